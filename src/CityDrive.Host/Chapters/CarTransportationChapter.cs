/*
 * Plays a car theft job through its dialog, the car doors and two drives, as a chain of stages in
 * which one that fails ends Play with false. The job object reports progress through its flags,
 * and the pacer runs the game until a flag flips or a time limit passes. session.Car is the state
 * shared with the helpers: it points at the stolen car while that one is entered and driven, and
 * is back on the player's own car before JobEnding.Settle and PoliceJob.BackInOwnCar check the
 * ending.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The car transportation from its zone: the own car left at the zone, the player walks to the car
/// drawn for the run, opens its door and gets in (the clock starts), drives it to the escape place
/// (the clock stops, the end zone opens) and into the end zone; paid, back in the own car where the
/// stolen one stood.
/// </summary>
public sealed class CarTransportationChapter : SessionChapter
{
    private const string Label = "car transportation";

    public override string Title => "the car transportation";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var job = JobEnding.Find<CarTransportationMission>("car_transportation");
        if (job?.StartTrigger is null || job.EndTrigger is null || job.escapePlace is null)
        {
            session.Line("  the game scene has no car transportation");
            return false;
        }
        // A value from OpenDialog ends the chapter with that result, true or false; only null lets
        // the run go on.
        if (MissionChapter.OpenDialog(session, job, Label, "the car transportation's zone") is { } ended)
        {
            return ended;
        }
        // Read before Start is pressed, so that Settle gets the balance from before the job.
        int money = PlayerMoney.Money;
        // The && binds tighter than the ||, so the wait ends once the job runs with enterThumb
        // set, or as soon as it is finished. In both cases a missing MissionPlayerCar still counts
        // as not started.
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => job.IsRunning && job.enterThumb is not null || job.Finished, 10f)
            || job.MissionPlayerCar is not { } stolen)
        {
            session.Line("  the car transportation did not start" + (job.SetupProblem is { } why ? ": " + why : string.Empty));
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the car to steal is a {0} at ({1:0}, {2:0}); {3:0} s allowed for its rating, the clock waits: {4}",
            job.missionCar, stolen.transform.Position.X, stolen.transform.Position.Z, job.missionTime, job.IsTimerActive ? "no" : "yes"));
        var own = session.Car;
        try
        {
            if (!CarEntry.GetOut(session))
            {
                return false;
            }
            // GetIn is given no car, so the one to enter is set on the session, and only after
            // GetOut has dealt with the own car.
            session.Car = stolen;
            if (!CarEntry.GetIn(session) || !session.Pacer.RunUntil(() => job.carJacked, 3f))
            {
                session.Line("  the player did not get into the car to steal");
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  in the {0}: the clock runs: {1}, {2:0} s left", job.missionCar, job.IsTimerActive ? "yes" : "no", job.MissionTimer));
            var car = stolen.controller!;
            if (!session.Driver.DriveTo(car, job.escapePlace.Position, "the escape place", () => job.playerEscaped || !job.IsRunning, stopRadius: 0f))
            {
                session.Line("  the escape place was not reached");
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  escaped: the clock stops at {0:0.0} s, the end zone is open: {1}",
                job.MissionTimer, job.EndTrigger.SceneObject.ActiveSelf ? "yes" : "no"));
            var end = job.EndTrigger.Position;
            if (!session.Driver.DriveTo(car, end, "the end zone", () => job.Finished || !job.IsRunning, stopRadius: 0f))
            {
                session.Line("  the car transportation did not end in its end zone");
                return false;
            }
        }
        finally
        {
            // Runs on the early returns as well, so a failed theft does not leave the session
            // pointing at the stolen car.
            session.Car = own;
        }
        if (!JobEnding.Settle(session, job, money, Label) || !PoliceJob.BackInOwnCar(session))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player sits in {0}, {1:0.0} m from the end zone; the stolen car is gone: {2}",
            own.sceneObject.Name, CarDriver.Flat(own.transform.Position - job.EndTrigger.Position).Length(), stolen.sceneObject.Exists() ? "no" : "yes"));
        return true;
    }
}
