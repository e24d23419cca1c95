using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Benchmarks;

/// <summary>
/// One physics step (with its frame) of <see cref="Cars"/> cars cruising at top speed on flat
/// asphalt in their top gear. The baseline is a minimal raycast car: four rays against the same
/// ground through our physics' raycast, a spring-damper and a simple tyre force each, integrating
/// a body of its own; every other row is measured against it in the same run. "Driving" is the
/// shipped sedan's driving core (body, colliders, controller, four wheels with their models, aids
/// and sounds), "Shipped" the whole sedan template with every other part on it (doors, seats,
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
    private PhysicsWorld physics = null!;
    private VDX_CarControllerV3[] cars = Array.Empty<VDX_CarControllerV3>();
    private MinimalCar[] minimal = Array.Empty<MinimalCar>();

    /// <summary>Component types of the driving core; the rest of the template is left out for "Driving".</summary>
    private static readonly HashSet<string> DrivingCore = new(StringComparer.Ordinal)
    {
        "Rigidbody", "BoxCollider", "WheelCollider", "VDX_CarControllerV3", "VDX_WheelCollider", "VDX_EnterExitCar", "MeshFilter", "MeshRenderer",
    };

    [Params(1, 10, 100, 1000)]
    public int Cars { get; set; }

    [GlobalSetup(Target = nameof(MinimalCars))]
    public void SetupMinimal()
    {
        Ground(watched: false);
        minimal = new MinimalCar[Cars];
        for (int i = 0; i < Cars; i++)
        {
            minimal[i] = new MinimalCar { Position = new Vector3(LaneX(i), 0.6f, 0f), Rotation = Quaternion.Identity };
        }
        for (int i = 0; i < 1500; i++)
        {
            MinimalCars();
        }
    }

    [GlobalSetup(Target = nameof(Driving))]
    public void SetupDriving() => Sedans(drivingCore: true, watched: false);

    [GlobalSetup(Target = nameof(DrivingWatched))]
    public void SetupDrivingWatched() => Sedans(drivingCore: true, watched: true);

    [GlobalSetup(Target = nameof(Shipped))]
    public void SetupShipped() => Sedans(drivingCore: false, watched: false);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Baseline = true, Description = "a minimal raycast car (4 rays, spring-damper, a tyre force)")]
    public void MinimalCars()
    {
        var cars = minimal;
        for (int i = 0; i < cars.Length; i++)
        {
            ref var car = ref cars[i];
            car.Step(physics, Step);
            if (car.Position.Z > TurnBackAt)
            {
                car.Position = new Vector3(LaneX(i), car.Position.Y, SetBackTo);
            }
        }
    }

    [Benchmark(Description = "the sedan's driving core: body, controller, four wheels, aids, sounds")]
    public void Driving() => SedanStep();

    [Benchmark(Description = "the sedan's driving core with a camera watching")]
    public void DrivingWatched() => SedanStep();

    [Benchmark(Description = "the whole shipped sedan with doors, seats and buttons")]
    public void Shipped() => SedanStep();

    /// <summary>A step of the sedans, called from their setup too (up to top speed).</summary>
    public void SedanStep()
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

    private void Ground(bool watched)
    {
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault() });
        runtime.Time.FixedDeltaTime = Step;
        physics = PhysicsWorld.Install(runtime);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, GroundLength / 2f - 100f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(Cars * Lane + 400f, 1f, GroundLength);
        box.sharedMaterial = runtime.Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt");
        if (watched)
        {
            // A camera high behind the start: renderers are tested for visibility and the wheels in view placed.
            var view = new SceneObject("Main Camera");
            view.Transform.SetPositionAndRotation(new Vector3(0f, 30f, -60f), Maths.Euler(20f, 0f, 0f));
            view.AddComponent<Camera>();
        }
    }

    private void Sedans(bool drivingCore, bool watched)
    {
        Ground(watched);
        var template = runtime.Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")
            ?? throw new InvalidOperationException("The sedan template is missing.");
        if (drivingCore)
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
            SedanStep();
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

    /// <summary>
    /// The least a raycast car does: a box body of the sedan's mass on four suspension rays, each
    /// wheel a spring-damper along the car's up axis and a tyre that holds the sideways slide (and
    /// drives, at the rear) up to its grip, the body integrated semi-implicitly.
    /// </summary>
    private struct MinimalCar
    {
        private const float Mass = 1350f;
        private const float Radius = 0.35f;
        private const float Travel = 0.3f;
        private const float Spring = 35000f;
        private const float Damper = 3500f;
        private const float Cornering = 5000f;
        private const float Grip = 1f;
        private const float Drive = 2500f;
        private const float TopSpeed = 31f;

        // Principal inertia of a 1.8 x 1.4 x 4.4 m box of the car's mass.
        private static readonly Vector3 Inertia = new(
            Mass / 12f * (1.4f * 1.4f + 4.4f * 4.4f), Mass / 12f * (1.8f * 1.8f + 4.4f * 4.4f), Mass / 12f * (1.8f * 1.8f + 1.4f * 1.4f));

        private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;

        public void Step(PhysicsWorld physics, float dt)
        {
            var rotation = Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var force = Gravity * Mass;
            var torque = Vector3.Zero;
            float speed = Vector3.Dot(Velocity, forward);
            float drive = Drive * MathF.Max(0f, 1f - speed / TopSpeed);
            for (int k = 0; k < 4; k++)
            {
                var offset = new Vector3((k & 1) == 0 ? -0.8f : 0.8f, 0f, k < 2 ? 1.3f : -1.3f);
                var mount = Position + Vector3.Transform(offset, rotation);
                if (!physics.Raycast(mount, -up, out var hit, Travel + Radius))
                {
                    continue;
                }
                var arm = hit.Point - Position;
                var pointVelocity = Velocity + Vector3.Cross(AngularVelocity, arm);
                float compression = Travel + Radius - hit.Distance;
                float load = MathF.Max(0f, Spring * compression - Damper * Vector3.Dot(pointVelocity, up));
                float limit = Grip * load;
                float lateral = Math.Clamp(-Cornering * Vector3.Dot(pointVelocity, right), -limit, limit);
                float longitudinal = k < 2 ? 0f : Math.Clamp(drive, -limit, limit);
                var f = up * load + right * lateral + forward * longitudinal;
                force += f;
                torque += Vector3.Cross(arm, f);
            }
            Velocity += force * (dt / Mass);
            var local = Vector3.Transform(torque, Quaternion.Conjugate(rotation)) / Inertia;
            AngularVelocity += Vector3.Transform(local, rotation) * dt;
            Position += Velocity * dt;
            var w = AngularVelocity * (0.5f * dt);
            var spin = new Quaternion(w, 0f) * rotation;
            Rotation = Quaternion.Normalize(new Quaternion(rotation.X + spin.X, rotation.Y + spin.Y, rotation.Z + spin.Z, rotation.W + spin.W));
        }
    }
}
