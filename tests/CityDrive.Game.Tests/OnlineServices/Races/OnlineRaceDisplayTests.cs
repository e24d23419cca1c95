/*
 * Drives a RaceRoom and reads back what the race display and the start zone's label show. Display
 * builds the panels by hand, ties them to the first member's race and adds a trigger zone under
 * it; tests with a scene call it before anyone registers, then call the display's handlers
 * themselves and let the room's time run. The two formatting theories call static methods and need
 * no room.
 */
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.OnlineServices.Races;

public class OnlineRaceDisplayTests
{
    /// <summary>The display's panels, texts and two ready rows, shown for the first member's race; a start zone under that race.</summary>
    private static (OnlineFreeRideRaceUI Ui, OnlineFreeRideRaceTrigger Zone) Display(RaceRoom room, int rows = 2)
    {
        var world = room.World;
        var root = world.Create("Race Display");
        // The root stays inactive until its references and rows are in place, so the display first
        // becomes active as a complete object.
        root.SetActive(false);
        var ui = root.AddComponent<OnlineFreeRideRaceUI>();
        GUIGroup Group(string name) => world.Create(name, root).AddComponent<GUIGroup>();
        Text Label(string name) => world.Create(name, root).AddComponent<Text>();
        ui.enterDialog = Group("Enter");
        ui.enterButton = Group("Enter Button");
        ui.lockTimerUI = Group("Lock");
        ui.preloader = Group("Waiting");
        ui.mainUI = Group("Main");
        ui.readyUI = Group("Ready");
        ui.timerUI = Group("Timer");
        (ui.lockTimerText, ui.betText, ui.betEnterText, ui.readyTimerText, ui.timerText) = (Label("Lock Time"), Label("Bet"), Label("Bet Enter"), Label("Ready Timer"), Label("Timer"));
        (ui.waitingPlayerLabelText, ui.readyLabelText, ui.raceNameText) = (Label("Waiting Label"), Label("Ready Label"), Label("Name"));
        ui.readyToggle = world.Create("Ready Toggle", root).AddComponent<Toggle>();
        // Nothing hands these rows to the display; a test later finds them in
        // playerReadyUIHolders, so the display gathers them itself.
        for (int i = 0; i < rows; i++)
        {
            var row = world.Create("Row " + i, root).AddComponent<PlayerReadyUIHolder>();
            row.nameText = world.Create("Name", row.SceneObject).AddComponent<Text>();
            row.readyToggle = world.Create("Ready", row.SceneObject).AddComponent<Toggle>();
        }
        root.SetActive(true);
        var race = room[0].Race;
        race.ui = ui;
        var zoneObject = world.Create("Zone", race.SceneObject);
        var zone = zoneObject.AddComponent<OnlineFreeRideRaceTrigger>();
        zone.race = race;
        zone.uiRoot = world.Create("Label", zoneObject);
        zone.text = world.Create("Count", zone.uiRoot).AddComponent<Text>();
        // One step passes with the new objects active before a test touches them.
        world.Step();
        return (ui, zone);
    }

    /// <summary>
    /// 83.456 s is one minute and 23.456 s. The 0.4 ms of the last case is below one millisecond
    /// and shows as 000.
    /// </summary>
    [Theory]
    [InlineData(83.456f, "1:23.456")]
    [InlineData(5.0f, "0:05.000")]
    [InlineData(0.0004f, "0:00.000")]
    public void A_race_time_shows_minutes_seconds_and_milliseconds(float seconds, string shown) =>
        Assert.Equal(shown, OnlineFreeRideRaceUI.FormatRaceTime(seconds));

    /// <summary>
    /// Fractions are cut, not rounded: 65.9 gives 1:05. Below zero the text stays at 0:00, and
    /// minutes run on past the hour, since 4000 = 66 * 60 + 40.
    /// </summary>
    [Theory]
    [InlineData(65.9f, "1:05")]
    [InlineData(29.5f, "0:29")]
    [InlineData(-1f, "0:00")]
    [InlineData(4000f, "66:40")]
    public void A_timer_shows_whole_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, OnlineFreeRideRaceUI.FormatTimer(seconds));

    [Fact]
    public void Coming_back_45_seconds_after_leaving_shows_the_lock_for_the_last_15()
    {
        using var room = new RaceRoom(2);
        var (ui, _) = Display(room);
        var race = room[0].Race;
        room.RegisterAndReady(room[0]);
        race.LeaveRace();
        room.Run(45f);
        ui.OnRaceTriggerStateChanged(race, true);
        ui.ShowEnterUI(race);
        // About 45.3 s have passed since leaving, so some 14.7 s of the 60 s lock remain; the text
        // 00:15 therefore rounds up.
        room.Run(0.3f);
        Assert.Equal("00:15", ui.lockTimerText!.text);
        Assert.False(ui.enterButton!.IsShown);
        Assert.Equal("1000", ui.betEnterText!.text);
        // This brings the time since leaving to about 60.8 s, just past the lock, so the enter
        // button takes the lock timer's place.
        room.Run(15.5f);
        Assert.True(ui.enterButton.IsShown);
        Assert.False(ui.lockTimerUI!.IsShown);
    }

    [Fact]
    public void Registering_without_the_bet_sends_nothing()
    {
        using var room = new RaceRoom(2);
        var (ui, _) = Display(room);
        var race = room[0].Race;
        ui.OnRaceTriggerStateChanged(race, true);
        // One short of the bet of 1000, the nearest amount that must still be turned down.
        room[0].money = 999;
        ui.OnRegisterButtonPressed();
        // Gives a wrongly sent request time to reach the other member, without which the check on
        // its calls would prove nothing.
        room.Settle();
        Assert.False(race.waitingForEnteringRace);
        Assert.DoesNotContain(room[1].Calls, c => c.Method == OnlineFreeRideRace.ENTER_RPC);
    }

    [Fact]
    public void The_zone_counts_the_registered_and_hides_for_a_racer_and_the_list_shows_as_many_as_it_has_rows()
    {
        using var room = new RaceRoom(3);
        var (ui, zone) = Display(room);
        var race = room[0].Race;
        // Members 2 and 3 register while the first only watches, so its zone label must follow the
        // record it receives. The 4 in the label is the number of grid places.
        room.RegisterAndReady(room[1], room[2]);
        Assert.Equal("2 / 4", zone.text!.text);
        Assert.True(zone.uiRoot!.ActiveSelf);

        ui.OnRaceTriggerStateChanged(race, true);
        race.RequestEnterRace();
        room.Until(() => race.IsRegistered);
        Assert.False(zone.uiRoot.ActiveSelf);
        Assert.Equal("3 / 4", zone.text.text);
        Assert.True(ui.mainUI!.IsShown);
        // Three are registered but Display made two rows: the third racer is left out and nothing
        // fails.
        Assert.Equal(2, ui.playerReadyUIHolders.Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal(["Racer", "Racer"], ui.playerReadyUIHolders.Select(r => r.nameText!.text));

        // Ready is final for the run.
        Assert.True(ui.readyToggle!.interactable);
        // Calls the handler directly, as a press would; after it the toggle stays on and can't be
        // switched back.
        ui.OnReadyToggleStateChanged(true);
        room.Settle();
        Assert.True(ui.readyToggle.IsOn);
        Assert.False(ui.readyToggle.interactable);
    }
}
