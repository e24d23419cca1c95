/*
 * Plays the chase mission from its dialog to its payout and reports how many police cars took
 * part. Play finds the mission through JobEnding, opens and starts it through MissionChapter, and
 * hands the mission car to the driver. JobEnding.Settle then judges the result against the money
 * read before the start.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The destination chase: started from its zone, the mission car driven to the hideout while police
/// cars wake from their spawn points as it passes, one chasing at a time; paid at the hideout.
/// </summary>
public sealed class HideoutRunChapter : SessionChapter
{
    public override string Title => "the run to the hideout";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var chase = JobEnding.Find<DestinationPursuitMission>("hideout_run");
        if (chase?.StartTrigger is null || chase.EndTrigger is null || chase.Refusal is not null)
        {
            session.Line("  the game scene has no run to the hideout to play");
            return false;
        }
        // A non-null answer already decides the chapter's outcome and is returned as it is; null
        // means the dialog is open and Start can be pressed.
        if (MissionChapter.OpenDialog(session, chase, "run to the hideout", "the hideout run's zone", MissionChapter.ChaseHud) is { } ended)
        {
            return ended;
        }
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(MissionChapter.On(MissionChapter.ChaseHud, MissionChapter.StartPath), "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => chase.IsTimerActive, 20f))
        {
            session.Line("  the run to the hideout did not get going");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the run is on in the {0}: {1} spawn point(s) wait along the way, at most {2} police car(s) at a time",
            chase.missionCar, chase.inactiveSpawnPoints.Count, chase.maxOpponents));
        var car = chase.MissionPlayerCar!.controller!;
        var end = chase.EndTrigger;
        int most = 0;
        bool arrived = session.Driver.DriveTo(car, end.Position, "the hideout", () =>
        {
            // The peak is sampled inside the drive's callback, so it covers the moments when the
            // callback runs. Counts of 1, 2, 1 leave 2.
            most = Math.Max(most, chase.activeOpponents.Count);
            return chase.Finished || chase.Busted;
        }, stopRadius: 0f, cruise: 55f);
        // Being busted also ends the callback's wait, so an ended drive alone does not prove that
        // the hideout was reached.
        if (!arrived || chase.Busted)
        {
            session.Line("  the mission car did not reach the hideout");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  at the hideout: {0} police car(s) woke on the way, never more than {1} chasing at once",
            chase.opponents.Count, most));
        return JobEnding.Settle(session, chase, money, "run to the hideout", MissionChapter.ChaseHud);
    }
}
