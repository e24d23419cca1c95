using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The scripted player at the wheel, through the in-car display only: it holds the touch controls to
/// steer, accelerate and brake, and presses the display's buttons.
/// </summary>
public sealed partial class CarDriver
{
    public const string CanvasPath = "CarCanvas/";
    public const string ControlsPath = CanvasPath + "TouchControls/";

    /// <summary>Seconds of pushing without moving before the driver backs off.</summary>
    private const float StuckSeconds = 2f;
    private const float BackOffSeconds = 2f;
    private const float BackOffMetres = 10f;
    private const int MaxRecoveries = 6;

    /// <summary>Metres nearer the target after which getting stuck again counts as a new obstacle, with its own tries.</summary>
    private const float NewObstacleMetres = 20f;

    /// <summary>How far to the side of the blocked way the driver steers to get round.</summary>
    private const float AsideMetres = 5f;

    /// <summary>Metres ahead, at a standstill, within which a traffic car holds the driver back (more with speed).</summary>
    private const float AheadMetres = 7f;

    private const float LaneHalfWidth = 1.8f;

    /// <summary>What stands in a car's way and stays put: not cars, people, or the game's zones and markers.</summary>
    private static int SolidLayers => LayerMask.GetMask("Default");

    /// <summary>Seconds of waiting behind a traffic car before going round it.</summary>
    private const float WaitBehindSeconds = 6f;

    /// <summary>Seconds the way ahead must stay clear before a wait behind traffic counts as over.</summary>
    private const float ClearSeconds = 1f;

    /// <summary>Seconds without getting a metre nearer after which a drive gives up.</summary>
    private const float NoHeadwaySeconds = 180f;

    /// <summary>How far a followed target moves before the wait for headway starts again.</summary>
    private const float MovedOnMetres = 5f;

    /// <summary>Near a target the car keeps turning for, this long, it is circling round it.</summary>
    private const float CirclingMetres = 12f;
    private const float CirclingDegrees = 400f;
    private const float RunOutMetres = 15f;

    /// <summary>Sideways acceleration (m/s²) the driver counts on in a turn, below what the tyres give.</summary>
    private const float TurnGrip = 8f;

    /// <summary>The tightest turn (m) the driver counts on at low speed, about the car's own.</summary>
    private const float TightestTurnMetres = 5f;

    /// <summary>Below this height the car has left the city's ground and will not come back.</summary>
    private const float FallenBelow = -50f;

    private readonly SessionContext session;
    private readonly HashSet<string> held = new(StringComparer.Ordinal);

    public CarDriver(SessionContext session)
    {
        this.session = session;
    }

    /// <summary>Presses one of the in-car display's buttons and says so.</summary>
    public bool Press(string control, string description)
    {
        bool pressed = Pointer.Click(CanvasPath + control);
        session.Line(pressed ? "  player presses " + description : "  " + description + " cannot be pressed");
        return pressed;
    }

    /// <summary>
    /// Pure pursuit on the flat: steers at the target, slows down as it comes near and, with a stop
    /// radius, stops in it. Ends when <paramref name="done"/> holds (and the car stands, when stopping).
    /// </summary>
    public bool DriveTo(VDX_CarControllerV3 car, Vector3 target, string description, Func<bool> done,
        float stopRadius, Func<Vector3>? follow = null, float cruise = 45f, bool report = true, float? waitBehind = null)
    {
        var runtime = session.Runtime;
        if (!GalleryBackstop.DriveRound(session, car, target))
        {
            return false;
        }
        session.Begin("driving to " + description);
        if (!session.Controller.IsPlayerInCar)
        {
            return session.Fail("the player cannot drive to " + description + ": they are not in the car");
        }
        if (report)
        {
            session.Line(string.Format(CultureInfo.InvariantCulture, "  player drives to {0} at ({1:0}, {2:0})", description, target.X, target.Z));
        }
        var trip = new Trip(this, car, target, description, done, stopRadius, follow, cruise, report, waitBehind ?? WaitBehindSeconds);
        while (!runtime.QuitRequested && runtime.Time.Time - trip.Start < session.Options.MaxSeconds)
        {
            switch (trip.Frame())
            {
                case Leg.Arrived:
                    return true;
                case Leg.Failed:
                    return false;
                case Leg.BackedOff:
                    // Backing off played its own frames.
                    continue;
            }
            session.City.Tick(runtime.Time.Time);
            session.Pacer.Frame();
        }
        ReleaseAll();
        return !runtime.QuitRequested && session.Fail("the drive to " + description + " did not get there within the session's time");
    }

    /// <summary>At a point steered at, or gone by it near enough: missed by a little at speed, it is not turned back for.</summary>
    private static bool Passed(VDX_CarControllerV3 car, Vector3 point)
    {
        var to = Flat(point - car.Transform.Position);
        return to.Length() < 2f || (to.Length() < 5f && Vector3.Dot(to, Flat(car.Transform.Forward)) < 0f);
    }

    /// <summary>
    /// The pedals for a wanted speed (km/h; 0 to stand), given the car's speed (km/h) and its speed
    /// along its nose (m/s). Still rolling back after backing off, the car is in reverse, where the
    /// brake pedal drives it harder backwards and the gas pedal brakes it: only the gas is pressed then.
    /// </summary>
    public static (bool Gas, bool Brake) Pedals(float speed, float forwardSpeed, float wanted)
    {
        if (forwardSpeed < -0.5f)
        {
            return (true, false);
        }
        return (speed < wanted - 1f, speed > wanted + 4f || (wanted <= 0f && speed >= 0.5f));
    }

    /// <summary>
    /// The speed (km/h) at which the car can still turn into a point <paramref name="distance"/> metres
    /// away and <paramref name="angle"/> degrees off its nose: the arc that leaves along the heading and
    /// reaches the point has a radius of distance / (2 sin angle). Faster, the car's turn is wider than
    /// that arc and it orbits the point. A point dead ahead or straight behind sets no limit.
    /// </summary>
    public static float TurnInKmh(float angle, float distance)
    {
        float sine = MathF.Abs(MathF.Sin(angle * Maths.Deg2Rad));
        if (sine < 1e-3f)
        {
            return float.MaxValue;
        }
        float radius = MathF.Max(distance / (2f * sine), TightestTurnMetres);
        return MathF.Sqrt(radius * TurnGrip) * 3.6f;
    }

    /// <summary>A point ahead and to one side of the car (1 right, -1 left), to steer round what stands in its way.</summary>
    private static Vector3 Aside(VDX_CarControllerV3 car, float side)
    {
        var forward = Vector3.Normalize(Flat(car.Transform.Forward));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return car.Transform.Position + forward * 8f + right * side * AsideMetres;
    }

    /// <summary>Whether a traffic car stands (or goes slower) in the lane just ahead, nearer than the target.</summary>
    private static bool TrafficAhead(VDX_CarControllerV3 car, float targetDistance)
    {
        var city = CityLifeController.Instance;
        if (city is null)
        {
            return false;
        }
        var forward = Vector3.Normalize(Flat(car.Transform.Forward));
        var from = Flat(car.Transform.Position);
        float reach = AheadMetres + car.speed / 3.6f;
        foreach (var other in city.trafficCars)
        {
            if (!other.Exists() || !other.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var offset = Flat(other.Transform.Position) - from;
            float along = Vector3.Dot(offset, forward);
            float across = MathF.Abs(Vector3.Dot(offset, new Vector3(forward.Z, 0f, -forward.X)));
            if (along > 0.5f && along < reach && along < targetDistance && across < LaneHalfWidth)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Reverses, turned away from the way it was going, until the car is some metres back, then brakes to a stand.</summary>
    private void BackOff(VDX_CarControllerV3 car, float angle, float metres)
    {
        var from = car.Transform.Position;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the car is stuck at ({0:0}, {1:0}): player backs off", from.X, from.Z));
        ReleaseAll();
        // Held at a standstill, the brake puts the car into reverse; room to turn comes with distance, not time.
        Hold("Brake", true);
        Hold(angle > 0f ? "Left" : "Right", true);
        session.Pacer.RunUntil(() => Flat(car.Transform.Position - from).Length() >= metres, BackOffSeconds + metres / 3f);
        ReleaseAll();
        // Going backwards, the gas pedal is the brake.
        Hold("Gas", true);
        session.Pacer.RunUntil(() => car.speed < 0.5f || ForwardSpeed(car) > 0f, 2f);
        ReleaseAll();
    }

    /// <summary>Holds a touch control down, or lets it go.</summary>
    public void Hold(string button, bool down)
    {
        if (down && held.Add(button))
        {
            Pointer.Down(ControlsPath + button);
        }
        else if (!down && held.Remove(button))
        {
            Pointer.Up(ControlsPath + button);
        }
    }

    public void ReleaseAll()
    {
        foreach (var button in held.ToArray())
        {
            Hold(button, false);
        }
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Metres a second along the car's nose; below zero rolling backwards.</summary>
    private static float ForwardSpeed(VDX_CarControllerV3 car) =>
        car.rigid is { } body ? Vector3.Dot(body.velocity, car.Transform.Forward) : 0f;
}
