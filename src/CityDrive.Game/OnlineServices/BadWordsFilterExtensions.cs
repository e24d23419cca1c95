using CityDrive.Engine;
using ZQ.BadWordsFilter;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The game's way to the bad-word filter. Until the filter has loaded, texts pass unchanged and a
/// warning says so.
/// </summary>
public static class BadWordsFilterExtensions
{
    public static BadWordsFilterProxy? Proxy => BadWordsFilterProxy.Instance;

    /// <summary>The text with every listed bad word masked; unchanged while no filter is ready.</summary>
    public static string ReplaceBadWords(this string text) =>
        CheckProxyInitialized() ? Proxy!.ReplaceAllBadWords(text) : text;

    /// <summary>Whether the text holds a listed bad word; false while no filter is ready.</summary>
    public static bool ContainsBadWords(this string text) =>
        CheckProxyInitialized() && Proxy!.TextContainsBadWords(text);

    /// <summary>Whether a filter is ready; logs a warning when it is not.</summary>
    public static bool CheckProxyInitialized()
    {
        var proxy = Proxy;
        if (proxy is not null && !proxy.IsDestroyed && proxy.isInitialized)
        {
            return true;
        }
        Log.Warning("BadWordsFilterProxy is not initialized");
        return false;
    }
}
