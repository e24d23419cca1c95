/*
 * Checks how one start zone offers a row of parking levels and what the player is shown on
 * entering one. Lot builds the display with its dialog, then three levels under one root with the
 * zone and the controller, all waking together. The controller listens to the mission-end event
 * and picks the level to offer from the saved completions, so a test first completes a mission and
 * then raises the event. The dialog and display tests call the level's own methods, with no
 * mission running.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Missions;

/// <summary>Three levels of the shipped content sharing one start zone, with an enter dialog of their own.</summary>
public class ParkingMissionsControllerTests
{
    private sealed class Lot
    {
        public readonly ParkingMissionsController Controller;
        public readonly ParkingMission[] Levels;
        public readonly ParkingMissionUIEnterDialog Dialog;
        public readonly ParkingMissionUI Display;

        public Lot(TestWorld world, bool ownCar = false)
        {
            GameData.Load();
            var display = world.Create("Display");
            // Kept inactive until the texts and the dialog are attached, so that no display
            // component wakes with empty fields.
            display.SetActive(false);
            var ui = Display = display.AddComponent<ParkingMissionUI>();
            ui.pointsText = world.Create("Points", display).AddComponent<Text>();
            ui.hitsText = world.Create("Hits", display).AddComponent<Text>();
            var enter = world.Create("Enter Dialog", display);
            ui.newEnterDialog = enter.AddComponent<EnterMissionUI>();
            var part = world.Create("Parking", enter);
            Dialog = part.AddComponent<ParkingMissionUIEnterDialog>();
            Dialog.categoryUI = world.Create("Category", part);
            Dialog.categoryText = world.Create("Category Text", Dialog.categoryUI).AddComponent<Text>();
            Dialog.levelUI = world.Create("Level", part);
            Dialog.levelText = world.Create("Level Text", Dialog.levelUI).AddComponent<Text>();
            Dialog.difficultyText = world.Create("Difficulty Text", part).AddComponent<Text>();
            display.SetActive(true);

            var root = world.Create("Lot");
            // The zone, the levels and the controller are created asleep and wake with the root,
            // when the controller can already find the zone and all three levels below it.
            root.SetActive(false);
            var zone = world.Create("Zone", root);
            zone.AddComponent<BoxCollider>();
            zone.AddComponent<MissionTrigger>().type = MissionTrigger.Type.START;
            Levels = new ParkingMission[3];
            for (int i = 0; i < 3; i++)
            {
                var level = world.Create("Level " + (i + 1), root).AddComponent<ParkingMission>();
                level.missionID = "lot_level_" + i;
                level.contentPrefab = "Parking/Level1";
                level.startWithPreloader = false;
                level.endWithPreloader = false;
                level.customMissionCar = ownCar;
                // Set in both cases, but without customMissionCar it does not count: the dialog
                // then goes by the player's current car.
                level.missionCar = "sedan";
                level.ui = ui;
                Levels[i] = level;
            }
            Controller = root.AddComponent<ParkingMissionsController>();
            root.SetActive(true);
            // Gives the controller time to choose its first offer before a test reads it.
            world.Frames(2);
        }
    }

    [Fact]
    public void TheZoneOffersTheFirstLevelNotCompletedAndOnceAllAreDoneEachWinLocksTheOfferedLevel()
    {
        using var world = new TestWorld(useGameContent: true);
        var lot = new Lot(world);
        Assert.Same(lot.Levels[0], lot.Controller.OfferedMission);

        Mission.CompleteMission(lot.Levels[0]);
        // Completing a mission only records it; the event is what makes the controller choose
        // again. That is why the later failure event, with nothing newly completed, leaves the
        // second level on offer.
        GlobalEvents.OnMissionEnd(lot.Levels[0], Mission.MissionResult.SUCCESS);
        Assert.Same(lot.Levels[1], lot.Controller.OfferedMission);
        GlobalEvents.OnMissionEnd(lot.Levels[1], Mission.MissionResult.FAILURE);
        Assert.Same(lot.Levels[1], lot.Controller.OfferedMission);

        Mission.CompleteMission(lot.Levels[1]);
        Mission.CompleteMission(lot.Levels[2]);
        GlobalEvents.OnMissionEnd(lot.Levels[2], Mission.MissionResult.SUCCESS);
        Assert.True(lot.Controller.AreAllParkingMissionsCompleted());
        // Once all three are done the test does not say which level is offered, only that the
        // offered one is locked.
        var offered = lot.Controller.OfferedMission!;
        Assert.Equal(5f, offered.lockAfterComplete);
        Assert.False(offered.Available);
        // 600,000,000 ticks of 100 ns are one minute, so lockAfterComplete is in minutes. The
        // range of four to five allows for the time that passes between the locking and this line.
        Assert.InRange(offered.TimeToUnlock, 4 * 600_000_000L, 5 * 600_000_000L);
    }

    [Theory]
    [InlineData("sedan", "Compact")]
    [InlineData("no_such_car", "")]
    public void TheDialogShowsTheCategoryOfThePlayersCarAndNoNameForACarInNone(string car, string text)
    {
        using var world = new TestWorld(useGameContent: true);
        var lot = new Lot(world);
        // Set after the levels have woken: the category is looked up when the dialog is entered,
        // not remembered from the start.
        GameState.CurrentCar = car;
        lot.Levels[1].difficulty = ParkingMission.Difficulty.High;

        lot.Levels[1].EnterUI();

        Assert.True(lot.Dialog.categoryUI!.ActiveSelf);
        Assert.False(lot.Dialog.levelUI!.ActiveSelf);
        // A car in no category still gets the category panel, only with an empty text, so no name
        // from an earlier entry stays on it.
        Assert.Equal(text, lot.Dialog.categoryText!.text);
        Assert.Equal(TextLocalization.Localize("label_difficulty_high"), lot.Dialog.difficultyText!.text);
    }

    [Fact]
    public void ALevelWithItsOwnCarShowsItsNumberAmongTheLevels()
    {
        using var world = new TestWorld(useGameContent: true);
        var lot = new Lot(world, ownCar: true);

        lot.Levels[1].EnterUI();

        Assert.True(lot.Dialog.levelUI!.ActiveSelf);
        Assert.False(lot.Dialog.categoryUI!.ActiveSelf);
        // The level at index 1 is shown as number 2 of 3: the number counts from one, the array
        // from zero.
        Assert.Equal(TextLocalization.LocalizeFormat("format_level_number", 2, 3), lot.Dialog.levelText!.text);
        // A level with its own car gets no category's extra.
        Assert.Equal(lot.Levels[1].reward, lot.Levels[1].GetReward());
    }

    [Fact]
    public void TheDisplayCountsPlacesDoneAndHitsLeftAndTheLastHitFailsTheLevel()
    {
        using var world = new TestWorld(useGameContent: true);
        var lot = new Lot(world);
        var level = lot.Levels[0];
        // The level is never started; its place count and progress are set by hand, and the
        // display reads them from ActiveMission whenever it is told of a change.
        lot.Display.ActiveMission = level;
        level.MaxPoints = 3;

        lot.Display.OnPointChanged();
        Assert.Equal("0 / 3", lot.Display.pointsText!.text);
        level.CurrentPoint = 2;
        lot.Display.OnPointChanged();
        Assert.Equal("2 / 3", lot.Display.pointsText.text);

        // OnCarHit counts a hit directly, without the layer and time tests a collision goes
        // through, so three calls in the same instant take the hits left from 3 to 0.
        level.OnCarHit();
        Assert.Equal("2", lot.Display.hitsText!.text);
        level.OnCarHit();
        level.OnCarHit();
        Assert.Equal("0", lot.Display.hitsText.text);
        // The display shows 0 at once, while the level may take a moment longer to finish.
        Assert.True(world.RunUntil(() => level.Finished, 3f));
        Assert.Equal(Mission.MissionResult.FAILURE, level.Result);
    }
}
