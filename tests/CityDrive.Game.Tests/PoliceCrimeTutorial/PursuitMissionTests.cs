/*
 * Plays the shipped police pursuit, in which the player stops fleeing suspects against the clock,
 * from the briefing to the win, the loss and the refusal of a broken set-up. Scene loads the game
 * and lets a test change the mission before it starts. After StartMission, ToBriefing waits for
 * the police car and sets it on the mission place, which starts the chase and its clock. Suspects
 * are mostly stopped by calling the mission's handler through Stop; one test uses a real
 * collision. The last tests cover an open tutorial, an older saved record and the memory use of a
 * running chase.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The shipped suspect pursuit, with the player in the sedan.</summary>
public class PursuitMissionTests
{
    /// <summary>
    /// Finds the one pursuit in the scene, even if inactive; Single throws if there is none or more
    /// than one. The configure action runs last, so it can override the 20 seconds set here.
    /// </summary>
    internal static PursuitMission Scene(TestWorld world, Action<PursuitMission>? configure = null)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var pursuit = World.FindObjectsOfType<PursuitMission>(includeInactive: true).Single();
        pursuit.startWithPreloader = false;
        pursuit.missionTime = 20f;
        configure?.Invoke(pursuit);
        return pursuit;
    }

    /// <summary>
    /// Needs a mission that has been started. If the player already sits in the police car the
    /// first wait ends at once, so a test may wait for that itself and look around before calling
    /// this.
    /// </summary>
    internal static void ToBriefing(TestWorld world, PursuitMission pursuit)
    {
        Assert.True(world.RunUntil(() => pursuit.PlayerInPoliceCar, 10f));
        // Placed slightly above the ground, so the car settles on it and does not start inside it.
        pursuit.MissionPlayerCar!.transform.Position = pursuit.missionPlace!.Position + new Vector3(0f, 0.05f, 0f);
        Assert.True(world.RunUntil(() => pursuit.PursuitStarted, 2f));
    }

    private static RaceCarController Driver(CarManagerV2.Car car) => car.sceneObject.GetComponent<RaceCarController>()!;

    /// <summary>
    /// Stands in for a crash: the hit points are set to zero first, so the mission's handler meets
    /// a driver who has none left.
    /// </summary>
    private static void Stop(PursuitMission pursuit, RaceCarController driver)
    {
        driver.CurrentHealth = 0;
        pursuit.RaceCar_onDestroyed(driver);
    }

    [Fact]
    public void SuspectsWaitHiddenUntilTheBriefingThenEachStoppedOneIsAnnouncedAndTheLastWinsWithTheCutIn()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var pursuit = Scene(world);
        Assert.Null(pursuit.SetupProblem);
        int money = PlayerMoney.Money;
        pursuit.StartMission();
        Assert.True(world.RunUntil(() => pursuit.PlayerInPoliceCar, 10f));
        Assert.Equal(2, pursuit.opponentCars.Count);
        // The suspects exist as soon as the player is in the police car, but hidden and with the
        // clock still stopped.
        Assert.All(pursuit.opponentCars, c => Assert.False(c.sceneObject.ActiveSelf));
        Assert.False(pursuit.IsTimerActive);
        // The cars come in this order, which the later steps rely on when they stop suspect 0
        // first and suspect 1 last.
        Assert.Equal(new[] { "sedan", "coupe" }, pursuit.opponentCars.Select(c => c.stateHolder!.state!.id));
        Assert.All(pursuit.opponentCars, c => Assert.Contains(c.raceCar!.playerConfig.nickname, RaceMission.RANDOM_AI_NAMES));

        ToBriefing(world, pursuit);
        Assert.True(pursuit.IsTimerActive);
        Assert.All(pursuit.opponentCars, c => Assert.True(c.sceneObject.ActiveSelf && Driver(c).hittable && Driver(c).health == 300));
        Assert.All(pursuit.opponentCars, c => Assert.NotNull(c.sceneObject.GetComponent<PursuitAI>()));
        world.Run(1f);

        var ui = pursuit.pursuitUI!;
        Stop(pursuit, Driver(pursuit.opponentCars[0]));
        Assert.Same(GlobalAudioSystemConfig.Instance.intruderStoppedClip, GlobalAudioSystem.LastGuiSound);
        Assert.True(ui.destroyedPopup!.IsShown);
        // The first stop brings the sound and the popup but must not end the run, as one suspect
        // is left.
        Assert.False(pursuit.Finished);

        Stop(pursuit, Driver(pursuit.opponentCars[1]));
        Assert.True(pursuit.Finished);
        Assert.Equal(Mission.MissionResult.SUCCESS, pursuit.Result);
        Assert.True(world.RunUntil(() => pursuit.pursuitCamera!.SceneObject.ActiveSelf, 3f));
        // The cut-in follows the suspect stopped last, and the player cannot steer while it plays.
        Assert.Same(pursuit.opponentCars[1].transform, pursuit.pursuitCamera!.target);
        Assert.False(pursuit.MissionPlayerCar!.controller!.canControl);
        // The final panel comes after the cut-in, so the wait covers the camera's time and a
        // margin of two seconds.
        Assert.True(world.RunUntil(() => ui.finalPursuitUI!.IsShown, PursuitMission.PURSUIT_CAMERA_TIME + 2f));
        Assert.False(pursuit.pursuitCamera.SceneObject.ActiveSelf);
        Assert.Equal(2000, PlayerMoney.Money - money);
        // The won chase waits on the orbiting camera until the exit button.
        Assert.Equal(2, pursuit.opponentCars.Count);

        ui.ExitMission();
        Assert.True(world.RunUntil(() => pursuit.opponentCars.Count == 0 && pursuit.MissionPlayerCar is null, 5f));
        Assert.False(ui.finalPursuitUI!.IsShown);
        Assert.True(GameController.Instance!.IsPlayerInCar);
    }

    [Fact]
    public void TheClockRunningOutLosesWithoutTheCutInOrTheFinalPanel()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var pursuit = Scene(world, p => p.missionTime = 3f);
        int money = PlayerMoney.Money;
        pursuit.StartMission();
        ToBriefing(world, pursuit);
        Assert.True(world.RunUntil(() => pursuit.Finished, 6f));
        // Waits longer than a cut-in would last, so one that started late, or a final panel after
        // it, would still be caught.
        world.Run(PursuitMission.PURSUIT_CAMERA_TIME + 1f);
        Assert.Equal(Mission.MissionResult.FAILURE, pursuit.Result);
        Assert.Equal(0, PlayerMoney.Money - money);
        Assert.False(pursuit.pursuitCamera!.SceneObject.ActiveSelf);
        Assert.False(pursuit.pursuitUI!.finalPursuitUI!.IsShown);
        Assert.True(pursuit.pursuitUI.failUI!.IsShown);
    }

    [Fact]
    public void ASuspectRammedHardEnoughLosesHitPointsByTheRelativeSpeed()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        // One suspect is enough here, and without the second no other car can get between the two.
        var pursuit = Scene(world, p => p.aiCars.RemoveAt(1));
        pursuit.StartMission();
        ToBriefing(world, pursuit);
        var suspect = Driver(pursuit.opponentCars[0]);
        var police = pursuit.MissionPlayerCar!;
        // The police car starts 7 units behind, heading the same way and 12 units per second
        // faster than the suspect. The gap closes in about 7 / 12 = 0.6 seconds, well within the
        // limit of 2.
        var back = suspect.Transform.Position - suspect.Transform.Forward * 7f;
        police.transform.SetPositionAndRotation(back + new Vector3(0f, 0.05f, 0f), suspect.Transform.Rotation);
        // Built on the suspect's own velocity, so the closing speed is 12 however fast the suspect
        // is already driving.
        police.rigidbody!.velocity = suspect.m_Rigidbody!.velocity + suspect.Transform.Forward * 12f;
        Assert.True(world.RunUntil(() => suspect.CurrentHealth < suspect.health, 2f), "the suspect counted no hit");
    }

    /// <summary>
    /// Pairs a word expected in the problem text with the change that causes it. The first case
    /// adds two suspects to the two shipped ones, more than there are spawn points for; the others
    /// name an unknown car and attach a display of the wrong kind.
    /// </summary>
    public static TheoryData<string, Action<PursuitMission>> BrokenSetUps => new()
    {
        { "spawn point", p => p.aiCars.AddRange(new[] { new PursuitMission.AIConfig(), new PursuitMission.AIConfig() }) },
        { "catalogue", p => p.aiCars[0].car = "car_2107" },
        { "display", p => p.ui = World.FindObjectsOfType<MissionUI>(true).First(u => u is not PursuitMissionUI) },
    };

    [Theory]
    [MemberData(nameof(BrokenSetUps))]
    public void ASetUpThatCannotRunIsLoggedOnceAndItsRunFailsAtOnce(string problem, Action<PursuitMission> breakIt)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var pursuit = Scene(world, breakIt);
        // The set-up is checked here and again by the start below, so the single log entry at the
        // end shows that the same problem is not reported twice.
        Assert.False(pursuit.CheckSetup());
        Assert.Contains(problem, pursuit.SetupProblem);
        pursuit.StartMission();
        Assert.True(world.RunUntil(() => pursuit.Finished && !pursuit.Started, 5f));
        Assert.Equal(Mission.MissionResult.FAILURE, pursuit.Result);
        // The run fails before suspects or a police car are created, so nothing is left to clean
        // up.
        Assert.Empty(pursuit.opponentCars);
        Assert.Null(pursuit.MissionPlayerCar);
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// With true the run is cancelled while the tutorial is open, and closing it afterwards must
    /// not start a chase. With false closing it is what starts the chase.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnseenTutorialHoldsTheChaseUntilItClosesButNotAfterTheRunHasEnded(bool endFirst)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var pursuit = Scene(world);
        pursuit.tutorial = World.FindObjectsOfType<SimpleTutorialUI>(true).First();
        pursuit.tutorial.IsViewed = false;
        pursuit.StartMission();
        Assert.True(world.RunUntil(() => pursuit.PlayerInPoliceCar, 10f));
        // Done by hand because ToBriefing expects the chase to start, which the open tutorial
        // prevents.
        pursuit.MissionPlayerCar!.transform.Position = pursuit.missionPlace!.Position;
        Assert.True(world.RunUntil(() => pursuit.tutorial.SceneObject.ActiveSelf, 2f));
        Assert.False(pursuit.PursuitStarted);
        if (endFirst)
        {
            pursuit.FinishMission(Mission.MissionResult.CANCEL);
            Assert.True(world.RunUntil(() => !pursuit.Started, 5f));
        }
        pursuit.tutorial.Hide();
        world.Frames(3);
        // Both flags are expected to be the opposite of endFirst: a live run begins and starts its
        // clock, an ended one stays still.
        Assert.Equal(!endFirst, pursuit.PursuitStarted);
        Assert.Equal(!endFirst, pursuit.IsTimerActive);
    }

    [Fact]
    public void ARecordSavedWithTheOldPolicePatrolStillLoadsAndOffersThePoliceJobs()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        // The record is loaded before the old keys are added and saved, so they join an existing
        // record.
        GameData.Load();
        GameData.SetInt("police_patrol_completed", 1);
        GameData.SetLong("police_patrol_finished", 1234L);
        GameData.SetInt("first_launch_completed", 1);
        GameSaveManager.Save(true);
        int money = PlayerMoney.Money;

        // The restarted world has to read what was just saved. Money, the old key and the offered
        // missions are checked there, not in the first world.
        using var next = world.Restart();
        var pursuit = Scene(next);
        Assert.Equal(money, PlayerMoney.Money);
        Assert.Equal(1, GameData.GetInt("police_patrol_completed"));
        Assert.True(pursuit.Available);
        Assert.True(World.FindObjectsOfType<CarAccidentMission>(true).Single().Available);
        Assert.DoesNotContain(next.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void AFrameOfTheChaseAllocatesNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var pursuit = Scene(world, p =>
        {
            // Far longer than the warm-up and the measured frames, so the clock cannot end the
            // chase in between.
            p.missionTime = 3000f;
            // The city's own filling allocates; its frame is measured on its own elsewhere.
            p.cityLifeEnabled = false;
            foreach (var suspect in p.aiCars)
            {
                // Enough hit points that collisions during the long warm-up do not stop a suspect.
                suspect.health = 1_000_000;
            }
        });
        pursuit.StartMission();
        ToBriefing(world, pursuit);
        // Warm-up: the name tags, the markers' first layout and the distance texts the moving suspects run through.
        world.Frames(600);

        // Two suspects driving with their tags and markers, the clock reported ten times a second.
        MissionRig.AssertFramesAllocateNothing(world);
        // Confirms that both suspects were still being chased, as frames measured after the end of
        // the chase would prove nothing.
        Assert.Equal(2, pursuit.OpponentsLeft);
    }
}
