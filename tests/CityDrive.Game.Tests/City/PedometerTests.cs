/*
 * Checks how walked metres become kilometre counts, achievement reports, leaderboard scores and a
 * saved distance. Each test builds a Walk, which installs the services, loads the game data and
 * adds the Pedometer last, so that an earlier distance is already in place when the component
 * starts. Go then moves the player and runs a physics step, and the tests read the component's
 * counters, the recorded service reports or the value parsed back out of the preferences.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.City;

public class PedometerTests
{
    private sealed class Walk : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly EmbeddedGameServices Services;
        public readonly Pedometer Pedometer;

        /// <summary>
        /// A null distance leaves the "pedometer" value unset; any other value, NaN included, is
        /// written after the load and before the component exists, which is the order a returning
        /// player would meet.
        /// </summary>
        public Walk(float? savedMetres = null)
        {
            Services = EmbeddedGameServices.Install(World.Runtime);
            GameData.Load();
            if (savedMetres is { } metres)
            {
                GameData.SetFloat("pedometer", metres);
            }
            var social = World.Create("Social");
            social.AddComponent<SocialInstance>();
            World.Frames(3); // signed in
            Pedometer = World.Add<Pedometer>("Player");
        }

        /// <summary>Moves the player by <paramref name="metres"/> along x within one physics step.</summary>
        public void Go(float metres)
        {
            // The offset adds to the current position, so calls accumulate: 999 and then 2 leave
            // the player at x = 1001.
            Pedometer.Transform.Position += new Vector3(metres, 0f, 0f);
            World.Step(0.02f);
        }

        public IEnumerable<string> Reported(string kind) => Services.Reports.Where(r => r.Kind == kind).Select(r => r.Id);

        /// <summary>
        /// Parses the text held in Prefs rather than asking GameData, so it shows only what a save
        /// has written out, not a value still in memory.
        /// </summary>
        public float Stored => GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindFloat("pedometer");

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheFirstKilometreUnlocksItsAchievementAndStepsBothCounters()
    {
        using var walk = new Walk();
        Assert.True(SocialInstance.Authentificated);

        walk.Go(999f);
        Assert.Equal(0, walk.Pedometer.passedKilometers);
        walk.Go(2f);

        Assert.Equal(1, walk.Pedometer.passedKilometers);
        Assert.Equal(1001f, walk.Pedometer.mDistancePassed, 2);
        Assert.Single(walk.Services.Reports, r => r.Id == "walk_1_km");
        Assert.Single(walk.Reported("increment"), id => id == "walk_5_km");
        Assert.Single(walk.Reported("increment"), id => id == "walk_20_km");
    }

    [Fact]
    public void ASavedDistanceOf3500MetresMakesTheNextStepComeAt4000()
    {
        using var walk = new Walk(savedMetres: 3500f);
        Assert.Equal(3, walk.Pedometer.passedKilometers);

        walk.Go(499f);
        Assert.DoesNotContain("walk_5_km", walk.Reported("increment"));
        // 3500 + 499 = 3999 m stays in the third kilometre; these 2 m reach 4001 and cross one
        // boundary, so exactly one increment is expected.
        walk.Go(2f);

        Assert.Equal(4, walk.Pedometer.passedKilometers);
        Assert.Single(walk.Reported("increment"), id => id == "walk_5_km");
        Assert.DoesNotContain(walk.Services.Reports, r => r.Id == "walk_1_km");
    }

    [Fact]
    public void WalkedMetresReachEverySaveWhileThePlayerIsStillWalking()
    {
        using var walk = new Walk(savedMetres: 100f);
        walk.Go(25f);

        // The player is neither paused nor put away before this save, so the 25 m must reach
        // storage while counting goes on: 100 + 25 = 125.
        GameSaveManager.Save(true);

        Assert.Equal(125f, walk.Stored, 2);
        Assert.Equal(125f, walk.Pedometer.PassedDistance, 2);
        walk.Go(5f);
        GameSaveManager.Save(true);
        Assert.Equal(130f, walk.Stored, 2);
    }

    [Fact]
    public void WalkedMetresAreSavedWhenTheApplicationPauses()
    {
        using var walk = new Walk();
        walk.Go(40f);

        walk.World.Runtime.SetPaused(true);

        Assert.Equal(40f, walk.Stored, 2);
        // Coming back keeps counting from where the walk was.
        walk.World.Runtime.SetPaused(false);
        Assert.Equal(40f, walk.Pedometer.mDistancePassed, 2);
    }

    [Fact]
    public void TheRideByCarIsNotCountedAndPuttingThePlayerAwayKeepsTheDistance()
    {
        using var walk = new Walk();
        walk.Go(30f);

        walk.Pedometer.SceneObject.SetActive(false);
        // Read from GameData, not from Stored, because switching the object off hands over the
        // distance without a save having run.
        Assert.Equal(30f, GameData.GetFloat("pedometer"), 2);
        walk.Pedometer.Transform.Position += new Vector3(500f, 0f, 0f); // driven
        // Counting must resume from the position held at this moment; measuring from the old one
        // would give 540 m instead of 30 + 10 = 40.
        walk.Pedometer.SceneObject.SetActive(true);
        walk.Go(10f);

        Assert.Equal(40f, walk.Pedometer.mDistancePassed, 2);
        walk.Pedometer.SceneObject.SetActive(false);
        GameSaveManager.Save(true); // no longer listening: the kept value stands
        Assert.Equal(40f, walk.Stored, 2);
    }

    [Fact]
    public void TheDistanceGoesToTheLeaderboardEveryTenSecondsAndToTheLogWhenAsked()
    {
        using var walk = new Walk();
        walk.Pedometer.logs = true;
        walk.Go(1234.5f);

        // Runs just past ten seconds so that at least one leaderboard interval has elapsed.
        walk.World.Run(10.1f, 0.02f);

        Assert.Contains("walked_distance", walk.Reported("score"));
        var score = walk.Services.Reports.Last(r => r.Kind == "score");
        Assert.Equal(123.0, score.Value); // 1.2345 km, two decimals
        Assert.True(walk.World.Logs.Contains(LogLevel.Info, "Passed distance 1234.5 (1km)"));
    }

    [Fact]
    public void ACorruptSavedDistanceStartsFromZeroWithAnError()
    {
        // NaN stays NaN in every sum, so a Pedometer that accepted it could never count again; the
        // 3 m walked below show that it recovers.
        using var walk = new Walk(savedMetres: float.NaN);

        Assert.Equal(0f, walk.Pedometer.mDistancePassed);
        Assert.True(walk.World.Logs.Contains(LogLevel.Error, "pedometer"));
        walk.Go(3f);
        Assert.Equal(3f, walk.Pedometer.mDistancePassed, 2);
    }
}
