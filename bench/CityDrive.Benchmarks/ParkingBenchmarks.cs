using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s) of the shipped game scene with the first parking level being played: the
/// level's car at its spawn, the place check every 0.1 s, the clock and the place's markers. City
/// life is off, so the level's frame is what is measured.
/// </summary>
[MemoryDiagnoser]
public class ParkingBenchmarks
{
    private const float Frame = GameSceneSetup.Frame;

    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameSceneSetup.StartInCar(lessonsDone: true);
        var level = World.FindObjectsOfType<ParkingMission>().First(m => m.missionID == "parking_level_1");
        level.missionTime = 3000f;
        level.cityLifeEnabled = false;
        level.StartMission();
        if (!runtime.RunUntil(() => level.IsRunning && level.IsTimerActive, 20f, Frame))
        {
            throw new InvalidOperationException("The parking level did not get going.");
        }
        runtime.Run(5f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void OneFrame() => runtime.Step(Frame);
}
