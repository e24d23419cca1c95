using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Small questions about the player's online account.</summary>
public static class NetworkUtility
{
    /// <summary>The signed-in game-services user's e-mail address; empty while signed out or with no runtime.</summary>
    public static string GetUserEmail()
    {
        if (Runtime.CurrentOrNull is null)
        {
            return string.Empty;
        }
        var client = GameServices.Client;
        return client.IsSignedIn ? client.UserEmail ?? string.Empty : string.Empty;
    }
}
