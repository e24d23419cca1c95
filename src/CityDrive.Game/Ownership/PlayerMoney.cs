using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The player's money. The balance lives only in the saved game, as Base64 of the four
/// little-endian bytes of a signed 32-bit number under the hash of "player_money"; every read
/// decodes it and every change writes it back. A component on a screen turns changes into its
/// balance text and into popups with the signed amount.
/// </summary>
public class PlayerMoney : Behaviour
{
    public const int DEFAULT_MONEY = 5000;

    /// <summary>The grouping pattern of money texts, before "," becomes ".".</summary>
    public const string MONEY_FORMAT = "{0:###,###,###}";

    /// <summary>Saved-game key of the balance: the stable hash of "player_money" (929481820).</summary>
    public static readonly string PREFS_TAG = "player_money".GetStableHashString();

    /// <summary>Saved-game key under which an unreadable money record is kept before a change replaces it.</summary>
    public static readonly string BACKUP_TAG = PREFS_TAG + ".bad";

    /// <summary>The stored text of <see cref="DEFAULT_MONEY"/> ("iBMAAA==").</summary>
    public static readonly string mDefaultMoney = Encode(DEFAULT_MONEY);

    /// <summary>The last stored text read; empty until the first read of the run.</summary>
    public static string mMoney = string.Empty;

    public delegate void MoneyDelegate(int money);

    /// <summary>The formatted balance, for the scene's labels.</summary>
    public ActionList<string> onMoneyUpdate = new();

    /// <summary>The signed amount of a change.</summary>
    public ActionList<int> onMoneyChanged = new();

    /// <summary>Parent of the change popups; none means no popups.</summary>
    public RectTransform? popupContainer;

    public ObjectTemplate? addMoneyPopup;
    public ObjectTemplate? getMoneyPopup;

    // The stored text last reported as unreadable, so a damaged record is not logged on every read.
    private static string? reportedDamage;

    static PlayerMoney()
    {
        ProcessState.Register(() =>
        {
            mMoney = string.Empty;
            onMoneyUpdated = null;
            onMoneyChange = null;
            Instance = null;
            reportedDamage = null;
        });
    }

    /// <summary>The balance after a change.</summary>
    public static event MoneyDelegate? onMoneyUpdated;

    /// <summary>The signed amount of a change.</summary>
    public static event MoneyDelegate? onMoneyChange;

    /// <summary>The most recently enabled component.</summary>
    public static PlayerMoney? Instance { get; private set; }

    /// <summary>
    /// The balance, never below 0. Writing stores it (memory only; the next save writes storage)
    /// and raises nothing.
    /// </summary>
    public static int Money
    {
        get
        {
            mMoney = GameData.GetString(PREFS_TAG, mDefaultMoney);
            return Math.Max(Decode(mMoney), 0);
        }
        set
        {
            KeepUnreadableRecord();
            mMoney = Encode(value);
            GameData.SetString(PREFS_TAG, mMoney);
        }
    }

    /// <summary>
    /// Adds a signed amount: 0 does nothing; otherwise stores the new total, raises the balance and
    /// change events, and with <paramref name="sound"/> plays the configured spend-money sound.
    /// A total beyond the 32-bit range is held at its edge.
    /// </summary>
    public static void AddMoney(int _money, bool sound)
    {
        if (_money == 0)
        {
            return;
        }
        long total = (long)Money + _money;
        Money = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
        onMoneyUpdated?.Invoke(Money);
        onMoneyChange?.Invoke(_money);
        if (sound)
        {
            var config = GlobalAudioSystemConfig.Instance;
            if (config.spendMoneyClip is not null)
            {
                GlobalAudioSystem.PlayGuiSound(config.spendMoneyClip, config.moneyVolume);
            }
        }
    }

    /// <summary>Spends <paramref name="value"/> when the balance covers it (true); otherwise changes nothing (false).</summary>
    public static bool GetMoney(int value)
    {
        if (Money < value)
        {
            return false;
        }
        // Negating int.MinValue would overflow; such a "price" is a gain held at the top anyway.
        AddMoney(value == int.MinValue ? int.MaxValue : -value, true);
        return true;
    }

    /// <summary>Digits in groups of three joined by "." ("1.234.567", "-1.500"); 0 gives the empty text.</summary>
    public static string Format(int money) =>
        string.Format(CultureInfo.InvariantCulture, MONEY_FORMAT, money).Replace(",", ".", StringComparison.Ordinal);

    /// <summary>
    /// Reads the stored text; when the saved game holds the key, writes the balance back, which
    /// turns a negative balance into 0 and a longer text into its first four bytes. An unreadable
    /// record is logged and left as it is.
    /// </summary>
    public static void LoadMoney()
    {
        mMoney = GameData.GetString(PREFS_TAG, mDefaultMoney);
        if (!GameData.HasKey(PREFS_TAG))
        {
            return;
        }
        if (!TryDecode(mMoney, out _))
        {
            Decode(mMoney);
            return;
        }
        Money = Money;
    }

    /// <summary>Opens the shop on its currency tab.</summary>
    public void OpenMarket()
    {
        ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
    }

    /// <summary>Stored text of a balance: Base64 of its four little-endian bytes.</summary>
    public static string Encode(int money)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, money);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The first four bytes of a stored text as a little-endian number; false when it is not Base64 of at least four bytes.</summary>
    public static bool TryDecode(string? stored, out int money)
    {
        money = 0;
        if (string.IsNullOrEmpty(stored))
        {
            return false;
        }
        // Base64 decodes to at most three quarters of its length; a long damaged text goes to the heap.
        int size = Math.Max(4, stored.Length);
        Span<byte> bytes = size <= 256 ? stackalloc byte[size] : new byte[size];
        if (!Convert.TryFromBase64String(stored, bytes, out int written) || written < 4)
        {
            return false;
        }
        money = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        return true;
    }

    // A damaged record about to be replaced is copied aside first (and logged), so the player's
    // money can still be recovered from it.
    private static void KeepUnreadableRecord()
    {
        string? stored = GameData.GetString(PREFS_TAG);
        if (stored is null || TryDecode(stored, out _))
        {
            return;
        }
        if (!GameData.HasKey(BACKUP_TAG))
        {
            GameData.SetString(BACKUP_TAG, stored);
        }
        Log.Error("Unreadable money record replaced; its text is kept under " + BACKUP_TAG + ": " + Log.Excerpt(stored));
    }

    // An unreadable record reads as 0 (nothing can be spent from it) and is kept as it is; it is
    // logged once per damaged text so the player's record can be recovered from it.
    private static int Decode(string stored)
    {
        if (TryDecode(stored, out int money))
        {
            return money;
        }
        if (!string.Equals(stored, reportedDamage, StringComparison.Ordinal))
        {
            reportedDamage = stored;
            Log.Error("Cannot read money record " + PREFS_TAG + ": " + stored);
        }
        return 0;
    }

    protected override void OnEnable()
    {
        Instance = this;
        if (mMoney.Length == 0)
        {
            LoadMoney();
        }
        onMoneyUpdated += PlayerMoney_onMoneyUpdated;
        onMoneyChange += PlayerMoney_onMoneyChange;
        onMoneyUpdated?.Invoke(Money);
    }

    protected override void OnDisable()
    {
        onMoneyUpdated -= PlayerMoney_onMoneyUpdated;
        onMoneyChange -= PlayerMoney_onMoneyChange;
    }

    public void PlayerMoney_onMoneyUpdated(int money) => onMoneyUpdate.Invoke(Format(money));

    public void PlayerMoney_onMoneyChange(int money)
    {
        onMoneyChanged.Invoke(money);
        if (!popupContainer.Exists())
        {
            return;
        }
        var template = money > 0 ? addMoneyPopup : getMoneyPopup;
        if (template is null)
        {
            return;
        }
        var popup = PrefabPool.Instantiate(template, Vector3.Zero, Quaternion.Identity, popupContainer.Transform);
        var text = popup.GetComponentInChildren<Text>(true);
        if (text is not null)
        {
            text.text = string.Format(CultureInfo.InvariantCulture, money > 0 ? "+{0}" : "{0}", Format(money));
        }
        popup.Transform.SetAsFirstSibling();
    }
}
