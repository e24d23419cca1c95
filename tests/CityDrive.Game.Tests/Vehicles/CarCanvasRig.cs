/*
 * Sets up a scene for tests of the in-car display: settings and saved data first, then the
 * optional root controller, the canvas with its widgets, and last a car. The canvas is assembled
 * inactive and activated once its references are in place, after which NewCar builds the vehicle
 * and one frame runs. The rig has not yet tied the display to the car at that point; a test calls
 * Bind for that, and may build further cars with NewCar. The objects live in World, which the rig
 * owns and disposes.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>
/// The in-car display built in code with every element it knows, its touch controls (tilt steering,
/// so the side buttons and the wheel are hidden and keep what a test writes into them), and a car
/// with a driver's door and a police light bar. The pedals neither rise nor fall by themselves.
/// </summary>
internal sealed class CarCanvasRig : IDisposable
{
    public readonly TestWorld World = new();
    public readonly CarCanvas Canvas;
    public readonly VDX_MobileButtons Buttons;
    public readonly VDX_UIController Gas, Brake, Left, Right, Handbrake, Nos;
    public readonly VDX_UISteeringWheelController Wheel;
    public readonly Toggle Lights, Emergency, LeftIndicator, RightIndicator, Siren;
    public readonly Button ExitButton, ResetButton;
    public readonly MoveToPositionUI ResetMove, SirenMove;
    public readonly GUIGroup OpenedDoor;
    public readonly GasolineRefuelDialog RefuelDialog;
    public readonly Image Touch, Tahometer, CameraButton;
    public readonly Text Speed, Odometer, Gear, CanisterCount;
    public readonly SceneObject CanisterUI;
    public readonly Sprite FirstPerson = new("FPS"), ThirdPerson = new("TPS");
    /// <summary>
    /// Null when the rig is built without the root controller; Bind then skips the global event.
    /// </summary>
    public readonly GameController? Controller;
    public TankCar Car = null!;
    /// <summary>
    /// Door and LightBar follow the newest car from NewCar, while Car keeps the one the constructor
    /// made unless a test assigns it.
    /// </summary>
    public InteractiveCarPart Door = null!;
    public PoliceBlinker? LightBar;

    public CarCanvasRig(bool withController = true, bool lightBar = true, float savedDistance = 0f)
    {
        // The settings go in before the controls are created, so these wake with tilt steering
        // chosen.
        World.Content.Add(VehicleFixtures.SettingsPath,
            "{\"type\": \"VDX_Settings\", \"fields\": {\"controllsType\": \"ACCELEROMETER\", \"gyroSensitivity\": 2}}");
        GameData.Load();
        // Written after Load and before the car is built, under the id that NewCar uses by
        // default. At zero no key is written, as for a car with no saved distance. The type name
        // is qualified because the Odometer field of this class hides it.
        if (savedDistance > 0f)
        {
            GameData.SetFloat(Game.Vehicles.Odometer.KeyOf("car_a"), savedDistance);
        }
        if (withController)
        {
            Controller = World.Add<GameController>("Game");
        }

        var root = World.Create("CarCanvas");
        // Inactive until the references below are set; otherwise the components would wake one by
        // one with empty fields.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        Touch = World.Create("Touch", root).AddComponent<Image>();

        var controls = World.Create("TouchControls", root);
        Gas = Pedal(controls, "Gas");
        Brake = Pedal(controls, "Brake");
        Left = Pedal(controls, "Left");
        Right = Pedal(controls, "Right");
        Handbrake = Pedal(controls, "Handbrake");
        Nos = Pedal(controls, "NOS");
        Wheel = World.Create("Wheel", controls).AddComponent<VDX_UISteeringWheelController>();
        Buttons = controls.AddComponent<VDX_MobileButtons>();
        Buttons.gasButton = Gas;
        Buttons.brakeButton = Brake;
        Buttons.leftButton = Left;
        Buttons.rightButton = Right;
        Buttons.handbrakeButton = Handbrake;
        Buttons.NOSButton = Nos;
        Buttons.steeringWheel = Wheel;

        Canvas = root.AddComponent<CarCanvas>();
        Canvas.touchImage = Touch;
        Canvas.mobileButtons = Buttons;
        ExitButton = Canvas.carExitButton = World.Create("Exit", root).AddComponent<Button>();
        var reset = World.Create("Reset", root);
        // The offset is set while the object is inactive, so the mover wakes with the button
        // already at -40.
        reset.AddComponent<RectTransform>().anchoredPosition = new Vector2(0f, -40f);
        ResetButton = Canvas.carResetButton = reset.AddComponent<Button>();
        ResetMove = reset.AddComponent<MoveToPositionUI>();
        ResetMove.speed = 850f;
        Speed = Canvas.speedText = World.Create("Speed", root).AddComponent<Text>();
        Odometer = Canvas.odometerText = World.Create("Odometer", root).AddComponent<Text>();
        Lights = Canvas.lightsToggle = World.Create("Lights", root).AddComponent<Toggle>();
        Emergency = Canvas.emergencyToggle = World.Create("Hazard", root).AddComponent<Toggle>();
        LeftIndicator = Canvas.leftToggle = World.Create("LeftIndicator", root).AddComponent<Toggle>();
        RightIndicator = Canvas.rightToggle = World.Create("RightIndicator", root).AddComponent<Toggle>();
        OpenedDoor = Canvas.openedDoorIndicator = World.Create("OpenedDoor", root).AddComponent<GUIGroup>();
        // Without fading, a test can read the group's state without waiting for a transition.
        OpenedDoor.fade = false;
        var siren = World.Create("Siren", root);
        siren.AddComponent<RectTransform>().anchoredPosition = new Vector2(0f, -40f);
        Siren = Canvas.sirenToggle = siren.AddComponent<Toggle>();
        SirenMove = siren.AddComponent<MoveToPositionUI>();
        SirenMove.speed = 850f;
        var dialog = World.Create("RefuelDialog", root);
        dialog.AddComponent<GUIGroup>().fade = false;
        RefuelDialog = Canvas.gasolineRefuelDialog = dialog.AddComponent<GasolineRefuelDialog>();
        RefuelDialog.defaultTitle = World.Create("Title", dialog);
        RefuelDialog.outOfFuelTitle = World.Create("OutOfFuel", dialog);
        Gear = Canvas.gearboxText = World.Create("Gear", root).AddComponent<Text>();
        Tahometer = Canvas.tahometerFillImage = World.Create("Tahometer", root).AddComponent<Image>();
        Canvas.maxTahometerFillAmount = 0.8f;
        CameraButton = Canvas.cameraButtonImage = World.Create("CameraButton", root).AddComponent<Image>();
        Canvas.cameraFirstPersonSprite = FirstPerson;
        Canvas.cameraThirdPersonSprite = ThirdPerson;
        CanisterUI = Canvas.canisterUI = World.Create("Canisters", root);
        // The count is a child of the canister panel, so hiding the panel hides it too.
        CanisterCount = Canvas.canisterCountText = World.Create("Count", CanisterUI).AddComponent<Text>();
        root.SetActive(true);

        Car = NewCar(lightBar);
        // One frame lets the fresh car and display update before a test touches them.
        World.Step();
    }

    /// <summary>A car with a driver's door (and a light bar), which the player drives.</summary>
    public TankCar NewCar(bool lightBar, string id = "car_a", CarBehaviour.ChasisType body = CarBehaviour.ChasisType.SEPARATED)
    {
        // The configure callback fills these locals while TankCar is being built; they are copied
        // into the fields afterwards.
        InteractiveCarPart? door = null;
        PoliceBlinker? bar = null;
        var car = new TankCar(World, id, configure: c =>
        {
            var doorObject = World.Create("Door FL", c.Root);
            door = doorObject.AddComponent<InteractiveCarPart>();
            door.time = 0.2f;
            doorObject.AddComponent<CarPart>().type = CarPartType.DOOR_FL;
            if (lightBar)
            {
                bar = World.Create("Light Bar", c.Root).AddComponent<PoliceBlinker>();
            }
            // Set during configuration so that the car starts with the requested body instead of
            // being switched later.
            c.Behaviour!.chasisType = body;
        });
        Door = door!;
        LightBar = bar;
        car.Drive();
        return car;
    }

    /// <summary>Binds the display to the car: through the root controller when there is one, as the game does.</summary>
    public CarManagerV2.Car Bind(TankCar? car = null)
    {
        // A second car must be passed in, since the default is the Car field, which NewCar does
        // not change.
        car ??= Car;
        if (Controller is not null)
        {
            // Raised before SetCurrentCar, so the player's change of car is announced by the time
            // the display is bound.
            GlobalEvents.OnPlayerInCarStateChanged(true, car.EnterExit);
        }
        var bundle = new CarManagerV2.Car(car.Root);
        Canvas.SetCurrentCar(bundle);
        return bundle;
    }

    public void Dispose() => World.Dispose();

    private VDX_UIController Pedal(SceneObject parent, string name)
    {
        var pedal = World.Create(name, parent).AddComponent<VDX_UIController>();
        pedal.overrideSentsivity = true;
        // The pedal's own sensitivity of zero replaces the shared one, so its input keeps the
        // value a test writes.
        pedal.newSentsivity = 0f;
        return pedal;
    }
}
