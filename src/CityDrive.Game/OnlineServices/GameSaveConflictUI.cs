using System.Buffers.Binary;
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The dialog in which the player picks the local or the cloud record when they come from different
/// game histories. Each half shows its record's car, money and dates; a field that cannot be read
/// shows "Error", and either record can still be chosen.
/// </summary>
public class GameSaveConflictUI : Behaviour
{
    public const string ERROR_TEXT = "Error";

    /// <summary>Money of a record that has none stored.</summary>
    public const int DEFAULT_MONEY = 5000;

    public GUIGroup? ui;
    public UIConfig local = new();
    public UIConfig cloud = new();

    /// <summary>One half of the dialog.</summary>
    public class UIConfig
    {
        public Image? icon;
        public Text? carName;
        public Text? money;
        public Text? lastSave;
        public Text? created;
        public Button? button;
    }

    protected override void Awake()
    {
        if (ui.Exists())
        {
            ui.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable() => GameSaveManager.onConflictDetected += Show;

    protected override void OnDisable() => GameSaveManager.onConflictDetected -= Show;

    public void Show(GameData localData, GameData cloudData)
    {
        if (ui.Exists())
        {
            ui.Show();
        }
        Apply(local, localData);
        Apply(cloud, cloudData);
    }

    public void ResolveConflict(GameData data)
    {
        // Only one choice per dialog: a second press while the panel fades out must not apply the other record.
        local.button?.onClick.RemoveAllListeners();
        cloud.button?.onClick.RemoveAllListeners();
        if (ui.Exists())
        {
            ui.Hide();
        }
        GameSaveManager.ResolveConflict(data);
    }

    /// <summary>Fills one half; each step stands alone, so one unreadable field does not blank the others.</summary>
    private void Apply(UIConfig config, GameData data)
    {
        Step(() =>
        {
            if (config.button.Exists())
            {
                config.button.onClick.RemoveAllListeners();
                config.button.onClick.AddListener(() => ResolveConflict(data));
            }
        }, null);
        Step(() => ApplyCar(config, data), () =>
        {
            SetText(config.carName, ERROR_TEXT);
            if (config.icon.Exists())
            {
                config.icon.sprite = null;
            }
        });
        Step(() => SetText(config.money, FormatMoney(data)), () => SetText(config.money, ERROR_TEXT));
        Step(() => SetText(config.lastSave, FormatDate(data.lastSave)), () => SetText(config.lastSave, ERROR_TEXT));
        Step(() => SetText(config.created, FormatDate(data.firstLaunch)), () => SetText(config.created, ERROR_TEXT));
    }

    private static void ApplyCar(UIConfig config, GameData data)
    {
        string? id = data.FindString(GameState.CurrentCarKey);
        if (string.IsNullOrEmpty(id))
        {
            var catalogue = CarSettings.Instance?.cars;
            id = catalogue is { Count: > 0 } ? catalogue[0].id : null;
        }
        var car = CarSettings.FindCarById(id) ?? throw new InvalidOperationException("The car catalogue has no car " + id);
        SetText(config.carName, TextLocalization.Localize(car.id));
        if (config.icon.Exists())
        {
            config.icon.sprite = car.bigIcon;
        }
    }

    /// <summary>The money record: the first four bytes, little-endian, of the Base64 text under the hashed key.</summary>
    public static string FormatMoney(GameData data)
    {
        string? stored = data.FindString("player_money".GetStableHashString());
        if (string.IsNullOrEmpty(stored))
        {
            return DEFAULT_MONEY.ToString(CultureInfo.InvariantCulture);
        }
        byte[] bytes = Convert.FromBase64String(stored);
        if (bytes.Length < 4)
        {
            throw new FormatException("Money record too short");
        }
        // As the game reads it: a negative stored balance is no money at all.
        return Math.Max(BinaryPrimitives.ReadInt32LittleEndian(bytes), 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Stored UTC ticks shown as they are (no conversion to local time), in the player's date format.</summary>
    public static string FormatDate(long ticks) => new DateTime(ticks, DateTimeKind.Unspecified).ToString("G", CultureInfo.CurrentCulture);

    private static void SetText(Text? text, string value)
    {
        if (text.Exists())
        {
            text.text = value;
        }
    }

    private static void Step(Action step, Action? onError)
    {
        try
        {
            step();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("Save conflict dialog: " + ex.Message);
            try
            {
                onError?.Invoke();
            }
            catch (Exception inner) when (inner is not OutOfMemoryException)
            {
                Log.Warning("Save conflict dialog: " + inner.Message);
            }
        }
    }
}
