/*
 * Play takes one patrol from the offer in its zone to the payout, and each step needs the one
 * before it to have succeeded. Two cars are involved: the mission's police car, which is driven to
 * the patrol point, and session.Car, which stays the player's own and is what the last wait
 * compares against. A locked patrol ends the chapter early with the value Locked hands back.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Starts the police patrol in its zone: the countdown camera circles the new police car, then the
/// player drives it to the patrol point and is paid; the player's own car stands there afterwards.
/// </summary>
public sealed class PolicePatrolChapter : SessionChapter
{
    public override string Title => "a police patrol";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var patrol = JobEnding.Find<PolicePatrolMission>("police_patrol");
        if (patrol?.StartTrigger is null || patrol.patrolPoint is null)
        {
            session.Line("  the game scene has no police patrol");
            return false;
        }
        if (!CarEntry.GetIn(session) || !MissionChapter.OfferInZone(session, patrol, "the police patrol's zone"))
        {
            return false;
        }
        if (MissionChapter.Locked(session, patrol, "police patrol", out bool closed))
        {
            return closed;
        }
        // Read before Start is pressed, so that Settle is given the balance from before the job.
        int money = PlayerMoney.Money;
        // Waiting for the car as well as the running state is what allows MissionPlayerCar to be
        // used without a null check below.
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => patrol.IsRunning && patrol.MissionPlayerCar is not null, 10f))
        {
            session.Line("  the patrol did not start");
            return false;
        }
        var police = patrol.MissionPlayerCar!.controller!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  a police car ({0}) stands at the zone, the countdown camera on it; the player can drive it: {1}",
            patrol.missionCar, police.canControl ? "yes" : "no"));
        // The wait also ends when the mission stops, so a patrol that ends after 3 s does not use
        // up the full 10. The second test then tells a handover from a stop or a timeout.
        if (!session.Pacer.RunUntil(() => patrol.PlayerInPoliceCar || !patrol.IsRunning, 10f) || !patrol.PlayerInPoliceCar)
        {
            session.Line("  the police car was never handed over");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the driving camera is back and the clock runs from {0:0} s", patrol.missionTime));
        var point = patrol.patrolPoint.Position;
        // Arrival is decided by the mission's own Finished flag, not by a distance measured here.
        if (!session.Driver.DriveTo(police, point, "the patrol point", () => patrol.Finished, stopRadius: 0f))
        {
            session.Line("  the patrol point was not reached");
            return false;
        }
        // The wait for the player's own car begins only once Settle has succeeded, and it allows 5
        // s for the swap.
        return JobEnding.Settle(session, patrol, money, "police patrol")
            && session.Pacer.RunUntil(() => session.Controller.CurrentCar?.controller == session.Car.controller, 5f);
    }
}
