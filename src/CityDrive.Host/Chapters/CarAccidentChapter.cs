/*
 * Plays the car accident call from its zone to the pay, with the police car as the vehicle
 * throughout. PoliceJob handles opening the call and the moves on foot, the driver handles the
 * trips, and the call's own state decides when each step is over. Steps run strictly in order, and
 * the first that fails ends the chapter with false.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Takes the car accident call in its zone, drives the police car to the accident drawn for the
/// run, gets out and detains the suspect with his button, drives him to the end zone and is paid.
/// </summary>
public sealed class CarAccidentChapter : SessionChapter
{
    public override string Title => "a car accident";

    public override ChapterStart Start => ChapterStart.InCar(Markers.AccidentWay);

    public override bool Play(SessionContext session)
    {
        var call = JobEnding.Find<CarAccidentMission>("car_accident");
        if (call?.StartTrigger is null || call.EndTrigger is null)
        {
            session.Line("  the game scene has no car accident");
            return false;
        }
        int money = PlayerMoney.Money;
        // A locked call is an expected state and passes the chapter, a failed opening does not;
        // any other result falls through to the play below.
        switch (PoliceJob.Open(session, call, "car accident", "the car accident's zone", () => call.PlayerInPoliceCar))
        {
            case PoliceJob.Opening.Locked:
                return true;
            case PoliceJob.Opening.Failed:
                return false;
        }
        var police = call.MissionPlayerCar!;
        var scene = call.accident!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the call is to the {0}: {1} wreck(s) and {2} bystander(s); the clock runs from {3:0} s",
            scene.SceneObject.Name, call.trafficCars.Count, call.citizens.Count, call.missionTime));
        // Arrival is the detain button coming into being, not a distance; the stop radius also
        // asks for a near halt, as the player gets out next.
        if (!session.Driver.DriveTo(police.controller!, scene.missionPlace!.Position, "the accident", () => call.suspectThumb is not null, stopRadius: 4f))
        {
            return false;
        }
        session.Line("  at the accident the clock stops (" + (call.IsTimerActive ? "running" : "stopped") + "); the suspect carries the detain button");
        var suspect = call.suspect!;
        // Button and standing place are passed as functions, so they can be read again while the
        // step runs.
        if (!PoliceJob.PressOnFoot(session, police, () => call.suspectThumb, () => PoliceJob.Beside(suspect.Transform.Position), "detaining the suspect"))
        {
            return false;
        }
        session.Line("  the suspect is detained and goes to the police car");
        // The wait also ends if the call finishes early, so the last test tells a seated suspect
        // from a call that ended without him.
        if (!PoliceJob.GetBackIn(session, police) || !session.Pacer.RunUntil(() => call.SuspectInCar || call.Finished, 40f) || !call.SuspectInCar)
        {
            session.Line("  the suspect never sat in the police car");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the suspect sits in the police car; the end zone is open: {0}; the clock runs again from {1:0} s",
            call.EndTrigger.SceneObject.ActiveSelf ? "yes" : "no", call.MissionTimer));
        if (!session.Driver.DriveTo(police.controller!, call.EndTrigger.Position, "the end zone", () => call.Finished, stopRadius: 0f))
        {
            return false;
        }
        // The return to the own car is tried only after the pay has settled.
        return JobEnding.Settle(session, call, money, "car accident") && PoliceJob.BackInOwnCar(session);
    }
}
