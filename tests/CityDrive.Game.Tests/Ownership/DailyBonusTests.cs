/*
 * Tests the daily bonus calendar: which tile is due, what taking it pays, and how the countdown
 * reads. The stored state is the time of the last take and the index of the next tile. Tests write
 * both before Build, because activating the calendar starts the controller that reads them. Take
 * then collects a due tile, and the checks read the money, the stored stage and the countdown.
 * Times are in ticks of 100 nanoseconds, and tests move the world's clock instead of waiting.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Ownership;

public class DailyBonusTests
{
    /// <summary>
    /// One hour in ticks: 3600 seconds of 10,000,000 ticks each.
    /// </summary>
    private const long Hour = 36000000000L;

    private sealed class Calendar
    {
        public TimedBonusController Controller = null!;
        public List<TimedBonusStage> Tiles = new();
        public GUIGroup Main = null!;
        public Text Countdown = null!;
    }

    private static TestWorld NewWorld()
    {
        var world = new TestWorld();
        GameData.Load(); // a save must not bring back an older record
        return world;
    }

    private static Calendar Build(TestWorld world, int tiles = 7, bool canisterLast = false)
    {
        var root = world.Create("Daily Bonus");
        // Kept inactive while the parts are added, so the controller first wakes with its texts
        // and tiles in place.
        root.SetActive(false);
        var c = new Calendar();
        c.Controller = root.AddComponent<TimedBonusController>();
        c.Main = world.Create("Calendar", root).AddComponent<GUIGroup>();
        c.Countdown = world.Create("Time", root).AddComponent<Text>();
        c.Controller.mainUI = c.Main;
        c.Controller.timeText = c.Countdown;
        c.Controller.bonusClip = new AudioClip("bonus", 1f);
        for (int i = 0; i < tiles; i++)
        {
            var tileObject = world.Create("Day " + (i + 1), c.Main.SceneObject);
            // A canister tile is also a MoneyTimedBonus, and its money field holds the number of
            // canisters. Plain tiles pay 100 times their day, so day 7 pays 700.
            TimedBonusStage tile = canisterLast && i == tiles - 1 ? tileObject.AddComponent<CanisterTimedBonus>() : tileObject.AddComponent<MoneyTimedBonus>();
            ((MoneyTimedBonus)tile).money = canisterLast && i == tiles - 1 ? 3 : 100 * (i + 1);
            tile.earn = world.Create("Take", tileObject);
            tile.earned = world.Create("Taken", tileObject);
            c.Tiles.Add(tile);
        }
        root.SetActive(true);
        return c;
    }

    private static void Take(TestWorld world, Calendar c, int tile)
    {
        // Fails here if the tile is not due, so a test cannot pass by earning nothing.
        Assert.True(c.Tiles[tile].Available, "tile " + tile + " should be due");
        c.Tiles[tile].Earn();
        world.Frames(1);
    }

    [Fact]
    public void AFreshGameHasTheFirstTileDueAtOnceAndTakingItStartsTheNextDaysWait()
    {
        using var world = NewWorld();
        var c = Build(world);
        world.Frames(2);

        Assert.True(c.Controller.IsDailyBonusAvailable);
        Assert.True(c.Main.IsShown);
        Assert.True(c.Tiles[0].earn!.ActiveSelf);
        int money = PlayerMoney.Money;
        int sounds = GlobalAudioSystem.GuiSoundCount;

        Take(world, c, 0);
        c.Tiles[0].Earn(); // the button is gone; nothing more is paid

        Assert.Equal(money + 100, PlayerMoney.Money);
        // The take is recorded at the current time, with one second of tolerance.
        Assert.InRange(world.Time.UtcNowTicks - TimedBonusController.LastBonusTime, 0L, 10000000L);
        Assert.Equal(1, GameData.GetInt(TimedBonusController.StageKey));
        Assert.True(c.Tiles[0].earned!.ActiveSelf);
        Assert.False(c.Controller.IsDailyBonusAvailable);
        world.Run(1.1f);
        Assert.Equal("23:59:59", c.Countdown.text);
        Assert.False(c.Main.IsShown);
        Assert.True(GlobalAudioSystem.GuiSoundCount > sounds);
    }

    /// <summary>
    /// With stage 1 stored, 30 hours makes tile 1 due and 49 hours falls back to tile 0. For 23
    /// hours, -1 matches no index, so the loop expects every tile to be unavailable.
    /// </summary>
    [Theory]
    [InlineData(30, 1)] // the streak goes on
    [InlineData(49, 0)] // two days or more: back to the first tile
    [InlineData(23, -1)] // not due yet
    public void TheDueTileDependsOnTheTimeSinceTheLastTake(int hours, int due)
    {
        using var world = NewWorld();
        TimedBonusController.LastBonusTime = world.Time.UtcNowTicks - hours * Hour;
        GameData.SetInt(TimedBonusController.StageKey, 1);
        var c = Build(world);
        world.Frames(2);
        Assert.Equal(due >= 0, c.Controller.IsDailyBonusAvailable);
        for (int i = 0; i < c.Tiles.Count; i++)
        {
            Assert.Equal(i == due, c.Tiles[i].Available);
        }
    }

    [Fact]
    public void ATileDueAtTwentyFiveHoursAndTakenAtFortyNineKeepsTheStreak()
    {
        using var world = NewWorld();
        TimedBonusController.LastBonusTime = world.Time.UtcNowTicks - 25 * Hour;
        GameData.SetInt(TimedBonusController.StageKey, 2);
        var c = Build(world);
        world.Frames(2);
        // The take is now 49 hours old, an age that resets the streak when the calendar starts
        // with it. Tile 2 was already due at 25 hours, so it stays due and the stage moves on to
        // 3.
        world.Clock.Offset += TimeSpan.FromHours(24);
        world.Run(2f);
        Take(world, c, 2);
        Assert.Equal(3, GameData.GetInt(TimedBonusController.StageKey));
    }

    [Fact]
    public void AfterTheLastTileTheCalendarStartsAtTheFirstAndAStoredStageBeyondTheTilesIsClamped()
    {
        using var world = NewWorld();
        TimedBonusController.LastBonusTime = world.Time.UtcNowTicks - 30 * Hour;
        // Seven tiles have indices 0 to 6, so a stored 12 is brought down to 6. Taking that last
        // tile stores 0 again.
        GameData.SetInt(TimedBonusController.StageKey, 12);
        var c = Build(world);
        world.Frames(2);
        Assert.Equal(6, c.Controller.BonusStage);
        Take(world, c, 6);
        Assert.Equal(0, GameData.GetInt(TimedBonusController.StageKey));
    }

    [Fact]
    public void DisablingAndEnablingWhileDueStillPaysAndAdvancesOnce()
    {
        using var world = NewWorld();
        var c = Build(world);
        world.Frames(2);
        // Enabling again while a tile is due must not advance the stage or pay a second time.
        c.Controller.Enabled = false;
        c.Controller.Enabled = true;
        world.Frames(2);
        int money = PlayerMoney.Money;
        Take(world, c, 0);
        Assert.Equal(money + 100, PlayerMoney.Money);
        Assert.Equal(1, GameData.GetInt(TimedBonusController.StageKey));
    }

    [Fact]
    public void ACanisterTileAddsCanistersNotMoney()
    {
        using var world = NewWorld();
        TimedBonusController.LastBonusTime = world.Time.UtcNowTicks - 30 * Hour;
        GameData.SetInt(TimedBonusController.StageKey, 6);
        var c = Build(world, canisterLast: true);
        world.Frames(2);
        int money = PlayerMoney.Money, canisters = GameState.CanisterCount;
        Take(world, c, 6);
        // Compares both balances at once: money is unchanged and the canisters rise by the tile's
        // 3.
        Assert.Equal((money, canisters + 3), (PlayerMoney.Money, GameState.CanisterCount));
    }

    [Fact]
    public void AClockSetBackNeverMakesTheWaitLongerThanADay()
    {
        using var world = NewWorld();
        // A last take five hours in the future would mean a wait of 29 hours, but the countdown is
        // held at 24.
        TimedBonusController.LastBonusTime = world.Time.UtcNowTicks + 5 * Hour;
        var c = Build(world);
        world.Frames(2);
        Assert.False(c.Controller.IsDailyBonusAvailable);
        Assert.Equal("24:00:00", c.Countdown.text);
    }

    /// <summary>
    /// The cases are a day less one second, a single second, and 5 hours, 7 minutes and 3 seconds.
    /// Minutes and seconds keep two digits while hours do not.
    /// </summary>
    [Theory]
    [InlineData(864000000000L - 10000000L, "23:59:59")]
    [InlineData(10000000L, "0:00:01")]
    [InlineData(36000000000L * 5 + 600000000L * 7 + 30000000L, "5:07:03")]
    public void TheCountdownHasNoLeadingZeroOnTheHours(long ticks, string text)
    {
        Assert.Equal(text, TimedBonusController.FormatTime(ticks));
    }
}
