using System.Security.Cryptography;
using System.Text;
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The online connection settings, kept in the saved game as JSON with the fields in this order.
/// </summary>
public class VantorConnectionConfig
{
    public const string DEFAULT_NICKNAME = "Player";
    public const string LANGUAGE_ALL = "all";
    public const string LANGUAGE_SYSTEM = "system";

    /// <summary>Prefix of the lobby-visible key of a private room.</summary>
    public const string PRIVATE_KEY_PREFIX = "private:";

    /// <summary>
    /// The secret that turns a private key into its lobby-visible form; a deployment setting. The
    /// key itself never reaches the lobby or the log, only this keyed hash of map and key.
    /// </summary>
    public static string RoomKeySecret { get; set; } = "citydrive-private-rooms";

    static VantorConnectionConfig()
    {
        ProcessState.Register(() => RoomKeySecret = "citydrive-private-rooms");
    }

    public string nickname = DEFAULT_NICKNAME;
    public bool isPrivateRoom;

    /// <summary>The private room's key.</summary>
    public string customKey = string.Empty;

    public string roomMode = "free_ride";
    public string roomLanguage = LANGUAGE_ALL;

    /// <summary>The private key, or the room mode of a public room.</summary>
    public string GetRoomMode() => isPrivateRoom ? customKey : roomMode;

    /// <summary>A private room with no key cannot be made or joined.</summary>
    public bool IsPrivateKeyMissing() => isPrivateRoom && string.IsNullOrWhiteSpace(customKey);

    /// <summary>
    /// The room's "key" property for the map: the room mode of a public room; for a private room a
    /// keyed hash of map and key, so members with the same key meet and nobody else learns it.
    /// </summary>
    public string GetRoomMatchKey(string map)
    {
        if (!isPrivateRoom)
        {
            return roomMode;
        }
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(RoomKeySecret), Encoding.UTF8.GetBytes(map + "\n" + customKey));
        return PRIVATE_KEY_PREFIX + Convert.ToHexString(mac, 0, 16).ToLowerInvariant();
    }

    public string GetRoomLanguage()
    {
        if (isPrivateRoom)
        {
            return LANGUAGE_ALL;
        }
        return roomLanguage == LANGUAGE_SYSTEM ? GetCurrentLanguageForRoom() : roomLanguage;
    }

    /// <summary>The device language by the engine's name for it; one it cannot name counts as English.</summary>
    public static string GetCurrentLanguageForRoom()
    {
        var language = DeviceLocale.Language;
        return Enum.IsDefined(language) && language != SystemLanguage.Unknown ? language.ToString() : nameof(SystemLanguage.English);
    }
}
