using CityDrive.Engine;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Core;

/// <summary>
/// Typed names for saved-game keys shared by several subsystems. Like <see cref="GameData"/>,
/// setters change memory only, except the privacy flag, which lives in the preference store.
/// </summary>
public static class GameState
{
    public const string CurrentCarKey = "player_car";
    private const string DefaultCarSelectedKey = "default_car_selected";
    private const string CurrentWeaponKey = "current_weapon";
    private const string ConnectionConfigKey = "connection_config";
    private const string ViewedPopupsKey = "viewed_popups";
    private const string PrivacyPolicyKey = "privacy_policy_accepted";

    private static readonly string CameraModeKey = "camera_mode".GetStableHashString();
    private static readonly string CanisterCountKey = "canister_count".GetStableHashString();

    /// <summary>Id of the player's current car; none when unset.</summary>
    public static string? CurrentCar
    {
        get => GameData.GetString(CurrentCarKey);
        set => SetOptionalString(CurrentCarKey, value);
    }

    /// <summary>The main menu's default car has been chosen (stored 1 or 0; only 1 reads as true).</summary>
    public static bool DefaultCarSelected
    {
        get => GameData.GetInt(DefaultCarSelectedKey) == 1;
        set => GameData.SetInt(DefaultCarSelectedKey, value ? 1 : 0);
    }

    public static string? CameraMode
    {
        get => GameData.GetString(CameraModeKey);
        set => SetOptionalString(CameraModeKey, value);
    }

    /// <summary>Fuel canisters the player owns.</summary>
    public static int CanisterCount
    {
        get => GameData.GetInt(CanisterCountKey);
        set => GameData.SetInt(CanisterCountKey, value);
    }

    public static string? CurrentWeapon
    {
        get => GameData.GetString(CurrentWeaponKey);
        set => SetOptionalString(CurrentWeaponKey, value);
    }

    /// <summary>The online connection settings; a fresh default record when none is stored or it is unreadable.</summary>
    public static VantorConnectionConfig ConnectionConfig
    {
        get => GameData.Get(ConnectionConfigKey, new VantorConnectionConfig());
        set => GameData.Set(ConnectionConfigKey, value ?? new VantorConnectionConfig());
    }

    /// <summary>The privacy policy has been accepted. Kept in the preference store, outside the saved game, and written at once.</summary>
    public static bool PrivacyPolicyAccepted
    {
        get => Prefs.GetInt(PrivacyPolicyKey) == 1;
        set => Prefs.SetInt(PrivacyPolicyKey, value ? 1 : 0);
    }

    public static bool IsPopupViewed(string popupId) => ViewedPopups().Contains(popupId, StringComparer.Ordinal);

    /// <summary>Adds the popup to the viewed list once, keeping the order in which popups were first seen.</summary>
    public static void OnPopupViewed(string popupId)
    {
        List<string> viewed = ViewedPopups();
        if (viewed.Contains(popupId, StringComparer.Ordinal))
        {
            return;
        }
        viewed.Add(popupId);
        GameData.Set(ViewedPopupsKey, viewed);
    }

    private static List<string> ViewedPopups() => GameData.Get(ViewedPopupsKey, new List<string>());

    // "None" is the absence of the key, so clearing removes it from the string table only.
    private static void SetOptionalString(string key, string? value)
    {
        if (value is null)
        {
            GameData.StringValues.Remove(key);
        }
        else
        {
            GameData.SetString(key, value);
        }
    }
}
