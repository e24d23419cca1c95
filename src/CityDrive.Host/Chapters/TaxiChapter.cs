using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Takes the job at the taxi stand's zone, drives to the pick-up, waits for the clients to get in,
/// drives them to their stand in time and is paid the fare; sees the next ride offered at once and
/// declines it. Ends parked beside the gas station with the player on foot.
/// </summary>
public sealed class TaxiChapter : SessionChapter
{
    public override string Title => "a taxi ride";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var taxi = World.FindObjectsOfType<TaxiMission>(includeInactive: true).FirstOrDefault();
        if (taxi is null || taxi.StartTrigger is null)
        {
            session.Line("  the game scene has no taxi job");
            return false;
        }
        if (!CarEntry.GetIn(session)
            || !KeepClearOfProps(session, taxi.StartTrigger.Position, ZoneDetour, "the way round the street bin")
            || !MissionChapter.OfferInZone(session, taxi, "the taxi job's zone"))
        {
            return false;
        }
        int money = PlayerMoney.Money;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the ride offered: from {0} to {1}, {2:0} m apart, fare {3} for {4:0} s",
            taxi.StartPosition?.SceneObject.Name, taxi.EndPosition?.SceneObject.Name,
            Distance(taxi), taxi.Reward, taxi.missionTime));
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => taxi.IsRunning && taxi.tripStartTrigger!.SceneObject.ActiveSelf, 10f))
        {
            session.Line("  the taxi job did not start");
            return false;
        }
        var car = session.Car.controller!;
        var pickUp = taxi.tripStartTrigger!.Position;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} client(s) wait at the pick-up", taxi.clients.Count));
        if (!session.Driver.DriveTo(car, pickUp, "the pick-up", () => taxi.IsClientsTaken, stopRadius: 2f))
        {
            session.Line("  the clients were never taken");
            return false;
        }
        if (!session.Pacer.RunUntil(() => taxi.TripStarted || !taxi.IsRunning, 30f) || !taxi.TripStarted)
        {
            session.Line("  the clients did not get into the car");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} client(s) sit in the car; the clock runs from {1:0} s",
            taxi.clients.Count(c => c.IsInCar), taxi.missionTime));
        var dropOff = taxi.tripEndTrigger!.Position;
        // The next ride is offered (and the job reset) as soon as this one ends, so its end is read as it happens.
        Mission.MissionResult? ended = null;
        int fare = taxi.Reward;
        float left = 0f;
        Action<Mission> onFinished = m =>
        {
            ended = m.Result;
            fare = taxi.Reward;
            left = taxi.MissionTimer;
        };
        taxi.onFinished += onFinished;
        try
        {
            if (!KeepClearOfProps(session, dropOff, RideDetour, "the way round the street props")
                || !session.Driver.DriveTo(car, dropOff, "the drop-off", () => ended is not null, stopRadius: 2f))
            {
                session.Line("  the ride did not end at the drop-off");
                return false;
            }
        }
        finally
        {
            taxi.onFinished -= onFinished;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the ride ends: {0} with {1:0} s left", ended, Math.Max(0f, left)));
        if (ended != Mission.MissionResult.SUCCESS)
        {
            // Held up in traffic past the clock: the ride is lost, as it can be for any player.
            if (!session.Pacer.RunUntil(() => World.Find(MissionChapter.FailedPath) is { ActiveInHierarchy: true }, 5f))
            {
                session.Line("  no failed panel came up");
                return false;
            }
            session.Wait(0.5f);
            session.ShowTexts(MissionChapter.FailedPath, "the failed panel");
            if (!session.ClickWhenReady(MissionChapter.FailedPath + "/OK", "OK on the failed panel"))
            {
                return false;
            }
            session.AddSummary("taxi fare", fare.ToString(CultureInfo.InvariantCulture) + " (ride lost: " + taxi.failureReason + ")");
            return DriveHome(session, car);
        }
        if (!session.Pacer.RunUntil(() => World.Find(MissionChapter.FinishedPath) is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("  no finished panel came up");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(MissionChapter.FinishedPath, "the finished panel");
        int paid = PlayerMoney.Money - money;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player is paid the fare: {0}", paid));
        if (!session.ClickWhenReady(MissionChapter.FinishedPath + "/OK", "OK on the finished panel"))
        {
            return false;
        }
        // The next ride comes up by itself, not locked by the one just driven.
        bool offered = session.Pacer.RunUntil(() => World.Find(MissionChapter.StartPath) is { ActiveInHierarchy: true }, 6f);
        session.Line(offered
            ? string.Format(CultureInfo.InvariantCulture, "  the next ride is offered at once: fare {0}", taxi.Reward)
            : "  no next ride was offered");
        if (!offered || !session.ClickWhenReady(MissionChapter.ClosePath, "Close on the enter dialog"))
        {
            return false;
        }
        session.AddSummary("taxi fare", fare.ToString(CultureInfo.InvariantCulture) + (paid == fare ? string.Empty : " (paid " + paid.ToString(CultureInfo.InvariantCulture) + ")"));
        return DriveHome(session, car);
    }

    /// <summary>Back to the parking spot beside the gas station: south of the street props, then up the station's east side.</summary>
    private static bool DriveHome(SessionContext session, VDX_CarControllerV3 car)
    {
        foreach (var point in HomeDetour.Select(Markers.Of))
        {
            if (!session.Driver.DriveTo(car, point, "the way back to the gas station", () => CarDriver.Flat(point - car.Transform.Position).Length() < 8f, stopRadius: 0f))
            {
                return false;
            }
        }
        return MissionChapter.Park(session);
    }

    /// <summary>Drives without obstacle avoidance: where the straight way passes this near a street prop, it goes by a detour.</summary>
    private const float PropClearance = 12f;

    private static readonly string[] ZoneDetour = [Markers.TaxiZoneDetour];
    private static readonly string[] RideDetour = [Markers.TaxiRideDetour];

    private static readonly string[] HomeDetour = [Markers.HomeWaySouth, Markers.HomeWayEast];

    /// <summary>Comes by the detour first when the straight way from the car to the target passes close to a street prop.</summary>
    private static bool KeepClearOfProps(SessionContext session, Vector3 target, string[] detour, string description)
    {
        var car = session.Car.controller!;
        var from = CarDriver.Flat(car.Transform.Position);
        if (!World.FindObjectsOfType<DynamicObject>().Any(p => p.model is not null && Near(from, CarDriver.Flat(target), CarDriver.Flat(p.model.Position))))
        {
            return true;
        }
        foreach (var point in detour.Select(Markers.Of))
        {
            if (!session.Driver.DriveTo(car, point, description, () => CarDriver.Flat(point - car.Transform.Position).Length() < 8f, stopRadius: 0f))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether the point lies within the clearance of the segment.</summary>
    private static bool Near(Vector3 a, Vector3 b, Vector3 point)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(a + ab * t, point) < PropClearance;
    }

    private static float Distance(TaxiMission taxi) =>
        taxi.StartPosition is null || taxi.EndPosition is null ? 0f : Vector3.Distance(taxi.StartPosition.TriggerPosition, taxi.EndPosition.TriggerPosition);
}
