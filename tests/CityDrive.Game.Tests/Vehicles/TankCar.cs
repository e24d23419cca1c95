using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>
/// A car reduced to what fuel, distance and the gas station look at: controller, get-in component,
/// tank, odometer, the car behaviour with a gas-tank flap and its button, and a place for the pistol.
/// With <c>body</c> it gets a kinematic rigid body and two box colliders, so trigger zones see it; without,
/// the controller computes no engine speed and a test sets <see cref="VDX_CarControllerV3.RpmDot"/> itself.
/// </summary>
internal sealed class TankCar
{
    public TankCar(TestWorld world, string id = "car_a", bool body = false, Vector3 position = default, bool flap = true,
        bool flapButton = true, bool carBehaviour = true, Action<TankCar>? configure = null)
    {
        Root = world.Create(id);
        Root.SetActive(false);
        Root.Layer = 8;
        Root.Transform.Position = position;
        if (body)
        {
            Body = Root.AddComponent<Rigidbody>();
            Body.isKinematic = true;
            Body.useGravity = false;
            foreach (float z in new[] { -1f, 1f })
            {
                var part = world.Create("Body " + z.ToString(System.Globalization.CultureInfo.InvariantCulture), Root);
                part.Layer = 8;
                part.Transform.LocalPosition = new Vector3(0f, 0.6f, z);
                part.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 2f);
            }
        }
        Car = Root.AddComponent<VDX_CarControllerV3>();
        EnterExit = Root.AddComponent<VDX_EnterExitCar>();
        EnterExit.startEngineWhenPlayerIn = false;
        var pistolPlace = world.Create("Pistol Position", Root);
        pistolPlace.Transform.LocalPosition = new Vector3(-0.9f, 0.8f, -1.2f);
        Tank = Root.AddComponent<Gasoline>();
        Tank.carId = id;
        Tank.pistolPosition = pistolPlace.Transform;
        Odometer = Root.AddComponent<Odometer>();
        Odometer.carId = id;
        if (flap)
        {
            var flapObject = world.Create("Gas Tank", Root);
            Flap = flapObject.AddComponent<InteractiveCarPart>();
            Flap.time = 0.2f;
            flapObject.AddComponent<CarPart>().type = CarPartType.GAS_TANK;
            if (flapButton)
            {
                FlapButton = world.Create("Gas Tank Button", flapObject).AddComponent<CarPartThumb>();
            }
        }
        if (carBehaviour)
        {
            Behaviour = Root.AddComponent<CarBehaviour>();
        }
        configure?.Invoke(this);
        Root.SetActive(true);
    }

    public SceneObject Root { get; }

    public Rigidbody? Body { get; }

    public VDX_CarControllerV3 Car { get; }

    public VDX_EnterExitCar EnterExit { get; }

    public Gasoline Tank { get; }

    public Odometer Odometer { get; }

    public InteractiveCarPart? Flap { get; }

    public CarPartThumb? FlapButton { get; }

    public CarBehaviour? Behaviour { get; }

    /// <summary>Seats the player without the root controller: control on, engine running.</summary>
    public TankCar Drive()
    {
        EnterExit.Enter(null);
        Car.SetEngineRunning(true);
        return this;
    }

    /// <summary>Opens the gas-tank flap at once.</summary>
    public void OpenFlap() => Flap!.SetOpened(true, false);
}
