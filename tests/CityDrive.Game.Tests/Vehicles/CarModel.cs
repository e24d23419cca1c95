using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>
/// A car model built in code for the part tests: a floating body (no gravity, no colliders, no
/// wheels, so its velocity stays as set) with the controller, the car behaviour, a separated body
/// with two front doors, a trunk with two slots, a hood and a gas-tank flap, a combined body and
/// two seats. Doors swing 70 degrees out in one second.
/// </summary>
internal sealed class CarModel
{
    public CarModel(TestWorld world, Vector3 position = default, float yaw = 0f, Action<CarModel>? configure = null, bool withController = true)
    {
        World = world;
        Root = world.Create("Car");
        Root.SetActive(false);
        Root.Transform.Position = position;
        Root.Transform.Rotation = Maths.Euler(0f, yaw, 0f);
        Body = Root.AddComponent<Rigidbody>();
        Body.useGravity = false;
        Body.mass = 1400f;
        Chassis = world.Create("Body", Root);
        if (withController)
        {
            Controller = Root.AddComponent<VDX_CarControllerV3>();
            Controller.chassis = Chassis;
            Controller.downForce = 0f;
            // Inputs stay as the tests set them (nobody drives).
            Controller.AIController = true;
        }
        Separated = world.Create("Separated Body", Root);
        Combined = world.Create("Combined Body", Root);
        DoorFL = Part<InteractiveCarPart>("Door FL", CarPartType.DOOR_FL, new Vector3(-0.9f, 0.8f, 0.6f), door => door.targetLocalRotation = new Vector3(0f, -70f, 0f));
        DoorFR = Part<InteractiveCarPart>("Door FR", CarPartType.DOOR_FR, new Vector3(0.9f, 0.8f, 0.6f), door => door.targetLocalRotation = new Vector3(0f, 70f, 0f));
        DoorFL.SceneObject.AddComponent<CarDoorHolder>();
        DoorFR.SceneObject.AddComponent<CarDoorHolder>();
        Trunk = Part<InteractiveCarPart>("Trunk", CarPartType.TRUNK, new Vector3(0f, 1f, -2f), trunk => trunk.targetLocalRotation = new Vector3(-80f, 0f, 0f));
        Cargo = Trunk.SceneObject.AddComponent<TrunkController>();
        SlotA = world.Create("Slot A", Trunk.SceneObject).AddComponent<TrunkItem>();
        SlotB = world.Create("Slot B", Trunk.SceneObject).AddComponent<TrunkItem>();
        SlotB.Transform.LocalPosition = new Vector3(0.4f, 0f, 0f);
        Hood = Part<InteractiveCarPart>("Hood", CarPartType.HOOD, new Vector3(0f, 1f, 1.8f), hood => hood.targetLocalRotation = new Vector3(60f, 0f, 0f));
        GasTank = Part<InteractiveCarPart>("Gas Tank", CarPartType.GAS_TANK, new Vector3(-0.9f, 0.9f, -1.4f), flap => flap.targetLocalRotation = new Vector3(0f, -90f, 0f));
        var seats = world.Create("Seats", Root);
        SeatFR = world.Create("Seat FR", seats).AddComponent<SitPlace>();
        SeatFR.enterDoor = DoorFR.GetComponent<CarDoorHolder>();
        SeatRear = world.Create("Seat Rear", seats).AddComponent<SitPlace>();
        SeatRear.Transform.LocalPosition = new Vector3(0f, 0.6f, -0.6f);
        Behaviour = Root.AddComponent<CarBehaviour>();
        Behaviour.separatedChasis = Separated;
        Behaviour.combinedChasis = Combined;
        configure?.Invoke(this);
        Root.SetActive(true);
    }

    public TestWorld World { get; }

    public SceneObject Root { get; }

    public Rigidbody Body { get; }

    public SceneObject Chassis { get; }

    public VDX_CarControllerV3? Controller { get; }

    public VDX_CarControllerV3 Car => Controller!;

    public CarBehaviour Behaviour { get; }

    public SceneObject Separated { get; }

    public SceneObject Combined { get; }

    public InteractiveCarPart DoorFL { get; }

    public InteractiveCarPart DoorFR { get; }

    public InteractiveCarPart Trunk { get; }

    public InteractiveCarPart Hood { get; }

    public InteractiveCarPart GasTank { get; }

    public TrunkController Cargo { get; }

    public TrunkItem SlotA { get; }

    public TrunkItem SlotB { get; }

    public SitPlace SeatFR { get; }

    public SitPlace SeatRear { get; }

    public CarPart PartOf(InteractiveCarPart part) => part.GetComponent<CarPart>()!;

    /// <summary>Opens or closes a part through a full interaction and lets it finish.</summary>
    public void Operate(InteractiveCarPart part)
    {
        part.Interact();
        World.Run(part.time + 0.2f);
    }

    /// <summary>Adds an animated, typed part under the separated body; it turns (not moves) in one second.</summary>
    public T Part<T>(string name, CarPartType type, Vector3 localPosition, Action<T>? configure = null, SceneObject? parent = null)
        where T : InteractiveCarPart, new()
    {
        var obj = World.Create(name, parent ?? Separated);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<CarPart>().type = type;
        var part = obj.AddComponent<T>();
        part.rotateOnInteract = true;
        part.time = 1f;
        configure?.Invoke(part);
        return part;
    }
}
