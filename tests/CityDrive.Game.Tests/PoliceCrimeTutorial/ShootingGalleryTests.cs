/*
 * Plays the shipped shooting gallery and checks its scoring, its choice of targets, its pay and
 * its refusal to run without targets, along with a separate money target. Gallery loads the scene
 * and configures the mission, Play takes it through weapon and countdown until the clock runs, and
 * KnockDown scores hits on whichever target is standing. The mission time has to be set between
 * Gallery and Play. Pay is measured as the change in PlayerMoney, not as an absolute sum.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The shipped shooting gallery: its weapon, countdown, targets, result and pay.</summary>
public class ShootingGalleryTests
{
    /// <summary>
    /// Picks the mission by its id, as a scene may hold several galleries. The time of 4 is only a
    /// starting value: each caller replaces it with 30 or 60 before playing.
    /// </summary>
    private static ShootingGalleryMission Gallery(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var gallery = World.FindObjectsOfType<ShootingGalleryMission>().First(m => m.missionID == "shooting_gallery");
        gallery.startWithPreloader = false;
        gallery.endWithPreloader = false;
        gallery.missionTime = 4f;
        return gallery;
    }

    /// <summary>Started, the weapon taken, and the countdown run out: the clock is going.</summary>
    private static void Play(TestWorld world, ShootingGalleryMission gallery)
    {
        // The order matters: the weapon exists only once the mission is running, taking it sets
        // off the countdown, and the clock starts when that ends.
        gallery.StartMission();
        Assert.True(world.RunUntil(() => gallery.IsRunning && gallery.weapon is not null, 5f));
        gallery.weapon!.Interact();
        Assert.True(world.RunUntil(() => gallery.IsTimerActive, 10f));
    }

    /// <summary>
    /// Reads currentTarget afresh on every pass, because the step after a hit lets the gallery
    /// raise another target. The count must be reachable before the clock runs out.
    /// </summary>
    private static void KnockDown(TestWorld world, ShootingGalleryMission gallery, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var standing = gallery.targets[gallery.currentTarget];
            Assert.False(standing.IsDown);
            standing.Hit(null!, world.Create("Player"));
            world.Step();
        }
    }

    /// <summary>
    /// Five hits are needed. Four would be worth 400 at 100 each but pay nothing, while twelve pay
    /// 1200, so hits beyond the required five are paid as well.
    /// </summary>
    [Theory]
    [InlineData(4, "FAILURE", 0)]
    [InlineData(5, "SUCCESS", 500)]
    [InlineData(12, "SUCCESS", 1200)]
    public void TheCountAtTheEndOfTheClockDecidesTheResultThePayAndTheWeapon(int hits, string result, int paid)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var gallery = Gallery(world);
        gallery.missionTime = 30f;
        Assert.Equal(500, gallery.GetReward()); // 5 needed at 100
        var revolver = WeaponManager.Instance!.weaponsConfig!.Find("revolver")!;
        Play(world, gallery);
        // Read before the first hit, so the difference at the end covers everything the gallery
        // paid.
        int money = PlayerMoney.Money;

        KnockDown(world, gallery, hits);
        Assert.Equal(hits, gallery.ShootedTargets);
        // The limit of 35 leaves a margin over the 30 on the clock, which has to run out before
        // the result is decided.
        Assert.True(world.RunUntil(() => gallery.Finished, 35f));
        world.Frames(5); // the end step

        Assert.Equal(Enum.Parse<Mission.MissionResult>(result), gallery.Result);
        Assert.Equal(paid, PlayerMoney.Money - money);
        // A win makes the revolver available to the player. After a loss it stays unavailable and
        // is taken out of the player's hands.
        Assert.Equal(paid > 0, revolver.Available);
        if (paid == 0)
        {
            Assert.Null(WeaponManager.CurrentWeapon);
        }
    }

    [Fact]
    public void OneTargetStandsAtATimeNeverTheSameTwiceAndAFallenOneCountsNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var gallery = Gallery(world);
        gallery.missionTime = 60f;
        Play(world, gallery);

        int last = gallery.currentTarget;
        for (int i = 0; i < 30; i++)
        {
            Assert.Single(gallery.targets, t => !t.IsDown);
            var standing = gallery.targets[gallery.currentTarget];
            standing.Hit(null!, world.Create("Player"));
            // The second hit lands on a target that is already down, before the world steps. It
            // must not score, so 30 rounds give 30 hits and 3000, not 60 and 6000.
            standing.Hit(null!, world.Create("Player"));
            world.Step();
            Assert.NotEqual(last, gallery.currentTarget);
            last = gallery.currentTarget;
        }
        Assert.Equal(30, gallery.ShootedTargets);
        Assert.Equal(3000, gallery.CurrentReward);
    }

    [Fact]
    public void TakingTheWeaponAgainNeitherRestartsTheCountdownNorClearsTheTargets()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var gallery = Gallery(world);
        gallery.missionTime = 60f;
        Play(world, gallery);
        KnockDown(world, gallery, 2);
        float clock = gallery.MissionTimer;

        // Switches the weapon's object on again so that it can be taken a second time in the
        // middle of play.
        gallery.weapon!.SceneObject.SetActive(true);
        gallery.weapon.Interact();
        world.Frames(10);

        Assert.False(CountdownController.isActive);
        Assert.Equal(2, gallery.ShootedTargets);
        // A restarted clock would read higher than before, so a lower value shows that it simply
        // kept running.
        Assert.True(gallery.MissionTimer < clock);
    }

    [Fact]
    public void AGalleryOfOneTargetRaisesItAgain()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var gallery = Gallery(world);
        gallery.missionTime = 60f;
        Play(world, gallery);
        // The list is cut down after play has begun, so the index is reset to 0 to stay within it,
        // and the one target is lowered by hand.
        gallery.targets = new[] { gallery.targets[0] };
        gallery.currentTarget = 0;
        gallery.targets[0].Down(false);

        // The rule against raising the same target twice has to give way here, or no target would
        // be left to stand.
        gallery.RaiseNextTarget();

        Assert.Equal(0, gallery.currentTarget);
        Assert.False(gallery.targets[0].IsDown);
    }

    [Fact]
    public void AGalleryWithoutTargetsIsRefusedWhenItWakesAndNeverStarts()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        var obj = world.Create("Empty Gallery");
        // The start zone and id are added while the object is inactive, so the missing targets are
        // the only thing wrong when the mission wakes.
        obj.SetActive(false);
        world.Create("Start Zone", obj).AddComponent<MissionTrigger>();
        var gallery = obj.AddComponent<ShootingGalleryMission>();
        gallery.missionID = "empty_gallery";
        obj.SetActive(true);
        world.Step();

        Assert.True(gallery.Refused);
        Assert.False(gallery.StartTrigger!.SceneObject.ActiveSelf);
        // Calls StartMission directly, going round the disabled trigger, to show that the refusal
        // holds in the mission itself. The single log entry shows the attempt does not report the
        // error again.
        gallery.StartMission();
        world.Frames(30);
        Assert.False(gallery.Started);
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("has no target"));
    }

    [Fact]
    public void AMoneyTargetShotTwiceInOneFramePaysOnce()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        var item = World.FindObjectOfType<ShootingTargetItem>()!;
        Assert.False(item.GetComponent<Collider>()!.isTrigger);
        int money = PlayerMoney.Money;

        item.Hit(null!, world.Create("Player"));
        // No step separates the hits, so the item must block a second payment within the hit
        // itself and cannot leave that to a later update.
        item.Hit(null!, world.Create("Player"));

        Assert.Equal(item.reward, PlayerMoney.Money - money);
        Assert.False(item.SceneObject.ActiveSelf);
    }
}
