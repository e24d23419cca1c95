/*
 * Plays the abandoned police car event through the session's own input: driving, getting in and
 * out, and clicking the dialog. Play first sorts out the visits with nothing to play, then works
 * with two cars, the player's own and the police car, and session.Car says which one is current.
 * It points at the police car only inside the try block, and the finally puts the own car back
 * before payment is settled. A false result means a step failed; a car that is locked or not shown
 * this visit counts as played.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The abandoned police car, when this visit shows it: driven near its place until it stands there,
/// the own car left, the police car's enter dialog read from the seat and the event started, the car
/// driven back to the police station; paid, the own car brought to where the police car stopped.
/// </summary>
public sealed class AbandonedPoliceCarChapter : SessionChapter
{
    private const string Label = "abandoned police car";

    public override string Title => "the abandoned police car";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var job = JobEnding.Find<ForsakenPoliceCarEvent>("abandoned_police_car");
        if (job is null || job.SetupProblem is not null || job.policeEndTrigger is null)
        {
            session.Line("  the game scene has no abandoned police car to play" + (job?.SetupProblem is { } why ? ": " + why : string.Empty));
            return false;
        }
        if (!job.EventShown)
        {
            session.Line("  this visit shows no abandoned police car");
            return true;
        }
        if (job.ActiveZone is not { } zone)
        {
            // The time left is in ticks. Total minutes are printed rather than the minutes part,
            // so an hour and a half reads 90:00 and not 30:00.
            var left = TimeSpan.FromTicks(job.TimeToUnlock);
            string time = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)left.TotalMinutes, left.Seconds);
            session.Line("  the abandoned police car was taken on an earlier run: it is locked, available again in " + time);
            session.AddSummary(Label, "locked, available again in " + time);
            return true;
        }
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var own = session.Car;
        // The drive is over once the police car's object is active in the scene, not at a fixed
        // distance; with a stop radius above zero, Trip also waits for the car to come nearly to
        // rest.
        if (!session.Driver.DriveTo(own.controller!, zone.Transform.Position, "the abandoned police car's place",
            () => job.PoliceCar is { sceneObject.ActiveInHierarchy: true }, stopRadius: 6f))
        {
            session.Line("  no police car came up at its place");
            return false;
        }
        var police = job.PoliceCar!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  a police car stands abandoned at ({0:0}, {1:0}), its engine off: {2}",
            police.transform.Position.X, police.transform.Position.Z, police.controller?.engineRunning == false ? "yes" : "no"));
        // Read before the event starts, so that settling has the balance from before the pay.
        int money = PlayerMoney.Money;
        try
        {
            if (!CarEntry.GetOut(session))
            {
                return false;
            }
            // The swap comes after getting out and before getting in: the first step still
            // concerns the own car, the second the police car.
            session.Car = police;
            if (!CarEntry.GetIn(session)
                || !session.Pacer.RunUntil(() => World.Find(MissionChapter.DialogPath) is { ActiveInHierarchy: true }, 3f))
            {
                session.Line("  the police car offered no event");
                return false;
            }
            session.Wait(0.5f);
            session.ShowTexts(MissionChapter.DialogPath, "the enter dialog");
            if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
                || !session.Pacer.RunUntil(() => job.IsRunning, 10f))
            {
                session.Line("  the event did not start");
                return false;
            }
            // The second target, the police station, comes a few seconds after the bandits' yard.
            session.Pacer.RunUntil(() => job.camTargets.Count >= 2, 5f);
            // Running out of time in the wait above does not fail the chapter; the count printed
            // here shows whether the second target came.
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the event runs: the engine is on: {0}; {1} target(s) set",
                police.controller?.engineRunning == true ? "yes" : "no", job.camTargets.Count));
            // With a stop radius of zero the car does not slow for the target, and the drive ends
            // at whatever speed it has when the event stops running.
            if (!session.Driver.DriveTo(police.controller!, job.policeEndTrigger.Position, "the police station", () => !job.IsRunning, stopRadius: 0f))
            {
                session.Line("  the police station was not reached");
                return false;
            }
        }
        finally
        {
            // Runs on the early returns too, so a failed step does not leave the session holding
            // the police car.
            session.Car = own;
        }
        // Taken before settling, because the closing line measures from this place when the police
        // car may no longer exist.
        var last = police.transform.Position;
        if (!JobEnding.Settle(session, job, money, Label) || !PoliceJob.BackInOwnCar(session))
        {
            return false;
        }
        session.Wait(0.5f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the side taken: {0}; the player sits in {1}, {2:0.0} m from where the police car stopped; the police car is gone: {3}",
            job.missionState, own.sceneObject.Name, CarDriver.Flat(own.transform.Position - last).Length(), police.sceneObject.Exists() ? "no" : "yes"));
        return true;
    }
}
