using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s) of the shipped game scene with the player in the sedan: the city alone, and
/// with the street race running after its countdown (the player's race car standing on the grid,
/// the two computer opponents in their third lap of the circuit, the ranking every 0.2 s, the lap
/// clock and the race display).
/// </summary>
[MemoryDiagnoser]
public class StreetRaceBenchmarks
{
    private const float Frame = GameSceneSetup.Frame;

    private Runtime? runtime;

    [GlobalSetup(Target = nameof(CityFrame))]
    public void SetupCity()
    {
        runtime = GameSceneSetup.StartInCar(lessonsDone: true);
        runtime.Run(20f, Frame);
    }

    [GlobalSetup(Target = nameof(RaceFrame))]
    public void SetupRace()
    {
        runtime = GameSceneSetup.StartInCar(lessonsDone: true);
        var race = World.FindObjectsOfType<RaceMission>(includeInactive: true).FirstOrDefault(m => m.missionID == "circle_city_1")
            ?? throw new InvalidOperationException("The game scene has no street race.");
        race.StartMission();
        if (!runtime.RunUntil(() => race.IsTimerActive, 30f, Frame) || race.AllRaceCars.Count != 3 || race.MissionPlayerCar?.controller is not { } player)
        {
            throw new InvalidOperationException("The street race did not start with three cars.");
        }
        // The player stays on the grid; the opponents lap the circuit twice, planning each leg once.
        player.canControl = false;
        var opponents = race.AllRaceCars.Where(c => !c.ControlLocally).ToArray();
        if (!runtime.RunUntil(() => opponents.All(o => o.CurrentLap >= 2), 300f, Frame))
        {
            throw new InvalidOperationException("The opponents did not lap the circuit twice.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();

    [Benchmark(Baseline = true, Description = "Game scene frame, city alone")]
    public void CityFrame() => runtime!.Step(Frame);

    [Benchmark(Description = "Game scene frame, street race running (player, 2 computer opponents, ranking, display)")]
    public void RaceFrame() => runtime!.Step(Frame);
}
