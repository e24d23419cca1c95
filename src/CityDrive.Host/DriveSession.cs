/*
 * Plays a scripted test drive and scores it. Run loads the track, finds the car and the touch
 * buttons, then loops over frames until the phase machine reaches Done. In each frame the pacer
 * steps the game with the button values copied onto the car, after which the loop reads speed and
 * gear, updates the results and decides whether to enter the next phase. Phases only move forward,
 * and each one leaves buttons held or released for the one after it. The measurements are printed
 * at the end and two of them decide the exit code.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host;

/// <summary>
/// A test drive on the test track: the scripted player holds the touch controls to accelerate
/// through the gears, brakes from speed, turns, and waits out a roll-over until the car puts
/// itself back on its wheels. The terminal shows speed, gear and engine speed as it goes.
/// </summary>
public sealed class DriveSession
{
    public const string TrackScene = "TestTrack";
    public const string TouchControlsTemplate = "UI/TouchControls";
    /// <summary>
    /// Joined with a button name to form the path the pointer presses, such as "TouchControls/Gas".
    /// </summary>
    private const string Controls = "TouchControls/";
    private const float ReportInterval = 1f;

    private readonly HostOptions options;
    private readonly TerminalView view;

    private enum Phase { Launch, Braking, Turning, Crash, Upright, Done }

    public DriveSession(HostOptions options, TerminalView view)
    {
        this.options = options;
        this.view = view;
    }

    public int Run(Runtime runtime, FramePacer pacer)
    {
        if (runtime.Scenes.LoadScene(TrackScene) is null)
        {
            view.Line("The test track could not be loaded.");
            return 1;
        }
        var car = World.FindObjectOfType<VDX_CarControllerV3>();
        if (car is null || car.rigid is null)
        {
            view.Line("The test track has no drivable car.");
            return 1;
        }
        var buttons = World.FindObjectOfType<VDX_MobileButtons>();
        // A track scene without touch controls gets them from the template; the drive gives up
        // only if that yields none either.
        if (buttons is null && Resources.Load<ObjectTemplate>(TouchControlsTemplate) is { } template)
        {
            buttons = World.Instantiate(template).GetComponent<VDX_MobileButtons>();
        }
        if (buttons is null)
        {
            view.Line("The touch controls are missing.");
            return 1;
        }

        car.canControl = true;
        car.StartEngine();
        view.Line("  player takes the wheel of " + car.SceneObject.Name + " and starts the engine");

        var results = new DriveResults();
        var phase = Phase.Launch;
        float phaseStart = 0f, nextReport = 0f, crashedAt = 0f;
        Vector3 brakeFrom = Vector3.Zero, turnStart = Vector3.UnitZ;
        // Starting from the gear already engaged keeps it from being counted as a change.
        int lastGear = car.currentGear;

        bool Hold(string button) => Pointer.Down(Controls + button);
        bool Let(string button) => Pointer.Up(Controls + button);
        // Restarts the phase clock, so the time limits in the switch below count from entry into
        // the current phase.
        void Enter(Phase next, string description)
        {
            phase = next;
            phaseStart = runtime.Time.Time;
            view.Line("  " + description);
        }

        Enter(Phase.Launch, "player holds the gas pedal");
        Hold("Gas");
        // Ending here still prints the summary with whatever was measured. A stop requested
        // through the pacer is thrown out of Frame instead and skips it.
        while (phase != Phase.Done && runtime.Time.Time < options.MaxSeconds && !runtime.QuitRequested)
        {
            // The callback runs just before the runtime steps, so a button pressed or released in
            // the switch below reaches the car in the next frame at the earliest.
            pacer.Frame(() =>
            {
                // Until the in-car display binds the controls, the test track wires them to the car itself.
                car.gasInput = buttons.gasInput;
                car.brakeInput = buttons.brakeInput;
                // Right counts as positive, so equal left and right presses cancel out.
                car.steerInput = buttons.rightInput - buttons.leftInput + buttons.steeringWheelInput + buttons.gyroInput;
                car.handbrakeInput = buttons.handbrakeInput;
                car.boostInput = buttons.NOSInput;
            });
            float now = runtime.Time.Time;
            float kmh = car.speed;
            results.TopSpeed = MathF.Max(results.TopSpeed, kmh);
            if (car.currentGear != lastGear)
            {
                results.GearChanges++;
                lastGear = car.currentGear;
            }
            if (now >= nextReport)
            {
                nextReport = now + ReportInterval;
                view.Line(string.Format(CultureInfo.InvariantCulture, "    {0,5:0.0} s  {1,6:0.0} km/h  gear {2}  {3,5:0} rpm",
                    now, kmh, GearText(car), car.engineRPM));
            }
            switch (phase)
            {
                case Phase.Launch:
                    // Taken once, at the first frame at or above 100 km/h: entering at 2.0 s and
                    // reaching it at 9.5 s gives 7.50 s.
                    if (results.ZeroToHundred is null && kmh >= 100f)
                    {
                        results.ZeroToHundred = now - phaseStart;
                    }
                    // Going on to 110 km/h leaves a margin, so that braking passes through 100
                    // km/h on the way down.
                    if (kmh >= 110f || now - phaseStart > 30f)
                    {
                        Let("Gas");
                        Hold("Brake");
                        brakeFrom = car.Transform.Position;
                        Enter(Phase.Braking, "player stands on the brake");
                    }
                    break;
                case Phase.Braking:
                    // Moves the starting mark along while the car is above 100 km/h. With frames
                    // at 101, 100.4 and 99.8 km/h, the distance starts where the car was at 100.4.
                    if (kmh > 100f)
                    {
                        brakeFrom = car.Transform.Position;
                    }
                    if (kmh < 0.5f || now - phaseStart > 20f)
                    {
                        Let("Brake");
                        results.BrakingDistance = Vector3.Distance(Flat(brakeFrom), Flat(car.Transform.Position));
                        Hold("Gas");
                        Hold("Right");
                        turnStart = car.Transform.Forward;
                        Enter(Phase.Turning, "player turns right with some gas");
                    }
                    break;
                case Phase.Turning:
                    // Keeps the largest heading change to either side, even if the car swings
                    // back.
                    results.TurnedDegrees = MathF.Max(results.TurnedDegrees, MathF.Abs(YawSince(turnStart, car)));
                    // The summary says "in 5 s", so change both together.
                    if (now - phaseStart > 5f)
                    {
                        Let("Gas");
                        Let("Right");
                        Hold("Brake");
                        Enter(Phase.Crash, "a crash throws the car onto its side");
                    }
                    break;
                case Phase.Crash:
                    // The brake stays held until the car has almost stopped; only then is it
                    // tipped over.
                    if (kmh < 1f)
                    {
                        Let("Brake");
                        var body = car.rigid!;
                        // Left multiplication applies the quarter roll after the existing
                        // rotation. A level car's up vector becomes horizontal, giving a dot
                        // product of about 0 in the Upright check.
                        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(car.Transform.Forward, MathF.PI / 2f) * car.Transform.Rotation;
                        car.Transform.Position += new Vector3(0f, 1f, 0f);
                        // Clears leftover motion so the car starts its roll-over at rest.
                        body.velocity = Vector3.Zero;
                        body.angularVelocity = Vector3.Zero;
                        crashedAt = now;
                        Enter(Phase.Upright, "the car lies on its side; the player waits");
                    }
                    break;
                case Phase.Upright:
                    // Needs a counted reset as well as a tilt under about 26 degrees (cosine 0.9);
                    // rolling back with the count at 0 is not enough.
                    if (car.resetCount > 0 && Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9f)
                    {
                        results.RightedAfter = now - crashedAt;
                        Enter(Phase.Done, "the car is back on its wheels");
                    }
                    else if (now - crashedAt > 15f)
                    {
                        // RightedAfter stays null here, which makes the run return 1.
                        Enter(Phase.Done, "the car stayed on its side");
                    }
                    break;
            }
        }

        view.Line(string.Empty);
        view.Line("Drive summary");
        view.Line(string.Format(CultureInfo.InvariantCulture, "  top speed:             {0:0.0} km/h", results.TopSpeed));
        view.Line("  0-100 km/h:            " + (results.ZeroToHundred is { } t ? t.ToString("0.00 s", CultureInfo.InvariantCulture) : "not reached"));
        view.Line("  braking from 100 km/h: " + (results.BrakingDistance is { } d ? d.ToString("0.0 m", CultureInfo.InvariantCulture) : "not measured"));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  gear changes:          {0}", results.GearChanges));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  turned:                {0:0} degrees in 5 s", results.TurnedDegrees));
        view.Line("  back on its wheels:    " + (results.RightedAfter is { } r ? r.ToString("0.0 s after the crash", CultureInfo.InvariantCulture) : "no"));
        // Only reaching 100 km/h and getting back upright decide success; the other figures are
        // just reported.
        return results.ZeroToHundred is not null && results.RightedAfter is not null ? 0 : 1;
    }

    private static float YawSince(Vector3 startForward, VDX_CarControllerV3 car) =>
        Maths.SignedAngle(Flat(startForward), Flat(car.Transform.Forward), Vector3.UnitY);

    /// <summary>
    /// Drops height, so slopes and body pitch affect neither the braking distance nor the heading.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Reverse is tested before neutral, and gears count from 0, so currentGear 0 shows as "1".
    /// </summary>
    private static string GearText(VDX_CarControllerV3 car) =>
        car.direction < 0 ? "R" : car.NGear ? "N" : (car.currentGear + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means never measured, which the summary words differently from a value of zero.
    /// </summary>
    private sealed class DriveResults
    {
        public float TopSpeed;
        public float? ZeroToHundred;
        public float? BrakingDistance;
        public int GearChanges;
        public float TurnedDegrees;
        public float? RightedAfter;
    }
}
