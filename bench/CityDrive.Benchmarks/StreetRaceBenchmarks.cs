using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s) of the shipped game scene with the player in the sedan: the city alone, and
/// with the street race running after its countdown (the player's race car on the grid, the two
/// computer opponents lapping the circuit, the ranking every 0.2 s and the race display).
/// </summary>
[MemoryDiagnoser]
public class StreetRaceBenchmarks
{
    private const float Frame = GameSceneSetup.Frame;

    private Runtime? runtime;

    [GlobalSetup(Target = nameof(CityFrame))]
    public void SetupCity()
    {
        runtime = GameSceneSetup.StartInCar();
        runtime.Run(20f, Frame);
    }

    [GlobalSetup(Target = nameof(RaceFrame))]
    public void SetupRace()
    {
        runtime = GameSceneSetup.StartInCar();
        var race = World.FindObjectsOfType<RaceMission>(includeInactive: true).FirstOrDefault(m => m.missionID == "circle_city_1")
            ?? throw new InvalidOperationException("The game scene has no street race.");
        race.StartMission();
        for (int i = 0; i < 60 * 30 && !race.IsTimerActive; i++)
        {
            runtime.Step(Frame);
        }
        if (!race.IsTimerActive || race.AllRaceCars.Count != 3)
        {
            throw new InvalidOperationException("The street race did not start with three cars.");
        }
        // The opponents get going and the ranking and display settle.
        runtime.Run(20f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();

    [Benchmark(Baseline = true, Description = "Game scene frame, city alone")]
    public void CityFrame() => runtime!.Step(Frame);

    [Benchmark(Description = "Game scene frame, street race running (player, 2 computer opponents, ranking, display)")]
    public void RaceFrame() => runtime!.Step(Frame);
}
