using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s) of the shipped game scene with the player in the sedan and the run against
/// the clock going: its clock counting down and reported to the display, the on-screen and map
/// markers of its destination, and the destination check every 0.2 s. City life is off for the
/// run, as the mission's own setting would have it, so the mission's frame is what is measured.
/// </summary>
[MemoryDiagnoser]
public class MissionBenchmarks
{
    private const float Frame = GameSceneSetup.Frame;

    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameSceneSetup.StartInCar();
        var mission = World.FindObjectsOfType<DestinationMission>().First(m => m.missionID == "clock_run");
        mission.missionTime = 3000f;
        mission.cityLifeEnabled = false;
        mission.StartMission();
        if (!runtime.RunUntil(() => mission.CountdownDone, 15f, Frame) || !mission.IsTimerActive || mission.camTarget is null)
        {
            throw new InvalidOperationException("The mission did not get going.");
        }
        runtime.Run(5f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void OneFrame() => runtime.Step(Frame);
}
