/*
 * Checks how a drag race rates upshifts, what it locks on the cars and the controls, when it
 * accepts the gear lever, and how its tutorial takes over the first shift. Released loads the game
 * scene, seats the player, starts the race and runs the world until the race timer is going.
 * ShiftAt then forces a gear and an engine speed and pulls a lever, so a rating doesn't depend on
 * how the car was driven. The rating theory calls RateShift directly and needs no world.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

/// <summary>The shipped drag strip, raced from its start as the player would.</summary>
public class DragRaceMissionTests
{
    /// <summary>
    /// The cases close in on the edges of the bands: good begins above 0.8 and by 0.81, perfect
    /// begins above 0.875 and by 0.9, and perfect ends between 0.925 and 0.93. Past that the rating
    /// drops straight to bad, with no second good band above.
    /// </summary>
    [Theory]
    [InlineData(0.9f, DragRaceUI.ShiftRating.PERFECT)]
    [InlineData(0.925f, DragRaceUI.ShiftRating.PERFECT)]
    [InlineData(0.875f, DragRaceUI.ShiftRating.GOOD)]
    [InlineData(0.81f, DragRaceUI.ShiftRating.GOOD)]
    [InlineData(0.8f, DragRaceUI.ShiftRating.BAD)]
    [InlineData(0.93f, DragRaceUI.ShiftRating.BAD)]
    [InlineData(0.3f, DragRaceUI.ShiftRating.BAD)]
    public void UpshiftsAreRatedByTheEngineSpeedTheyWereMadeAt(float rpmDot, DragRaceUI.ShiftRating expected) =>
        Assert.Equal(expected, DragRaceMission.RateShift(rpmDot));

    /// <summary>The drag race started and past its countdown; the tutorial already seen unless asked.</summary>
    private static DragRaceMission Released(TestWorld world, bool tutorialSeen = true)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        // Single makes the test fail at once if the scene has no mission with this ID or more than
        // one.
        var race = World.FindObjectsOfType<DragRaceMission>(includeInactive: true).Single(m => m.missionID == "drag_city_1");
        // This has to be set before the start, since an unseen tutorial steps in during the run
        // and hides the normal lever.
        race.tutorial!.IsViewed = tutorialSeen;
        race.ui!.AttachMission(race);
        race.StartMission();
        Assert.True(world.RunUntil(() => race.IsTimerActive, 30f));
        return race;
    }

    /// <summary>
    /// Gears count from zero, so gear 1 is the second and an upshift from it ends in 2. Clearing
    /// changingGear keeps a shift in progress from blocking this one, and no frame runs between
    /// setting the engine speed and pulling the lever, so the speed that is rated is exactly rpmDot
    /// times the maximum.
    /// </summary>
    private static void ShiftAt(VDX_CarControllerV3 car, GearBoxUI lever, int gear, float rpmDot)
    {
        car.currentGear = gear;
        car.changingGear = false;
        car.engineRPM = rpmDot * car.maxEngineRPM;
        lever.GearUp();
    }

    [Fact]
    public void TheDragRaceLocksSteeringAndTheGearboxAndLaysTheControlsOutWithoutSteering()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var race = Released(world);
        var car = race.MissionPlayerCar!.controller!;
        Assert.True(car.LockSteering);
        Assert.False(car.automaticGear);
        Assert.True(GameController.Instance!.carCanvas!.mobileButtons!.DragMode);
        // The player's car holds its steering lock on the car controller, the computer's cars on
        // their RaceCarController.
        Assert.All(race.AllRaceCars.Where(c => !c.ControlLocally), c => Assert.True(c.GetComponent<RaceCarController>()!.LockSteering));

        race.FinishMission(Mission.MissionResult.CANCEL);
        // The normal layout need not be back at the moment of the finish, so the test waits for
        // it.
        Assert.True(world.RunUntil(() => !GameController.Instance.carCanvas.mobileButtons.DragMode, 10f));
    }

    [Theory]
    [InlineData(0.9f, DragRaceUI.ShiftRating.PERFECT)]
    [InlineData(0.875f, DragRaceUI.ShiftRating.GOOD)]
    [InlineData(0.93f, DragRaceUI.ShiftRating.BAD)]
    public void AnUpshiftOnTheLeverShiftsAndShowsItsRating(float rpmDot, DragRaceUI.ShiftRating rating)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var race = Released(world);
        var display = race.dragRaceUI!;
        var car = race.MissionPlayerCar!.controller!;

        ShiftAt(car, display.gearBoxUI!, 1, rpmDot);

        Assert.True(car.changingGear);
        Assert.Equal(rating, display.LastRating);
        Assert.Equal(rpmDot, display.engineRpmDot, 4);
        // Comparing all three popups with the rating proves that the matching one is up and the
        // other two are not.
        Assert.Equal(rating == DragRaceUI.ShiftRating.PERFECT, display.perfectSwitchingPopup!.IsShown);
        Assert.Equal(rating == DragRaceUI.ShiftRating.GOOD, display.goodSwitchingPopup!.IsShown);
        Assert.Equal(rating == DragRaceUI.ShiftRating.BAD, display.badSwitchingPopup!.IsShown);
        // The lever merely begins the shift; the gear itself changes within the next second.
        world.Run(1f);
        Assert.Equal(2, car.currentGear);
    }

    [Fact]
    public void TheTopGearAndAFinishedRaceTakeNoUpshift()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var race = Released(world);
        var display = race.dragRaceUI!;
        var car = race.MissionPlayerCar!.controller!;

        // With gears counted from zero, totalGears - 1 is the top one. The engine speed would earn
        // a perfect rating, so the missing rating shows that a refused shift isn't judged at all.
        ShiftAt(car, display.gearBoxUI!, car.totalGears - 1, 0.9f);
        Assert.False(car.changingGear);
        Assert.Null(display.LastRating);
        Assert.False(display.perfectSwitchingPopup!.IsShown);

        // The lever's event is heard process-wide: a race that is over no longer answers it.
        race.FinishMission(Mission.MissionResult.FAILURE);
        Assert.True(world.RunUntil(() => race.Finished, 10f));
        ShiftAt(car, display.gearBoxUI!, 1, 0.9f);
        Assert.False(car.changingGear);
        Assert.Null(display.LastRating);
    }

    [Fact]
    public void TheTutorialTeachesTheFirstUpshiftOnceAndRefusesDownshiftsMeanwhile()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var race = Released(world, tutorialSeen: false);
        var display = race.dragRaceUI!;
        var car = race.MissionPlayerCar!.controller!;
        var tutorial = race.tutorial!;
        // The tutorial carries a lever of its own, still inactive at this point, so the search has
        // to include inactive objects.
        var tutorialLever = tutorial.SceneObject.GetComponentInChildren<GearBoxUI>(includeInactive: true)!;

        // Full throttle in first gear until the engine nears the red line.
        Assert.True(world.RunUntil(() =>
        {
            // Set again at each check, so the throttle stays open for the whole wait.
            car.gasInput = 1f;
            return tutorial.SceneObject.ActiveSelf;
        }, 20f));
        Assert.Equal(0, car.currentGear);
        Assert.InRange(car.engineRPM / car.maxEngineRPM, DragRaceMission.GOOD_SWITCH_RPM_DOT, 1.05f);
        Assert.False(display.gearBoxUI!.SceneObject.ActiveSelf);

        // In second gear there is a lower gear to go to, so a downshift that doesn't begin was
        // refused and did not merely run out of gears.
        car.currentGear = 1;
        car.changingGear = false;
        display.OnGearDown();
        Assert.False(car.changingGear);

        // A shift on the tutorial's lever goes through the same rating as a normal one, and it
        // also ends the lesson: the normal lever returns and the tutorial counts as seen.
        ShiftAt(car, tutorialLever, 1, 0.9f);
        Assert.Equal(DragRaceUI.ShiftRating.PERFECT, display.LastRating);
        Assert.True(display.gearBoxUI.SceneObject.ActiveSelf);
        Assert.False(tutorial.SceneObject.ActiveSelf);
        Assert.True(tutorial.IsViewed);
    }
}
