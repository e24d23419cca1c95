/*
 * Pins how the player's balance is stored, limited and announced. The record is the Base64 text of
 * a 32-bit little-endian integer, kept in GameData under PlayerMoney.PREFS_TAG; tests write
 * damaged or unusual records there and compare results with Encode. PlayerMoneyTests covers the
 * static members, and PlayerMoneyComponentTests the component that turns changes into texts and
 * popups. Balance and events are static, so a test that touches them creates its world first and
 * sets any starting balance before it begins recording.
 */
using System.Buffers.Binary;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.Tests.UI;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Ownership;

public class PlayerMoneyTests
{
    /// <summary>
    /// The raw record, not the balance: it shows negative or damaged content that the Money
    /// property reports as zero.
    /// </summary>
    private static string Stored => GameData.GetString(PlayerMoney.PREFS_TAG)!;

    /// <summary>
    /// Fixes the byte order whatever the machine: 5100 is 0x13EC, so the bytes are EC 13 00 00.
    /// Four bytes always make eight Base64 characters.
    /// </summary>
    private static string Encode(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Records balances in Updated and signed amounts in Changed from the moment it is created.
    /// Create it after setting a starting balance, so that only the calls under test can show up.
    /// </summary>
    private sealed class Events
    {
        public readonly List<int> Updated = new();
        public readonly List<int> Changed = new();

        public Events()
        {
            PlayerMoney.onMoneyUpdated += Updated.Add;
            PlayerMoney.onMoneyChange += Changed.Add;
        }
    }

    [Fact]
    public void ANewPlayerHasTheDefaultAndNothingIsStoredUntilAChange()
    {
        using var world = new TestWorld();

        // A balance is found only under this exact key, so changing it would leave existing
        // records unread.
        Assert.Equal("929481820", PlayerMoney.PREFS_TAG);
        Assert.Equal("iBMAAA==", PlayerMoney.mDefaultMoney);
        Assert.Equal(5000, PlayerMoney.Money);
        // Loading without a record must not write the default; only the change below creates the
        // key, with 5000 + 100.
        PlayerMoney.LoadMoney();
        Assert.False(GameData.HasKey(PlayerMoney.PREFS_TAG));

        PlayerMoney.AddMoney(100, false);

        Assert.Equal(Encode(5100), Stored);
        Assert.Equal(8, Stored.Length);
        Assert.Equal(5100, PlayerMoney.Money);
    }

    [Fact]
    public void AChangeRaisesTheNewBalanceAndTheAmountAndPlaysTheMoneySound()
    {
        using var world = AudioFixture.World();
        var events = new Events();

        PlayerMoney.AddMoney(250, true);
        PlayerMoney.AddMoney(-50, false);

        Assert.Equal(new[] { 5250, 5200 }, events.Updated);
        Assert.Equal(new[] { 250, -50 }, events.Changed);
        // The second argument asks for the sound: the gain passes true and the loss false, so two
        // changes make one sound.
        Assert.Equal(1, GlobalAudioSystem.GuiSoundCount);
        Assert.Equal("Money", GlobalAudioSystem.LastGuiSound?.Name);
        Assert.Equal(0.7f * 0.8f, GlobalAudioSystem.LastGuiVolume, 5);
    }

    /// <summary>
    /// The sound is asked for here, yet a zero amount stops everything: no event, no sound and no
    /// record.
    /// </summary>
    [Fact]
    public void AddingNothingDoesNothing()
    {
        using var world = AudioFixture.World();
        var events = new Events();

        PlayerMoney.AddMoney(0, true);

        Assert.Empty(events.Updated);
        Assert.Empty(events.Changed);
        Assert.Equal(0, GlobalAudioSystem.GuiSoundCount);
        Assert.False(GameData.HasKey(PlayerMoney.PREFS_TAG));
    }

    [Theory]
    [InlineData(300, 300, true, 0)]
    [InlineData(300, 301, false, 300)]
    [InlineData(300, 0, true, 300)]
    [InlineData(300, -200, true, 500)] // a negative price is a gain
    public void SpendingSucceedsOnlyWhenTheBalanceCoversIt(int balance, int price, bool spent, int left)
    {
        using var world = new TestWorld();
        PlayerMoney.Money = balance;
        var events = new Events();

        Assert.Equal(spent, PlayerMoney.GetMoney(price));

        Assert.Equal(left, PlayerMoney.Money);
        // A price of zero succeeds without counting as a change, so it raises no event; a refused
        // price raises none either.
        Assert.Equal(spent && price != 0 ? 1 : 0, events.Changed.Count);
    }

    [Fact]
    public void ANegativeTotalIsStoredAsComputedReadsAsZeroAndIsRepairedByTheNextLoad()
    {
        using var world = new TestWorld();
        PlayerMoney.Money = 100;
        var events = new Events();

        PlayerMoney.AddMoney(-250, false);

        // The record keeps the true sum, 100 - 250 = -150, while reading it gives 0. Listeners
        // likewise get the balance as read but the full amount of -250. Only LoadMoney rewrites
        // the record to zero.
        Assert.Equal(Encode(-150), Stored);
        Assert.Equal(0, PlayerMoney.Money);
        Assert.Equal(new[] { 0 }, events.Updated);
        Assert.Equal(new[] { -250 }, events.Changed);
        PlayerMoney.LoadMoney();
        Assert.Equal(Encode(0), Stored);
    }

    [Fact]
    public void ALongerRecordReadsItsFirstFourBytesAndLoadShortensIt()
    {
        using var world = new TestWorld();
        // 10 27 00 00 in little-endian order is 0x2710, or 10000. The two trailing bytes are
        // ignored on reading and dropped when LoadMoney writes the record back.
        GameData.SetString(PlayerMoney.PREFS_TAG, Convert.ToBase64String(new byte[] { 0x10, 0x27, 0, 0, 0xFF, 0xFF }));

        Assert.Equal(10000, PlayerMoney.Money);
        PlayerMoney.LoadMoney();
        Assert.Equal(Encode(10000), Stored);
    }

    [Fact]
    public void ASumBeyondTheRecordsRangeIsHeldAtItsEdge()
    {
        using var world = new TestWorld();
        // Adding 100 passes the limit by 95, where plain int arithmetic would wrap to a large
        // negative balance.
        PlayerMoney.Money = int.MaxValue - 5;

        PlayerMoney.AddMoney(100, false);

        Assert.Equal(int.MaxValue, PlayerMoney.Money);
        // int.MinValue has no positive counterpart in int, so simply negating the price would
        // leave it negative and turn this gain into a loss.
        Assert.True(PlayerMoney.GetMoney(int.MinValue));
        Assert.Equal(int.MaxValue, PlayerMoney.Money);
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAA=")] // two bytes only
    [InlineData("")]
    public void AnUnreadableRecordReadsAsZeroIsLoggedAndIsKeptBeforeAnyChange(string damaged)
    {
        using var world = new TestWorld();
        GameData.SetString(PlayerMoney.PREFS_TAG, damaged);

        Assert.Equal(0, PlayerMoney.Money);
        Assert.Equal(0, PlayerMoney.Money);
        Assert.False(PlayerMoney.GetMoney(1));
        PlayerMoney.LoadMoney();
        // Unlike a negative record, a damaged one is left as it is by LoadMoney. The reads, the
        // refused purchase and the load together log a single error.
        Assert.Equal(damaged, Stored);
        Assert.Equal(1, world.Logs.Count(LogLevel.Error));

        PlayerMoney.AddMoney(100, false);

        // The damaged record counts as zero, so the sum is 0 + 100; the old text moves to the
        // backup key before it is replaced.
        Assert.Equal(100, PlayerMoney.Money);
        Assert.Equal(damaged, GameData.GetString(PlayerMoney.BACKUP_TAG));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Unreadable money record replaced"));
    }

    [Fact]
    public void AKeptRecordIsNotOverwrittenByALaterDamage()
    {
        using var world = new TestWorld();
        GameData.SetString(PlayerMoney.PREFS_TAG, "first?");
        PlayerMoney.AddMoney(10, false);
        GameData.SetString(PlayerMoney.PREFS_TAG, "second?");
        // The backup already holds the first damaged text, so the second one survives only in the
        // log.
        PlayerMoney.AddMoney(10, false);

        Assert.Equal("first?", GameData.GetString(PlayerMoney.BACKUP_TAG));
        Assert.True(world.Logs.Contains(LogLevel.Error, "second?"));
    }

    /// <summary>
    /// Zero gives an empty text rather than "0", and a minus sign stays in front of the grouped
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.000")]
    [InlineData(1234567, "1.234.567")]
    [InlineData(-1500, "-1.500")]
    [InlineData(0, "")]
    [InlineData(5, "5")]
    [InlineData(int.MaxValue, "2.147.483.647")]
    public void MoneyTextsGroupDigitsWithDots(int money, string expected)
    {
        using var culture = new CultureScope();

        Assert.Equal(expected, PlayerMoney.Format(money));
    }
}

/// <summary>
/// Covers the component half of PlayerMoney: it listens to the static events while enabled, passes
/// the formatted balance to its own events and adds a popup for each change.
/// </summary>
public class PlayerMoneyComponentTests
{
    /// <summary>
    /// The Text sits on a child, so the popup code has to search below the template's root to fill
    /// it.
    /// </summary>
    private const string GainPopup = """{"name": "Gain", "children": [{"name": "Label", "components": [{"type": "Text"}]}]}""";
    private const string LossPopup = """{"name": "Loss", "children": [{"name": "Label", "components": [{"type": "Text"}]}]}""";

    /// <summary>
    /// Wires a component on a switched-off object and returns it with the lists its events fill.
    /// The listeners are added before it wakes, otherwise the first text, sent on enabling, would
    /// be missed.
    /// </summary>
    private static (PlayerMoney Money, List<string> Texts, List<int> Amounts, RectTransform Container) Build(TestWorld world)
    {
        var container = world.Create("Popups").AddComponent<RectTransform>();
        // An existing child, so that a popup put in front can be told from one added at the end.
        world.Create("Other", container.SceneObject);
        var obj = world.Create("Money");
        obj.SetActive(false);
        var money = obj.AddComponent<PlayerMoney>();
        money.popupContainer = container;
        money.addMoneyPopup = ObjectTemplate.FromJson("Gain", GainPopup);
        money.getMoneyPopup = ObjectTemplate.FromJson("Loss", LossPopup);
        var texts = new List<string>();
        var amounts = new List<int>();
        money.onMoneyUpdate.AddListener(texts.Add);
        money.onMoneyChanged.AddListener(amounts.Add);
        obj.SetActive(true);
        return (money, texts, amounts, container);
    }

    [Fact]
    public void AnEnabledComponentShowsTheBalanceAtOnce()
    {
        using var world = new TestWorld();

        var (money, texts, _, _) = Build(world);

        Assert.Same(money, PlayerMoney.Instance);
        Assert.Equal(new[] { "5.000" }, texts);
        Assert.Equal(PlayerMoney.mDefaultMoney, PlayerMoney.mMoney);
    }

    [Fact]
    public void ChangesShowTheBalanceAndASignedPopupInFront()
    {
        using var world = new TestWorld();
        var (_, texts, amounts, container) = Build(world);

        PlayerMoney.AddMoney(1500, false);
        Assert.True(PlayerMoney.GetMoney(500));

        Assert.Equal(new[] { "5.000", "6.500", "6.000" }, texts);
        Assert.Equal(new[] { 1500, -500 }, amounts);
        // The newest popup is the first child: the later -500 stands ahead of +1.500.
        var first = container.Transform.GetChild(0).SceneObject;
        var second = container.Transform.GetChild(1).SceneObject;
        Assert.Equal("-500", first.GetComponentInChildren<Text>()!.text);
        Assert.Equal("+1.500", second.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void ADisabledComponentStopsListening()
    {
        using var world = new TestWorld();
        var (money, texts, _, _) = Build(world);

        money.Enabled = false;
        PlayerMoney.AddMoney(10, false);

        // The one text left is the balance shown on enabling; the later change is not passed on.
        Assert.Single(texts);
    }
}
