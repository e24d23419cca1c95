using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Benchmarks;

/// <summary>
/// One physics step (with its frame) of full cars: the shipped sedan with its controller, four
/// wheels, driving aids and sounds, cruising at top speed on flat asphalt in its top gear.
/// Divide the time by <see cref="Cars"/> for the cost of one car-step.
/// </summary>
[MemoryDiagnoser]
public class CarBenchmarks
{
    private const float Step = 0.02f;
    private const float GroundLength = 4000f;
    private const float TurnBackAt = 2500f;
    private const float SetBackTo = 500f;
    private const float Lane = 10f;

    private Runtime runtime = null!;
    private VDX_CarControllerV3[] cars = Array.Empty<VDX_CarControllerV3>();

    [Params(1, 100)]
    public int Cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault() });
        runtime.Time.FixedDeltaTime = Step;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, GroundLength / 2f - 100f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(Cars * Lane + 400f, 1f, GroundLength);
        box.sharedMaterial = runtime.Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt");

        var template = runtime.Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")
            ?? throw new InvalidOperationException("The sedan template is missing.");
        cars = new VDX_CarControllerV3[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var car = World.Instantiate(template, new Vector3(LaneX(i), 0.1f, 0f), Quaternion.Identity);
            var controller = car.GetComponent<VDX_CarControllerV3>()!;
            controller.canControl = true;
            controller.SetEngineRunning(true);
            controller.handbrakeInput = 0f;
            controller.gasInput = 1f;
            cars[i] = controller;
        }
        // Up through the gears to top speed: the steady state the measurement sees.
        for (int i = 0; i < 2500; i++)
        {
            OneStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void OneStep()
    {
        runtime.Step(Step);
        // Far down the road the cars are set back into their lanes, speed and all, so the ground
        // never runs out.
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            var t = car.Transform;
            var p = t.Position;
            if (p.Z > TurnBackAt)
            {
                t.SetPositionAndRotation(new Vector3(LaneX(i), p.Y, SetBackTo), Quaternion.Identity);
                car.rigid!.velocity = new Vector3(0f, 0f, car.rigid.velocity.Length());
                car.rigid.angularVelocity = Vector3.Zero;
            }
        }
    }

    private float LaneX(int i) => (i - Cars / 2) * Lane;
}
