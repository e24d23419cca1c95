using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s) of the shipped game scene during the checkpoint chase: the mission car with
/// its hit points and checkpoint progress, two police cars chasing it, the clock reported to the
/// display and the checkpoint markers. City life is off for the run, as the chase's own setting
/// has it, so the mission's frame is what is measured.
/// </summary>
[MemoryDiagnoser]
public class MissionBenchmarks
{
    private const float Frame = GameSceneSetup.Frame;

    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameSceneSetup.StartInCar(lessonsDone: true);
        var mission = World.FindObjectsOfType<CheckpointPursuitMission>().First(m => m.missionID == "getaway");
        mission.missionTime = 3000f;
        mission.StartMission();
        if (!runtime.RunUntil(() => mission.IsTimerActive, 20f, Frame) || mission.opponents.Count == 0)
        {
            throw new InvalidOperationException("The mission did not get going: " + (mission.Refusal ?? "running " + mission.IsRunning + ", clock " + mission.IsTimerActive + ", pursuers " + mission.opponents.Count + ", active " + MissionManager.Instance?.ActiveMission?.missionID));
        }
        runtime.Run(5f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void OneFrame() => runtime.Step(Frame);
}
