using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The game's way to the bad-word filter. Until a filter serves the game, texts pass unchanged and
/// a warning says so.
/// </summary>
public static class BadWordsFilterExtensions
{
    /// <summary>The text with every listed bad word masked; unchanged while no filter is ready.</summary>
    public static string ReplaceBadWords(this string text)
    {
        // No filter serves the game yet: the text passes unchanged.
        CheckProxyInitialized();
        return text;
    }

    /// <summary>Whether a filter is ready; logs a warning when it is not.</summary>
    public static bool CheckProxyInitialized()
    {
        Log.Warning("BadWordsFilterProxy is not initialized");
        return false;
    }
}
