using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Benchmarks;

/// <summary>
/// One physics step (with its frame) of cars cruising at top speed on flat asphalt in their top
/// gear, with or without a camera high behind the start watching them. "Driving" is the shipped
/// sedan's driving core (body, colliders, controller, four wheels with their models, aids and
/// sounds); "Shipped" is the whole sedan template with every other part on it (doors, seats,
/// bodies, lights...). Divide the time by <see cref="Cars"/> for the cost of one car-step.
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

    /// <summary>Component types of the driving core; the rest of the template is left out for "Driving".</summary>
    private static readonly HashSet<string> DrivingCore = new(StringComparer.Ordinal)
    {
        "Rigidbody", "BoxCollider", "WheelCollider", "VDX_CarControllerV3", "VDX_WheelCollider", "VDX_EnterExitCar", "MeshFilter", "MeshRenderer",
    };

    [Params(1, 100)]
    public int Cars { get; set; }

    [Params("Driving", "Shipped")]
    public string Car { get; set; } = "Driving";

    /// <summary>A camera looks on: renderers are tested for visibility and the wheels in view placed.</summary>
    [Params(false, true)]
    public bool Watched { get; set; }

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

        if (Watched)
        {
            var view = new SceneObject("Main Camera");
            view.Transform.SetPositionAndRotation(new Vector3(0f, 30f, -60f), Maths.Euler(20f, 0f, 0f));
            view.AddComponent<Camera>();
        }

        var template = runtime.Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")
            ?? throw new InvalidOperationException("The sedan template is missing.");
        if (Car == "Driving")
        {
            var tree = JsonNode.Parse(runtime.Resources.Source.ReadBytes("Resources/Cars/sedan/Drivable.template.json"))!;
            KeepDrivingCore(tree);
            template = ObjectTemplate.FromJson("Drivable", tree.ToJsonString());
        }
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

    private static void KeepDrivingCore(JsonNode node)
    {
        if (node["components"] is JsonArray components)
        {
            for (int i = components.Count - 1; i >= 0; i--)
            {
                if (!DrivingCore.Contains(components[i]?["type"]?.GetValue<string>() ?? string.Empty))
                {
                    components.RemoveAt(i);
                }
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not null)
                {
                    KeepDrivingCore(child);
                }
            }
        }
    }
}
