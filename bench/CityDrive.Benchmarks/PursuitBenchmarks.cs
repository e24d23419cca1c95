using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s) of the shipped game scene with the player in the sedan, against the same
/// frame during the suspect pursuit: the police car at the briefing place, two suspects driving
/// their route with their name tags and markers, the chase's clock reported to the pursuit display.
/// </summary>
[MemoryDiagnoser]
public class PursuitBenchmarks
{
    private const float Frame = GameSceneSetup.Frame;

    private Runtime runtime = null!;

    [GlobalSetup(Target = nameof(CityFrame))]
    public void SetupCity()
    {
        runtime = GameSceneSetup.StartInCar(lessonsDone: true);
        runtime.Run(5f, Frame);
    }

    [GlobalSetup(Target = nameof(PursuitFrame))]
    public void SetupPursuit()
    {
        runtime = GameSceneSetup.StartInCar(lessonsDone: true);
        var pursuit = World.FindObjectsOfType<PursuitMission>().Single();
        pursuit.missionTime = 3000f;
        // Hit points no bump on the route can use up, so both suspects drive for the whole measurement.
        foreach (var suspect in pursuit.aiCars)
        {
            suspect.health = 1_000_000;
        }
        pursuit.StartMission();
        if (!runtime.RunUntil(() => pursuit.PlayerInPoliceCar, 15f, Frame))
        {
            throw new InvalidOperationException("The police car was never handed over.");
        }
        pursuit.MissionPlayerCar!.transform.Position = pursuit.missionPlace!.Position + new Vector3(0f, 0.05f, 0f);
        if (!runtime.RunUntil(() => pursuit.PursuitStarted, 3f, Frame) || pursuit.OpponentsLeft != 2 || !pursuit.IsTimerActive)
        {
            throw new InvalidOperationException("The chase did not begin with two suspects.");
        }
        runtime.Run(5f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Baseline = true, Description = "game scene frame, player in the sedan")]
    public void CityFrame() => runtime.Step(Frame);

    [Benchmark(Description = "game scene frame during a suspect pursuit: two suspects driving, police car, display")]
    public void PursuitFrame() => runtime.Step(Frame);
}
