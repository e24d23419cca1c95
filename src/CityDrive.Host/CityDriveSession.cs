using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host;

/// <summary>
/// The game scene through the preloader: the scripted player gets into the car, drives it with the
/// in-car display's controls to the gas station, gets out, takes the pistol, refuels and pays, and
/// gets back in. Where the shipped content offers no on-screen way for a step, the least direct call
/// is made and printed as such.
/// </summary>
public sealed class CityDriveSession
{
    public const string GameSceneName = "Game";
    private const string Controls = "CarCanvas/TouchControls/";
    public const string ExitPath = "CarCanvas/Exit";
    public const string BuyPath = "GasStation/Dialog/BuyDialog/Buy/BuyButton";
    public const string OkPath = "GasStation/Dialog/BuyDialog/Refuelling/OK";

    private readonly HostOptions options;
    private readonly TerminalView view;
    private readonly HashSet<string> held = new(StringComparer.Ordinal);

    public CityDriveSession(HostOptions options, TerminalView view)
    {
        this.options = options;
        this.view = view;
    }

    public int Run(Runtime runtime, FramePacer pacer)
    {
        int index = -1;
        for (int i = 0; i < runtime.Scenes.BuildList.Count; i++)
        {
            if (runtime.Scenes.BuildList[i] == GameSceneName)
            {
                index = i;
            }
        }
        if (index < 0)
        {
            view.Line("The build has no game scene.");
            return 1;
        }
        view.Line("  loading the game scene through the preloader");
        ZQ.SceneLoader.LoadScene(index, usePreloader: true, async: true, LoadSceneMode.Single);
        if (!pacer.RunUntil(() => runtime.Scenes.ActiveScene.Name == GameSceneName && GameController.Instance?.CurrentCar is not null, 60f))
        {
            view.Line("The game scene did not start.");
            return 1;
        }
        pacer.RunUntil(() => false, 0.5f);

        var controller = GameController.Instance!;
        var car = controller.CurrentCar!;
        var station = World.FindObjectOfType<GasStation>();
        var driving = car.controller;
        if (station?.trigger is null || driving is null || car.enterExit is null)
        {
            view.Line("The game scene has no gas station or no drivable car.");
            return 1;
        }
        FitFuelTank(pacer, car);
        var before = Figures.Read(car);
        view.Line("  before: " + before);

        if (!GetIn(runtime, pacer, controller, car))
        {
            return 1;
        }
        if (!pacer.RunUntil(() => driving.engineRunning, 10f))
        {
            view.Line("  the engine did not start");
            return 1;
        }

        bool arrived = DriveTo(runtime, pacer, driving, station);
        ReleaseAll();
        if (!arrived)
        {
            view.Line("  the car did not reach the gas station's place");
            return 1;
        }
        view.Line("  the car stands in the gas station's place");

        OpenPart(pacer, car, CarPartType.DOOR_FL, "the driver's door");
        if (!GetOut(pacer, controller))
        {
            return 1;
        }
        OpenPart(pacer, car, CarPartType.GAS_TANK, "the gas-tank flap");

        var pistolButton = station.pistol?.GetComponent<ButtonThumb>();
        if (pistolButton is null)
        {
            view.Line("  the gas station has no pistol button");
            return 1;
        }
        Operate(pacer, pistolButton, "the pistol's button");
        if (!pacer.RunUntil(() => station.PistolInCar, 5f))
        {
            view.Line("  the pistol did not reach the tank");
            return 1;
        }
        view.Line(string.Format(CultureInfo.InvariantCulture, "  the pistol is in the tank; refuelling costs {0}", station.RefuelCost));

        if (!ClickWhenReady(pacer, BuyPath, "Buy on the gas station's dialog"))
        {
            return 1;
        }
        if (!pacer.RunUntil(() => station.Refueled, 15f))
        {
            view.Line("  the tank was not filled");
            return 1;
        }
        view.Line("  the tank is full");
        if (!ClickWhenReady(pacer, OkPath, "OK on the gas station's dialog"))
        {
            return 1;
        }
        pacer.RunUntil(() => !station.PistolInCar, 5f);

        if (!GetIn(runtime, pacer, controller, car))
        {
            return 1;
        }
        pacer.RunUntil(() => false, 1f);

        var after = Figures.Read(car);
        view.Line(string.Empty);
        view.Line("Game summary");
        view.Line("  before:                " + before);
        view.Line("  after:                 " + after);
        view.Line(string.Format(CultureInfo.InvariantCulture, "  refuelled for:         {0}", before.Money - after.Money));
        // Every step that failed returned already; a full tank simply costs nothing.
        return 0;
    }

    /// <summary>
    /// The shipped sedan has no tank, flap or odometer; without them the station turns it away and
    /// nothing is counted, so the host fits them, as the car's own template would.
    /// </summary>
    private void FitFuelTank(FramePacer pacer, CarManagerV2.Car car)
    {
        var root = car.sceneObject;
        string id = GameState.CurrentCar ?? root.Name;
        var behaviour = car.behaviour;
        if (behaviour is not null && behaviour.Get(CarPartType.GAS_TANK) is null)
        {
            view.Line("  (direct call) fitting a gas-tank flap (CarPart GAS_TANK) to " + root.Name + ": the shipped car has none");
            var flap = new SceneObject("Gas Tank");
            flap.Transform.SetParent(root.Transform, worldPositionStays: false);
            flap.Transform.LocalPosition = new Vector3(-0.9f, 0.8f, -1.4f);
            flap.AddComponent<InteractiveCarPart>().time = 0.3f;
            flap.AddComponent<CarPart>().type = CarPartType.GAS_TANK;
            behaviour.parts = behaviour.parts.Append(flap.GetComponent<CarPart>()!).ToArray();
        }
        if (car.gasoline is null)
        {
            view.Line("  (direct call) fitting a fuel tank (Gasoline) to " + root.Name + ": the shipped car has none");
            var pistolPoint = new SceneObject("Pistol Position");
            pistolPoint.Transform.SetParent(root.Transform, worldPositionStays: false);
            pistolPoint.Transform.LocalPosition = new Vector3(-1f, 0.9f, -1.4f);
            var tank = root.AddComponent<Gasoline>();
            tank.carId = id;
            tank.pistolPosition = pistolPoint.Transform;
            tank.Load();
            car.gasoline = tank;
        }
        if (root.GetComponent<Odometer>() is null)
        {
            view.Line("  (direct call) fitting an odometer to " + root.Name + ": the shipped car has none");
            // Woken before its id was known: once more with the id, so it reads this car's distance.
            var odometer = root.AddComponent<Odometer>();
            odometer.Enabled = false;
            odometer.carId = id;
            odometer.Enabled = true;
        }
        pacer.Frame();
    }

    private bool GetIn(Runtime runtime, FramePacer pacer, GameController controller, CarManagerV2.Car car)
    {
        if (controller.IsPlayerInCar)
        {
            view.Line("  the player already sits in " + car.sceneObject.Name);
            return true;
        }
        var thumb = World.FindObjectsOfType<CarEnterThumb>()
            .FirstOrDefault(t => t.action == CarEnterThumb.Type.ENTER && t.car == car.enterExit);
        if (thumb is not null)
        {
            Operate(pacer, thumb, "the enter button of " + car.sceneObject.Name);
        }
        else
        {
            view.Line("  (direct call) GameController.ChangePlayerInCarState(true): the scene shows no enter button");
            controller.ChangePlayerInCarState(true, car.enterExit!);
        }
        if (!pacer.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f))
        {
            view.Line("  the player did not get into the car");
            return false;
        }
        view.Line("  the player sits in the car; the camera went over to the car");
        _ = runtime;
        return true;
    }

    private bool GetOut(FramePacer pacer, GameController controller)
    {
        if (!ClickWhenReady(pacer, ExitPath, "Exit on the in-car display"))
        {
            return false;
        }
        if (!pacer.RunUntil(() => !controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f))
        {
            view.Line("  the player did not get out");
            return false;
        }
        view.Line("  the player stands beside the car");
        return true;
    }

    private void OpenPart(FramePacer pacer, CarManagerV2.Car car, CarPartType type, string description)
    {
        var part = car.sceneObject.GetComponentsInChildren<CarPart>(true).FirstOrDefault(p => p.type == type);
        var interactive = part?.GetComponent<InteractiveCarPart>();
        if (part is null || interactive is null || part.IsOpened)
        {
            return;
        }
        var thumb = part.SceneObject.GetComponentInChildren<CarPartThumb>(true);
        if (thumb is not null)
        {
            Operate(pacer, thumb, "the button of " + description);
        }
        else
        {
            view.Line("  (direct call) InteractiveCarPart.SetOpened(true) on " + description + ": it has no button");
            interactive.SetOpened(true, true);
        }
        if (!pacer.RunUntil(() => part.IsOpened, 3f))
        {
            view.Line("  " + description + " did not open");
        }
    }

    /// <summary>
    /// Clicks the thumb's on-screen button once the interaction canvas shows it (the player's search
    /// runs three times a second); operates it directly when no button comes up.
    /// </summary>
    private void Operate(FramePacer pacer, InteractiveThumb thumb, string description)
    {
        bool pressed = pacer.RunUntil(() =>
        {
            var button = thumb.thumbObject;
            return button.Exists() && button!.ActiveInHierarchy && Pointer.CanReceive(button) && Pointer.Click(button);
        }, 1.5f);
        if (pressed)
        {
            view.Line("  player presses " + description);
            return;
        }
        view.Line("  (direct call) " + thumb.GetType().Name + ".OnInteract() for " + description + ": the interaction canvas shows no button");
        thumb.OnInteract();
    }

    private bool ClickWhenReady(FramePacer pacer, string path, string description)
    {
        bool pressed = pacer.RunUntil(() =>
        {
            var target = World.Find(path);
            return target is not null && target.ActiveInHierarchy && Pointer.CanReceive(target) && Pointer.Click(target);
        }, 10f);
        view.Line(pressed ? "  player presses " + description : "  " + description + " never became pressable");
        return pressed;
    }

    /// <summary>Pure pursuit on the flat: steer at the place, slow down as it comes near, stop in it.</summary>
    private bool DriveTo(Runtime runtime, FramePacer pacer, VDX_CarControllerV3 car, GasStation station)
    {
        var target = station.trigger!.Position;
        view.Line(string.Format(CultureInfo.InvariantCulture, "  player drives to the gas station at ({0:0}, {1:0})", target.X, target.Z));
        float start = runtime.Time.Time;
        float nextReport = start;
        while (!runtime.QuitRequested && runtime.Time.Time - start < options.MaxSeconds)
        {
            var position = car.Transform.Position;
            var toTarget = Flat(target - position);
            float distance = toTarget.Length();
            float speed = car.speed;
            if (station.CarInPlace && speed < 0.5f)
            {
                return true;
            }
            float angle = distance > 0.01f ? Maths.SignedAngle(Flat(car.Transform.Forward), toTarget, Vector3.UnitY) : 0f;
            Hold("Right", angle > 4f);
            Hold("Left", angle < -4f);
            bool stop = station.CarInPlace || distance < 1.5f;
            float wanted = stop ? 0f : Math.Clamp(distance * 1.5f, 6f, 45f);
            Hold("Gas", speed < wanted - 1f);
            Hold("Brake", speed > wanted + 4f || (stop && speed >= 0.5f));
            if (runtime.Time.Time >= nextReport)
            {
                nextReport += 1f;
                view.Line(string.Format(CultureInfo.InvariantCulture, "    {0,5:0.0} s  {1,5:0.0} km/h  {2,5:0.0} m to go  steer {3,4:0}°",
                    runtime.Time.Time - start, speed, distance, angle));
            }
            pacer.Frame();
        }
        return false;
    }

    private void Hold(string button, bool down)
    {
        if (down && held.Add(button))
        {
            Pointer.Down(Controls + button);
        }
        else if (!down && held.Remove(button))
        {
            Pointer.Up(Controls + button);
        }
    }

    private void ReleaseAll()
    {
        foreach (var button in held.ToArray())
        {
            Hold(button, false);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private readonly record struct Figures(int Money, float Litres, float Capacity, float Kilometres, float CarKilometres)
    {
        public static Figures Read(CarManagerV2.Car car)
        {
            var tank = car.gasoline;
            var odometer = car.sceneObject.GetComponent<Odometer>();
            return new Figures(
                PlayerMoney.Money,
                tank is null ? 0f : tank.gasoline * tank.capacity,
                tank?.capacity ?? 0f,
                MathF.Max(0f, Odometer.mTotalDistancePassed),
                odometer?.mDistancePassed ?? 0f);
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "money {0}, fuel {1:0.00} of {2:0} litres ({3:0.0}%), {4:0.000} km driven in all ({5:0.000} km in this car)",
            Money, Litres, Capacity, Capacity > 0f ? Litres / Capacity * 100f : 0f, Kilometres, CarKilometres);
    }
}
