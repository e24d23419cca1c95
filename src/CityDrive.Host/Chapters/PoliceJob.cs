using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The steps the police jobs share: taking the job in its zone and getting the new police car,
/// ramming what has to be stopped, and a button pressed on foot beside the police car.
/// </summary>
internal static class PoliceJob
{
    public enum Opening
    {
        Started,
        Locked,
        Failed,
    }

    /// <summary>Seconds of braking after a hit, so the next one is a new collision.</summary>
    private const float BackOffSeconds = 1.2f;

    private const int MaxRams = 16;

    private const float MaxChaseSeconds = 170f;

    /// <summary>Beyond this many degrees off the target the car slows down to turn; below the narrow one it speeds up again.</summary>
    private const float WideAngle = 50f;

    private const float NarrowAngle = 15f;

    private const float TurningSpeed = 25f;

    /// <summary>Offers the job in its zone, starts it and waits for the police car to be handed over.</summary>
    public static Opening Open(SessionContext session, PoliceMission mission, string label, string zone, Func<bool> handedOver,
        string hud = MissionChapter.Hud)
    {
        if (MissionChapter.OpenDialog(session, mission, label, zone, hud) is { } ended)
        {
            return ended ? Opening.Locked : Opening.Failed;
        }
        if (!session.ClickWhenReady(MissionChapter.On(hud, MissionChapter.StartPath), "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => mission.IsRunning && mission.MissionPlayerCar is not null, 10f))
        {
            session.Line("  " + label + " did not start");
            return Opening.Failed;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  a police car ({0}) stands at the zone, the countdown camera on it; the player can drive it: {1}",
            mission.missionCar, mission.MissionPlayerCar!.controller!.canControl ? "yes" : "no"));
        if (!session.Pacer.RunUntil(() => handedOver() || !mission.IsRunning, 10f) || !handedOver())
        {
            session.Line("  the police car was never handed over");
            return Opening.Failed;
        }
        return Opening.Started;
    }

    /// <summary>
    /// Rams a target again and again, backing off after each hit, until it is down. Fast, the car
    /// cannot turn inside a fleeing car's own turn, so with the target well to one side it slows
    /// down until it points at it again.
    /// </summary>
    public static bool Ram(SessionContext session, VDX_CarControllerV3 police, Func<Vector3> target, Func<bool> down, Func<int> hits,
        string description, float cruise)
    {
        var driver = session.Driver;
        float end = session.Runtime.Time.Time + MaxChaseSeconds;
        int rams = 0;
        while (!down() && rams < MaxRams && session.Runtime.Time.Time < end)
        {
            int before = hits();
            bool turning = Off(police, target()) > WideAngle;
            bool driven = turning
                ? driver.DriveTo(police, target(), description + " (turning toward it)", () => down() || hits() != before || Off(police, target()) < NarrowAngle,
                    stopRadius: 0f, follow: target, cruise: TurningSpeed)
                : driver.DriveTo(police, target(), description, () => down() || hits() != before || Off(police, target()) > WideAngle + 20f,
                    stopRadius: 0f, follow: target, cruise: cruise);
            if (!driven)
            {
                return false;
            }
            if (down() || hits() == before)
            {
                continue;
            }
            rams++;
            session.Line("  hit: " + description + " has " + hits() + " hit points left");
            driver.Hold("Brake", true);
            session.Wait(BackOffSeconds);
            driver.ReleaseAll();
        }
        driver.ReleaseAll();
        return down() || session.Fail(description + " was still not stopped after " + rams + " rams");
    }

    /// <summary>Degrees between the car's heading and the way to the target, on the flat.</summary>
    private static float Off(VDX_CarControllerV3 car, Vector3 target)
    {
        var to = CarDriver.Flat(target - car.Transform.Position);
        return to.LengthSquared() < 0.01f ? 0f : MathF.Abs(Maths.SignedAngle(CarDriver.Flat(car.Transform.Forward), to, Vector3.UnitY));
    }

    /// <summary>Gets out of the police car, walks to where the button is in reach and presses it.</summary>
    public static bool PressOnFoot(SessionContext session, CarManagerV2.Car police, Func<InteractiveThumb?> button, Func<Vector3> stand, string description)
    {
        var own = session.Car;
        session.Car = police;
        try
        {
            if (!CarEntry.GetOut(session))
            {
                return false;
            }
            if (button() is not { } thumb || !session.Walker.WalkToAndPress(thumb, stand(), description))
            {
                session.Line("  " + description + " has no button to press");
                return false;
            }
            return true;
        }
        finally
        {
            session.Car = own;
        }
    }

    /// <summary>A spot a step from <paramref name="near"/> on the player's side.</summary>
    public static Vector3 Beside(Vector3 near)
    {
        var toPlayer = CarDriver.Flat(OnFootPlayer.Position - near);
        return near + (toPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(toPlayer) : Vector3.UnitX) * 1.2f;
    }

    /// <summary>Back into the police car from wherever the player stands.</summary>
    public static bool GetBackIn(SessionContext session, CarManagerV2.Car police)
    {
        var own = session.Car;
        session.Car = police;
        try
        {
            return CarEntry.GetIn(session);
        }
        finally
        {
            session.Car = own;
        }
    }

    /// <summary>After the job the player sits in their own car again, where the police car stood.</summary>
    public static bool BackInOwnCar(SessionContext session) =>
        session.Pacer.RunUntil(() => session.Controller.CurrentCar?.controller == session.Car.controller && session.Controller.IsPlayerInCar, 5f)
        || session.Fail("the player is not back in their own car");
}
