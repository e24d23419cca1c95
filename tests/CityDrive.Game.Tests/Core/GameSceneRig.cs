/*
 * Assembles the objects a GameController needs, so tests can run it without loading the shipped
 * scene. The constructor creates everything below one inactive root, and nothing wakes until Start
 * switches that root on and steps the world once. Tests reach the parts through the properties and
 * can adjust the controller through the configure callback before it wakes. Started is the short
 * way for tests that depend on the saved in-car state.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Tests.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Core;

/// <summary>
/// A small game scene in code: one garage with two places, the car manager, the player with its
/// camera, the driving camera and the root controller. Built switched off; <see cref="Start"/>
/// wakes it and runs the first frame.
/// </summary>
internal sealed class GameSceneRig
{
    /// <summary>
    /// Lies far from where the constructor puts the player, so a test can tell a player moved to
    /// the spawn point from one left alone.
    /// </summary>
    public static readonly Vector3 DefaultSpawn = new(-30f, 1f, -30f);

    public GameSceneRig(TestWorld world, int garagePrice = 0, Action<GameController>? configure = null)
    {
        World = world;
        Root = world.Create("Game Scene");
        // Has to come before any child is added: components below an inactive root do not wake, so
        // references such as the camera pivot and the spawn point are set in time.
        Root.SetActive(false);
        Garage = GarageRig.Garage(world, Root, "home", places: 2, price: garagePrice);
        Manager = world.Create("Car Manager", Root).AddComponent<CarManagerV2>();

        var player = world.Create("Player", Root);
        player.Transform.Position = new Vector3(20f, 1f, 20f);
        Player = player.AddComponent<CharacterController>();
        var head = world.Create("Head", player);
        // The camera sits on a child, 0.8 above the player's origin, and so moves along with the
        // player.
        head.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        PlayerCamera = head.AddComponent<Camera>();

        var rig = world.Create("Driving Camera", Root);
        var pivot = world.Create("Pivot", rig);
        // The driving camera is nested as rig, pivot, camera; the pivot is handed to the rig's
        // component below.
        DrivingCamera = world.Create("Camera", pivot).AddComponent<Camera>();
        Driving = rig.AddComponent<VDX_Camera>();
        Driving.pivot = pivot;

        FpsCanvas = world.Create("FPSCanvas", Root).AddComponent<FPSCanvas>();
        CarCanvas = world.Create("CarCanvas", Root).AddComponent<CarCanvas>();
        Fuel = world.Create("Fuel Display", Root).AddComponent<GasolineUI>();

        var spawn = world.Create("Default Spawn", Root);
        spawn.Transform.Position = DefaultSpawn;
        Controller = world.Create("Game Controller", Root).AddComponent<GameController>();
        Controller.defaultSpawnPoint = spawn.Transform;
        // Runs last, so a test can replace what was set above, the spawn point included, while the
        // controller is still asleep.
        configure?.Invoke(Controller);
    }

    public TestWorld World { get; }

    public SceneObject Root { get; }

    public Garage Garage { get; }

    public CarManagerV2 Manager { get; }

    public CharacterController Player { get; }

    public Camera PlayerCamera { get; }

    public Camera DrivingCamera { get; }

    public VDX_Camera Driving { get; }

    public GameController Controller { get; }

    public FPSCanvas FpsCanvas { get; }

    public CarCanvas CarCanvas { get; }

    public GasolineUI Fuel { get; }

    /// <summary>
    /// Use only once the controller has picked a car; before Start there is none, and the null is
    /// merely hidden from the compiler.
    /// </summary>
    public CarManagerV2.Car Car => Controller.CurrentCar!;

    public GameSceneRig Start()
    {
        Root.SetActive(true);
        World.Step();
        return this;
    }

    /// <summary>A scene whose saved game had the player in (or out of) the car.</summary>
    public static GameSceneRig Started(TestWorld world, bool inCar, Action<GameController>? configure = null)
    {
        // Must be set before the scene wakes, because the controller decides at its start whether
        // to seat the player. It needs a running world, which the caller passes in.
        GameController.PlayerInCarSaved = inCar;
        return new GameSceneRig(world, configure: configure).Start();
    }
}
