using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host;

/// <summary>
/// The game scene through the preloader, played through the screens only: the scripted player walks
/// to the car, opens its door and gets in, drives with the in-car display's controls to the gas
/// station, gets out, opens the flap, takes the pump's pistol, pays and refuels, picks up a pistol and
/// shoots a pedestrian, gets back in and knocks another one down with the car, while the terminal
/// follows the city's pedestrians, traffic and junction lights.
/// </summary>
public sealed class CityDriveSession
{
    public const string GameSceneName = "Game";
    private const string Controls = "CarCanvas/TouchControls/";
    public const string ExitPath = "CarCanvas/Exit";
    public const string BuyPath = "GasStation/Dialog/BuyDialog/Buy/BuyButton";
    public const string OkPath = "GasStation/Dialog/BuyDialog/Refuelling/OK";

    private const string Pistol = "pistol";
    /// <summary>Metres from a pedestrian at which the player stops to shoot.</summary>
    private const float ShootingDistance = 8f;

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
        using var city = new CityWatch(view);
        var walker = new OnFootPlayer(runtime, pacer, view);

        var controller = GameController.Instance!;
        var car = controller.CurrentCar!;
        var station = World.FindObjectOfType<GasStation>();
        var driving = car.controller;
        if (station?.trigger is null || driving is null || car.enterExit is null)
        {
            view.Line("The game scene has no gas station or no drivable car.");
            return 1;
        }
        // Read at once: a player seated from the start idles the engine, which burns fuel.
        var before = Figures.Read(car);
        view.Line("  before: " + before);
        pacer.RunUntil(() => false, 0.5f);
        city.Report();

        if (!GetIn(pacer, walker, controller, car))
        {
            return 1;
        }
        if (!pacer.RunUntil(() => driving.engineRunning, 10f))
        {
            view.Line("  the engine did not start");
            return 1;
        }

        UseCarControls(pacer, car);
        var place = station.trigger!.Position;
        // Into the middle of the place, so that opening a door cannot nudge the car out of it.
        bool arrived = DriveTo(runtime, pacer, city, driving, place, "the gas station",
            () => station.CarInPlace && Flat(place - driving.Transform.Position).Length() < 2f, stopRadius: 1.5f);
        ReleaseAll();
        if (!arrived)
        {
            view.Line("  the car did not reach the gas station's place");
            return 1;
        }
        view.Line("  the car stands in the gas station's place");

        if (!GetOut(pacer, controller, car))
        {
            return 1;
        }
        if (!Refuel(pacer, walker, car, station))
        {
            return 1;
        }

        var weapon = TakeWeapon(pacer, walker);
        bool shot = weapon is not null && ShootPedestrian(runtime, pacer, walker, city);

        if (!GetIn(pacer, walker, controller, car))
        {
            return 1;
        }
        bool runOver = RunOverPedestrian(runtime, pacer, city, driving);
        ReleaseAll();
        pacer.RunUntil(() => false, 1f);
        city.Report();

        var after = Figures.Read(car);
        view.Line(string.Empty);
        view.Line("Game summary");
        view.Line("  before:                " + before);
        view.Line("  after:                 " + after);
        view.Line(string.Format(CultureInfo.InvariantCulture, "  refuelled for:         {0}", before.Money - after.Money));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  city:                  up to {0} pedestrians and {1} traffic cars at once, {2} junction phases seen",
            city.MaxPedestrians, city.MaxTraffic, city.PhasesSeen));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  knocked down:          {0} pedestrian(s) ({1}, {2})", city.KnockDowns,
            shot ? "one by a " + weapon + " shot" : "none shot",
            runOver ? "one by the car" : "none by the car"));
        var pedometer = World.FindObjectOfType<Pedometer>(includeInactive: true);
        view.Line(string.Format(CultureInfo.InvariantCulture, "  walked:                {0:0.0} m in all", pedometer?.mDistancePassed ?? 0f));
        // Every step that failed returned already; the city's part depends on who happens to be near.
        return 0;
    }

    private bool GetIn(FramePacer pacer, OnFootPlayer walker, GameController controller, CarManagerV2.Car car)
    {
        if (controller.IsPlayerInCar)
        {
            view.Line("  the player already sits in " + car.sceneObject.Name);
            return true;
        }
        var enter = World.FindObjectsOfType<CarEnterThumb>()
            .FirstOrDefault(t => t.action == CarEnterThumb.Type.ENTER && t.car == car.enterExit);
        var door = car.behaviour?.Get(CarPartType.DOOR_FL);
        var doorThumb = door?.SceneObject.GetComponentInChildren<CarPartThumb>(true);
        if (enter is null)
        {
            view.Line("  " + car.sceneObject.Name + " has no enter button");
            return false;
        }
        // Beside the driver's door, where its buttons come up.
        var standPoint = car.transform.TransformPoint(new Vector3(-1.9f, 0f, 0.4f));
        if (!enter.IsVisible && door is not null && doorThumb is not null && !door.IsOpened)
        {
            if (!walker.WalkToAndPress(doorThumb, standPoint, "the driver's door of " + car.sceneObject.Name)
                || !pacer.RunUntil(() => door.IsOpened, 3f))
            {
                view.Line("  the driver's door did not open");
                return false;
            }
        }
        if (!walker.WalkToAndPress(enter, standPoint, "getting into " + car.sceneObject.Name))
        {
            return false;
        }
        if (!pacer.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f))
        {
            view.Line("  the player did not get into the car");
            return false;
        }
        view.Line("  the player sits in the car; the camera went over to the car");
        return true;
    }

    /// <summary>Before driving off: doors shut, lights and the left indicator on, a look through the next camera, a honk.</summary>
    private void UseCarControls(FramePacer pacer, CarManagerV2.Car car)
    {
        var driving = car.controller!;
        var behaviour = car.behaviour;
        var camera = World.FindObjectOfType<VDX_Camera>();
        if (behaviour is not null && behaviour.AnyCarPartOpened && Press("CloseDoors", "Close doors"))
        {
            pacer.RunUntil(() => !behaviour.AnyCarPartOpened, 3f);
            view.Line("  the doors are " + (behaviour.AnyCarPartOpened ? "still open" : "shut"));
        }
        if (Press("Lights", "the lights toggle"))
        {
            pacer.Frame();
            view.Line("  headlights " + (driving.lowBeamHeadLightsOn ? "on" : "off"));
        }
        if (Press("LeftIndicator", "the left indicator"))
        {
            pacer.Frame();
            view.Line("  indicators: " + driving.indicatorsOn);
        }
        if (camera is not null && Press("Camera", "the camera button"))
        {
            pacer.RunUntil(() => false, 1f);
            view.Line("  the driving camera shows " + camera.cameraMode + "; once more");
            Press("Camera", "the camera button");
            pacer.Frame();
            view.Line("  the driving camera shows " + camera.cameraMode);
        }
        if (Press("Horn", "the horn"))
        {
            pacer.RunUntil(() => false, 0.5f);
            Press("Horn", "the horn again, to stop it");
        }
    }

    private bool Press(string control, string description)
    {
        bool pressed = Pointer.Click("CarCanvas/" + control);
        view.Line(pressed ? "  player presses " + description : "  " + description + " cannot be pressed");
        return pressed;
    }

    private bool GetOut(FramePacer pacer, GameController controller, CarManagerV2.Car car)
    {
        // The exit button comes up once the driver's door is open; its handle is in reach from the seat.
        var door = car.behaviour?.Get(CarPartType.DOOR_FL);
        var doorThumb = door?.SceneObject.GetComponentInChildren<CarPartThumb>(true);
        if (door is not null && !door.IsOpened && doorThumb is not null)
        {
            if (!pacer.RunUntil(() => OnFootPlayer.IsPressable(doorThumb), 3f))
            {
                view.Line("  the driver's door has no button in reach of the seat");
                return false;
            }
            Pointer.Click(doorThumb.thumbObject!);
            view.Line("  player presses the button of the driver's door from the seat");
            pacer.RunUntil(() => door.IsOpened, 3f);
        }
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

    /// <summary>Flap open, pistol into the tank, pay, wait for the full tank, pistol back.</summary>
    private bool Refuel(FramePacer pacer, OnFootPlayer walker, CarManagerV2.Car car, GasStation station)
    {
        var flap = car.behaviour?.Get(CarPartType.GAS_TANK);
        var flapThumb = flap?.SceneObject.GetComponentInChildren<CarPartThumb>(true);
        if (flap is null || flapThumb is null)
        {
            view.Line("  " + car.sceneObject.Name + " has no gas-tank flap with a button");
            return false;
        }
        if (!flap.IsOpened)
        {
            var flapStand = flap.Transform.Position + Vector3.Normalize(Flat(flap.Transform.Position - car.transform.Position)) * 1.2f;
            if (!walker.WalkToAndPress(flapThumb, flapStand, "the gas-tank flap") || !pacer.RunUntil(() => flap.IsOpened, 3f))
            {
                view.Line("  the gas-tank flap did not open");
                return false;
            }
        }
        var pistolButton = station.pistol?.GetComponent<ButtonThumb>();
        if (pistolButton is null)
        {
            view.Line("  the gas station has no pistol button");
            return false;
        }
        var pistolStand = station.pistol!.Transform.Position + Vector3.Normalize(Flat(car.transform.Position - station.pistol.Transform.Position)) * 1.2f;
        if (!walker.WalkToAndPress(pistolButton, pistolStand, "the gas station's pistol"))
        {
            return false;
        }
        if (!pacer.RunUntil(() => station.PistolInCar, 5f))
        {
            view.Line("  the pistol did not reach the tank");
            return false;
        }
        view.Line(string.Format(CultureInfo.InvariantCulture, "  the pistol is in the tank; refuelling costs {0}", station.RefuelCost));
        if (pacer.RunUntil(() => World.Find(BuyPath) is { ActiveInHierarchy: true }, 10f))
        {
            ShowTexts(BuyPath[..BuyPath.LastIndexOf('/')], "the gas station's dialog");
        }
        if (!ClickWhenReady(pacer, BuyPath, "Buy on the gas station's dialog"))
        {
            return false;
        }
        if (!pacer.RunUntil(() => station.Refueled, 15f))
        {
            view.Line("  the tank was not filled");
            return false;
        }
        view.Line("  the tank is full");
        if (!ClickWhenReady(pacer, OkPath, "OK on the gas station's dialog"))
        {
            return false;
        }
        pacer.RunUntil(() => !station.PistolInCar, 5f);
        return true;
    }

    /// <summary>Picks the pistol up where it lies, or, once it is the player's, takes it from the weapon wheel.</summary>
    private string? TakeWeapon(FramePacer pacer, OnFootPlayer walker)
    {
        var pickup = World.FindObjectsOfType<WeaponPickup>().FirstOrDefault(p => p.weaponId == Pistol);
        var thumb = pickup?.SceneObject.GetComponentInChildren<ButtonThumb>();
        if (pickup is not null && thumb is not null)
        {
            if (!walker.WalkToAndPress(thumb, pickup.Transform.Position, "the pistol lying on the ground"))
            {
                return null;
            }
        }
        else
        {
            view.Line("  the pistol is the player's from an earlier run: player holds Fire and picks it on the weapon wheel");
            if (!walker.ChooseFromWheel(Pistol))
            {
                view.Line("  the weapon wheel did not offer the pistol");
                return null;
            }
        }
        if (!pacer.RunUntil(() => WeaponManager.CurrentWeapon?.id == Pistol, 2f))
        {
            view.Line("  the pistol is not in the player's hand");
            return null;
        }
        view.Line("  the player holds the pistol");
        return Pistol;
    }

    /// <summary>Walks up to the nearest standing pedestrian, aims at its chest and fires until it falls.</summary>
    private bool ShootPedestrian(Runtime runtime, FramePacer pacer, OnFootPlayer walker, CityWatch city)
    {
        var target = CityWatch.NearestStanding(OnFootPlayer.Position, 80f);
        if (target is null)
        {
            view.Line("  no pedestrian is near enough to shoot at");
            return false;
        }
        walker.WalkTo(() => target.Transform.Position, ShootingDistance, "within shot of a pedestrian",
            () => target.IsKnockedDown || Vector3.Distance(target.Transform.Position, OnFootPlayer.Position) < ShootingDistance);
        city.Cause = "by a pistol shot";
        int knocked = city.KnockDowns;
        for (int shot = 1; shot <= 6 && !target.IsKnockedDown; shot++)
        {
            walker.AimAt(() => target.Transform.Position + Vector3.UnitY * 1.2f, 1f, 2f);
            OnFootPlayer.Fire();
            view.Line(string.Format(CultureInfo.InvariantCulture, "  player fires at the pedestrian {0:0.0} m away (shot {1})",
                Vector3.Distance(target.Transform.Position, OnFootPlayer.Position), shot));
            pacer.RunUntil(() => target.IsKnockedDown, 0.6f);
        }
        city.Tick(runtime.Time.Time, 0f);
        city.Cause = null;
        return target.IsKnockedDown && city.KnockDowns > knocked;
    }

    /// <summary>Drives at the nearest standing pedestrian until the car knocks it down.</summary>
    private bool RunOverPedestrian(Runtime runtime, FramePacer pacer, CityWatch city, VDX_CarControllerV3 car)
    {
        var target = CityWatch.NearestStanding(car.Transform.Position, 120f);
        if (target is null)
        {
            view.Line("  no pedestrian is near enough to drive at");
            return false;
        }
        city.Cause = "by the car";
        int knocked = city.KnockDowns;
        bool hit = DriveTo(runtime, pacer, city, car, target.Transform.Position, "a pedestrian", () => target.IsKnockedDown,
            stopRadius: 0f, follow: () => target.Transform.Position, cruise: 30f);
        city.Cause = null;
        return hit && city.KnockDowns > knocked;
    }

    /// <summary>Prints the texts a panel shows (localised from the English table).</summary>
    private void ShowTexts(string path, string description)
    {
        var panel = World.Find(path);
        if (panel is null)
        {
            return;
        }
        var texts = panel.GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text))
            .Select(t => "\"" + t.text.Replace('\n', ' ') + "\"");
        view.Line("  " + description + " reads: " + string.Join(", ", texts));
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
    private bool DriveTo(Runtime runtime, FramePacer pacer, CityWatch city, VDX_CarControllerV3 car, Vector3 target, string description,
        Func<bool> done, float stopRadius, Func<Vector3>? follow = null, float cruise = 45f)
    {
        view.Line(string.Format(CultureInfo.InvariantCulture, "  player drives to {0} at ({1:0}, {2:0})", description, target.X, target.Z));
        float start = runtime.Time.Time;
        float nextReport = start;
        bool stopping = stopRadius > 0f;
        while (!runtime.QuitRequested && runtime.Time.Time - start < options.MaxSeconds)
        {
            if (follow is not null)
            {
                target = follow();
            }
            var position = car.Transform.Position;
            var toTarget = Flat(target - position);
            float distance = toTarget.Length();
            float speed = car.speed;
            bool reached = done();
            if (reached && (!stopping || speed < 0.5f))
            {
                return true;
            }
            float angle = distance > 0.01f ? Maths.SignedAngle(Flat(car.Transform.Forward), toTarget, Vector3.UnitY) : 0f;
            Hold("Right", angle > 4f);
            Hold("Left", angle < -4f);
            bool stop = stopping && distance < stopRadius;
            float wanted = stop ? 0f : stopping ? Math.Clamp(distance * 1.5f, 6f, cruise) : cruise;
            Hold("Gas", speed < wanted - 1f);
            Hold("Brake", speed > wanted + 4f || (stop && speed >= 0.5f));
            if (runtime.Time.Time >= nextReport)
            {
                nextReport += 1f;
                view.Line(string.Format(CultureInfo.InvariantCulture, "    {0,5:0.0} s  {1,5:0.0} km/h  {2,5:0.0} m to go  steer {3,4:0}°",
                    runtime.Time.Time - start, speed, distance, angle));
            }
            city.Tick(runtime.Time.Time);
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
