/*
 * Checks how the launcher, on waking, draws one of its child races, hands that race the shared
 * zone at one of the listed places, and treats a race won on the load before. The helper builds
 * the whole tree while its root is inactive, lets a test write saved results, and only then
 * activates it, so the launcher sees its finished setup at once. Two things outlive a single
 * launcher: the static CurrentMission, which is an index into childrens, and the GameData records
 * keyed by mission id. A test that needs an earlier win must set both before the launcher wakes.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;

namespace CityDrive.Game.Tests.Missions;

public class RandomRaceMissionLauncherTests
{
    /// <summary>
    /// A placed zone must match one of these exactly. None is the origin, so a zone left there
    /// would not pass.
    /// </summary>
    private static readonly Vector3[] Places = [new(10f, 0f, 0f), new(20f, 0f, 0f), new(30f, 0f, 0f)];

    /// <summary>A launcher with the given races under it, its zone and its places unless left out; woken as a scene would.</summary>
    private static RandomRaceMissionLauncher Launcher(TestWorld world, int races, bool trigger = true, bool places = true, Action? beforeWake = null)
    {
        // The store is loaded before beforeWake writes to it and before the launcher wakes.
        GameData.Load();
        // A test may call this helper many times in one world, so an existing display is reused
        // instead of adding a second.
        if (World.FindObjectOfType<RaceUI>(includeInactive: true) is null)
        {
            world.Create("Race Display").AddComponent<RaceUI>();
        }
        var root = world.Create("Random Race");
        // The root stays inactive while parts are added; otherwise the launcher would wake before
        // its races, zone and places exist.
        root.SetActive(false);
        var launcher = root.AddComponent<RandomRaceMissionLauncher>();
        for (int i = 0; i < races; i++)
        {
            var obj = world.Create("Race " + i, root);
            var race = obj.AddComponent<RaceMission>();
            // The number in the id is also the race's place in creation order, so a test can pair
            // a saved "random_race_1" with CurrentMission = 1.
            race.missionID = "random_race_" + i;
            // A race that can run: a two-point route and a one-place grid of its own.
            var route = world.Create("Route", obj).AddComponent<Game.Vehicles.VDX_AIWaypointsContainer>();
            for (int w = 0; w < 2; w++)
            {
                var point = world.Create("Waypoint", route.SceneObject);
                point.Transform.Position = new Vector3(0f, 0f, 100f * w);
                route.waypoints.Add(point.Transform);
            }
            // The inner call makes the grid and the outer one puts a place under it; Parent then
            // climbs back to the grid, so SpawnPoints lands on the grid with its child already
            // there.
            world.Create("Place", world.Create("Grid", obj)).Transform.Parent!.SceneObject.AddComponent<SpawnPoints>();
        }
        if (trigger)
        {
            var zone = world.Create("Zone", root);
            zone.AddComponent<BoxCollider>().isTrigger = true;
            zone.AddComponent<MissionTrigger>();
        }
        if (places)
        {
            var points = world.Create("Places", root);
            points.AddComponent<SpawnPoints>();
            foreach (var p in Places)
            {
                world.Create("Place", points).Transform.Position = p;
            }
        }
        // Last moment to seed saved results and CurrentMission: the launcher takes them into
        // account when the next line wakes it.
        beforeWake?.Invoke();
        root.SetActive(true);
        return launcher;
    }

    /// <summary>
    /// Writes the two records that make up a win. The finish time is in ticks, so a win 23 hours
    /// ago lies 828,000,000,000 ticks before GameTimer.Now.
    /// </summary>
    private static void WonAgo(string missionId, TimeSpan ago, TestWorld world)
    {
        GameData.SetInt(missionId + "_completed", 1);
        GameData.SetLong(missionId + "_finished", GameTimer.Now - ago.Ticks);
    }

    [Fact]
    public void AFirstLoadDrawsOneRaceAndGivesItTheZoneAtOneOfThePlaces()
    {
        using var world = new TestWorld();
        var launcher = Launcher(world, 3);

        var drawn = launcher.Mission!;
        Assert.Same(launcher, RandomRaceMissionLauncher.Instance);
        Assert.Null(launcher.AnnouncementDelay);
        Assert.Equal(Array.IndexOf(launcher.childrens, drawn), RandomRaceMissionLauncher.CurrentMission);
        // Comparing each race's active flag with being the drawn one proves both halves: the drawn
        // race is on and the others are off.
        Assert.All(launcher.childrens, r => Assert.Equal(r == drawn, r.SceneObject.ActiveSelf));
        Assert.Same(drawn, launcher.Trigger!.mission);
        Assert.True(launcher.Trigger.SceneObject.ActiveInHierarchy);
        Assert.Contains(launcher.Trigger.Transform.Position, Places);
        // The zone is the race's own now: the race shows and hides it with its state.
        Assert.Contains(launcher.Trigger, drawn.missionTriggers);
        // The top is 19900 because the upper end of the reward range, 20000, is itself never
        // drawn.
        Assert.InRange(drawn.reward, 5000, 19900);
        Assert.Equal(0, drawn.reward % 100);
        Assert.True(drawn.applyDayTime);
        Assert.False(drawn.returnDayTime);
        Assert.Equal(RandomRaceMissionLauncher.LOCK_AFTER_COMPLETE, drawn.lockAfterComplete);
    }

    /// <summary>
    /// Chance decides this test, so the number of loads matters: with even draws, 60 loads miss one
    /// given race with odds of (2/3)^60 and one given time of day with (3/4)^60, about 3 in 100
    /// million.
    /// </summary>
    [Fact]
    public void EveryRaceAndTimeOfDayIsDrawnOverManyLoads()
    {
        using var world = new TestWorld();
        var races = new HashSet<int>();
        var times = new HashSet<Mission.DayTime>();
        for (int load = 0; load < 60; load++)
        {
            var launcher = Launcher(world, 3);
            races.Add(RandomRaceMissionLauncher.CurrentMission);
            times.Add(launcher.Mission!.dayTime);
            // The old launcher is destroyed and the world stepped before the next is built, so
            // each turn has one launcher. CurrentMission carries over, so the draws must stay
            // varied with a previous race on record.
            World.Destroy(launcher.SceneObject);
            world.Step();
        }
        Assert.Equal(3, races.Count);
        Assert.Equal(4, times.Count);
    }

    /// <summary>
    /// The lower bound is included and the upper one is not. From 5050 to 5400 the hundreds are
    /// 5100, 5200 and 5300; from 5050 to 5100 the only hundred is the excluded bound, so the result
    /// falls back to 5050.
    /// </summary>
    [Theory]
    [InlineData(5000, 20000, 5000, 19900)]
    [InlineData(5050, 5400, 5100, 5300)] // never below the lowest reward
    [InlineData(5050, 5100, 5050, 5050)] // no hundred in the range: the lowest reward
    [InlineData(8000, 8000, 8000, 8000)] // an empty range: the lowest reward
    public void RewardsAreHundredsWithinTheRange(int min, int max, int lowest, int highest)
    {
        using var world = new TestWorld();
        var seen = new SortedSet<int>();
        // The widest row has 150 possible rewards, so even draws hit each about 27 times, enough
        // for the exact count below to hold.
        for (int i = 0; i < 4000; i++)
        {
            seen.Add(RandomRaceMissionLauncher.DrawReward(min, max));
        }
        Assert.Equal(lowest, seen.Min);
        Assert.Equal(highest, seen.Max);
        // The 5050 fallback is not a hundred; for that row equal lowest and highest values already
        // pin the result.
        if (lowest % 100 == 0)
        {
            Assert.All(seen, r => Assert.Equal(0, r % 100));
            Assert.Equal((highest - lowest) / 100 + 1, seen.Count);
        }
    }

    [Fact]
    public void ARaceWonOnThePreviousLoadStaysLockedForADayAndItsUnlockIsAnnounced()
    {
        using var world = new TestWorld();
        int announced = 0;
        RandomRaceMissionLauncher.onRandomEventAvailable += () => announced++;
        var launcher = Launcher(world, 1, beforeWake: () =>
        {
            // Won 23 hours ago: its scene lock of 30 minutes is long over, the day's lock is not.
            WonAgo("random_race_0", TimeSpan.FromHours(23), world);
            RandomRaceMissionLauncher.CurrentMission = 0;
        });
        var race = launcher.Mission!;
        // 24 hours less the 23 already passed leaves one hour, 3600 seconds.
        Assert.Equal(3600f, launcher.AnnouncementDelay);
        Assert.False(race.Available);

        // The two runs straddle the unlock: 3590 seconds stop ten short of it, and 20 more end ten
        // past it.
        world.Run(3590f, frameTime: 0.25f);
        Assert.Equal(0, announced);
        Assert.False(race.Available);
        world.Run(20f, frameTime: 0.25f);
        Assert.Equal(1, announced);
        Assert.True(race.Available);
    }

    /// <summary>
    /// At 25 hours the day's lock has already run out, so there is no unlock left to announce even
    /// though the race is recorded as the previous one.
    /// </summary>
    [Fact]
    public void ARaceWonLongerThanADayAgoIsNotAnnounced()
    {
        using var world = new TestWorld();
        var launcher = Launcher(world, 2, beforeWake: () =>
        {
            WonAgo("random_race_1", TimeSpan.FromHours(25), world);
            RandomRaceMissionLauncher.CurrentMission = 1;
        });
        Assert.Null(launcher.AnnouncementDelay);
    }

    [Theory]
    [InlineData(0, true, true, "it has no race among its children")]
    [InlineData(2, false, true, "it has no mission trigger")]
    [InlineData(2, true, false, "it has no places for its trigger")]
    public void ALauncherMissingAPartIsRefusedAndSaysWhyOnce(int races, bool trigger, bool places, string problem)
    {
        using var world = new TestWorld();
        var launcher = Launcher(world, races, trigger, places);
        // Several frames pass so that an error repeated per frame would break the single-entry
        // check below.
        world.Frames(3);

        Assert.Equal(problem, launcher.SetupProblem);
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
        Assert.All(launcher.childrens, r => Assert.False(r.SceneObject.ActiveSelf));
        // One row builds no zone at all; a missing trigger then counts as inactive.
        Assert.False(launcher.Trigger?.SceneObject.ActiveSelf ?? false);
        Assert.Equal(-1, RandomRaceMissionLauncher.CurrentMission);
    }
}
