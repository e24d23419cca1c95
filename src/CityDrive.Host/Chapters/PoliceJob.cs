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

    /// <summary>Offers the job in its zone, starts it and waits for the police car to be handed over.</summary>
    public static Opening Open(SessionContext session, PoliceMission mission, string label, string zone, Func<bool> handedOver,
        string hud = MissionChapter.Hud)
    {
        if (!CarEntry.GetIn(session) || !MissionChapter.OfferInZone(session, mission, zone, hud))
        {
            return Opening.Failed;
        }
        if (MissionChapter.Locked(session, mission, label, out bool closed, hud))
        {
            return closed ? Opening.Locked : Opening.Failed;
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

    /// <summary>Rams a target again and again, backing off after each hit, until it is down.</summary>
    public static bool Ram(SessionContext session, VDX_CarControllerV3 police, Func<Vector3> target, Func<bool> down, Func<int> hits,
        string description, float cruise)
    {
        var driver = session.Driver;
        for (int ram = 0; ram < MaxRams && !down(); ram++)
        {
            int before = hits();
            if (!driver.DriveTo(police, target(), description, () => down() || hits() != before, stopRadius: 0f, follow: target, cruise: cruise))
            {
                return false;
            }
            if (down())
            {
                break;
            }
            session.Line("  hit: " + description + " has " + hits() + " hit points left");
            driver.Hold("Brake", true);
            session.Wait(BackOffSeconds);
            driver.ReleaseAll();
        }
        driver.ReleaseAll();
        return down() || session.Fail(description + " was still not stopped after " + MaxRams + " rams");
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
