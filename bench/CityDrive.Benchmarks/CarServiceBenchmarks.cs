using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Benchmarks;

/// <summary>
/// The car service of the shipped game scene with the sedan in its bay and the screen open:
/// previewing one option (a paint, applied to the car and its look rebuilt, then the saved paint
/// again) and one frame (1/60 s) with the service's screen, camera and statistics panel running.
/// City life is off, so the service's own frame is what is measured.
/// </summary>
[MemoryDiagnoser]
public class CarServiceBenchmarks
{
    private const float Frame = GameSceneSetup.Frame;

    private Runtime runtime = null!;
    private CarServiceUI screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameSceneSetup.StartInCar();
        var city = World.FindObjectOfType<CityLifeController>();
        if (city is not null)
        {
            city.Enabled = false;
        }
        var service = World.FindObjectOfType<CarService>() ?? throw new InvalidOperationException("The game scene has no car service.");
        // As the car's arrival in the zone does: the screen learns its service.
        service.SetPlayerInServiceTrigger(true);
        service.EnterService();
        service.ChangeServiceCategory(CarServiceCategoriesHolder.Instance!.chasisMaterial);
        screen = service.ui!;
        runtime.Run(5f, Frame);
        screen.SetChasisMaterial(1);
        if (!service.IsCarInService || service.car!.currentState.chasisMaterial != 1)
        {
            throw new InvalidOperationException("The car did not go into the car service or take the previewed paint.");
        }
        screen.SetChasisMaterial(0);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>Previews the second paint and goes back to the first: two previews through the screen.</summary>
    [Benchmark]
    public void PreviewPaint()
    {
        screen.SetChasisMaterial(1);
        screen.SetChasisMaterial(0);
    }

    [Benchmark]
    public void OneFrameInTheService() => runtime.Step(Frame);
}
