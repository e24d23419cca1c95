/*
 * Checks the randomiser that belongs to the shipped pursuit: the curve that scales hit points, the
 * limits of a draw, the result that causes a reroll and the refusal of lists it cannot draw from.
 * Scene supplies the pursuit together with the randomiser that points at it. Tests then either
 * draw directly through GenerateRandomAiCars or play a mission to its result, and read the outcome
 * from the pursuit, because a draw writes into its aiCars, waypoints, aiSpawn and missionPlace.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The shipped pursuit's randomiser: what it draws, when, and what it refuses.</summary>
public class PursuitRandomizerTests
{
    /// <summary>
    /// Single throws unless the scene holds exactly one randomiser, and inactive objects are
    /// searched too, so a disabled one is still found. The Same check ensures that both halves of
    /// the pair refer to the same mission.
    /// </summary>
    private static (PursuitMission Pursuit, PursuitMissionRandomizer Randomizer) Scene(TestWorld world)
    {
        var pursuit = PursuitMissionTests.Scene(world);
        var randomizer = World.FindObjectsOfType<PursuitMissionRandomizer>(includeInactive: true).Single();
        Assert.Same(pursuit, randomizer.mission);
        return (pursuit, randomizer);
    }

    /// <summary>
    /// 0.8 and 3.2 lie 0.2 outside the range of one to three suspects, which is as far as the
    /// jitter tested below can reach. The curve must stay flat there: 0.8 gives the same 1.5 as 1,
    /// and 3.2 the same 1 as 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 1.25f)]
    [InlineData(3f, 1f)]
    [InlineData(0.8f, 1.5f)]
    [InlineData(3.2f, 1f)]
    public void TheDefaultCurveGivesALoneSuspectHalfAsManyHitPointsAgainAsEachOfThree(float count, float multiplier) =>
        Assert.Equal(multiplier, new PursuitMissionRandomizer().aiHealthMultiplier.Evaluate(count), 3);

    [Fact]
    public void EveryDrawHoldsBetweenTheBoundsWithHitPointsScaledByTheCurveAndItsJitter()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (pursuit, randomizer) = Scene(world);
        // Collects the distinct counts over 200 draws. The final check needs exactly 1, 2 and 3,
        // so a count that never comes up fails the test as surely as one out of range.
        var seen = new HashSet<int>();
        for (int draw = 0; draw < 200; draw++)
        {
            randomizer.GenerateRandomAiCars();
            int count = pursuit.aiCars.Count;
            seen.Add(count);
            Assert.InRange(count, randomizer.minCount, randomizer.maxCount);
            foreach (var ai in pursuit.aiCars)
            {
                // Finds the entry a car was drawn from by its name, which requires car names to be
                // unique within randomAI.
                var source = randomizer.randomAI.Single(r => r.car == ai.car);
                Assert.Equal(source.tear, ai.tear);
                int full = source.health + source.healthBonus;
                var curve = randomizer.aiHealthMultiplier;
                // The curve falls as the count rises, so the count plus 0.2 gives the lower bound
                // and the count minus 0.2 the upper. Two suspects are therefore checked against
                // the curve at 2.2 and 1.8, each multiplied by health plus bonus and truncated to
                // an integer.
                Assert.InRange(ai.health, (int)(curve.Evaluate(count + 0.2f) * full), (int)(curve.Evaluate(count - 0.2f) * full));
            }
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen.Order());
    }

    [Theory]
    [InlineData(Mission.MissionResult.SUCCESS, true)]
    [InlineData(Mission.MissionResult.FAILURE, false)]
    [InlineData(Mission.MissionResult.CANCEL, false)]
    public void OnlyAWinRerollsTheChase(Mission.MissionResult result, bool rerolled)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (pursuit, randomizer) = Scene(world);
        var sceneRoute = pursuit.waypoints;
        // Never won: the scene's own chase holds.
        randomizer.RefreshPursuitConfig();
        Assert.Same(sceneRoute, pursuit.waypoints);
        Assert.Equal(new[] { "sedan", "coupe" }, pursuit.aiCars.Select(a => a.car));
        // An extra entry that no draw produces. If it is still in aiCars afterwards, the list was
        // not drawn again, which is a surer sign than comparing cars that a reroll might happen to
        // repeat.
        var marker = new PursuitMission.AIConfig { car = "sedan", health = 12345 };
        pursuit.aiCars.Add(marker);

        pursuit.StartMission();
        PursuitMissionTests.ToBriefing(world, pursuit);
        if (result == Mission.MissionResult.SUCCESS)
        {
            // Iterates over a snapshot, so the loop holds even if handling a destroyed car changes
            // opponentCars. Health is set to zero before the handler is called directly, without
            // waiting for real collisions.
            foreach (var car in pursuit.opponentCars.ToArray())
            {
                var driver = car.sceneObject.GetComponent<Game.Vehicles.RaceCarController>()!;
                driver.CurrentHealth = 0;
                pursuit.RaceCar_onDestroyed(driver);
            }
        }
        else
        {
            pursuit.FinishMission(result);
        }
        Assert.True(world.RunUntil(() => pursuit.Finished, 5f));
        Assert.Equal(rerolled, !pursuit.aiCars.Contains(marker));
        if (rerolled)
        {
            // One config must match on all three values, so a route from one chase combined with
            // the spawn of another would fail.
            Assert.Contains(randomizer.configs, c => c.waypoints == pursuit.waypoints && c.spawn == pursuit.aiSpawn && c.missionPlace == pursuit.missionPlace);
            Assert.Null(pursuit.SetupProblem);
        }
    }

    /// <summary>
    /// Each key is text expected inside SetupProblem, paired with the change that provokes it. The
    /// last one relies on the scene's maxCount being 3.
    /// </summary>
    public static TheoryData<string, Action<PursuitMissionRandomizer>> BrokenLists => new()
    {
        { "no chase", r => r.configs = Array.Empty<PursuitMissionRandomizer.Config>() },
        { "no suspect", r => r.randomAI = Array.Empty<PursuitMissionRandomizer.AIConfig>() },
        { "minCount 4 is above maxCount 3", r => r.minCount = 4 },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void ListsThatCannotBeDrawnFromRefuseThePursuit(string problem, Action<PursuitMissionRandomizer> breakIt)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (pursuit, randomizer) = Scene(world);
        // The lists are broken while the object is inactive, and switching it on again makes the
        // randomiser examine them. The problem is therefore known before StartMission is called.
        randomizer.SceneObject.SetActive(false);
        breakIt(randomizer);
        randomizer.SceneObject.SetActive(true);
        Assert.Contains(problem, pursuit.SetupProblem);
        pursuit.StartMission();
        Assert.True(world.RunUntil(() => pursuit.Finished && !pursuit.Started, 5f));
        Assert.Equal(Mission.MissionResult.FAILURE, pursuit.Result);
        // Exactly one error may carry the problem, even though the pursuit is first refused and
        // then started as well.
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
    }
}
