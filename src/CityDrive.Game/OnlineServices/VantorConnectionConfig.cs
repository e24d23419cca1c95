namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The online connection settings, kept in the saved game as JSON with the fields in this order.
/// </summary>
public class VantorConnectionConfig
{
    public const string DEFAULT_NICKNAME = "Player";
    public const string LANGUAGE_ALL = "all";
    public const string LANGUAGE_SYSTEM = "system";

    public string nickname = DEFAULT_NICKNAME;
    public bool isPrivateRoom;

    /// <summary>The private room's key.</summary>
    public string customKey = string.Empty;

    public string roomMode = "free_ride";
    public string roomLanguage = LANGUAGE_ALL;
}
