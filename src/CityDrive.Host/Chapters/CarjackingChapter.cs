/*
 * Plays an armed car theft on foot and at the wheel, in stages that each depend on the one before.
 * Play opens the job and handles both drives, while TakeRevolver and Smash do the part on foot
 * that has to come before the car can be entered. The mission's flags tell when a stage is done,
 * and the pacer runs the game until they change or time runs out. session.Car names the car in
 * use: it is switched to the parked car for the theft and put back before the payment and the
 * return to the own car are checked.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The carjacking from its zone: out of the own car (the help pages on a first run), the revolver
/// lying by the parked car taken, the driver's window shot through (the clock starts), in, to the
/// escape place (the clock stops) and into the end zone; paid, back in the own car where the stolen
/// one stood.
/// </summary>
public sealed class CarjackingChapter : SessionChapter
{
    private const string Label = "carjacking";
    private const string HelpPath = "Carjacking/Help/Stage/";

    public override string Title => "the carjacking";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var job = JobEnding.Find<CarjackingMission>("carjacking");
        // The null-conditional access covers a missing job as well as a missing trigger. A job
        // that reports a setup problem is turned down here, before its dialog is opened.
        if (job?.StartTrigger is null || job.EndTrigger is null || job.doorToBroke is null || job.SetupProblem is not null)
        {
            session.Line("  the game scene has no carjacking to play" + (job?.SetupProblem is { } why ? ": " + why : string.Empty));
            return false;
        }
        if (MissionChapter.OpenDialog(session, job, Label, "the carjacking's zone") is { } ended)
        {
            return ended;
        }
        int money = PlayerMoney.Money;
        session.Line(job.TutorialViewed ? "  the carjacking's help was read on an earlier run" : "  the carjacking's help was never read");
        // A finished job also ends the wait, so that a start that breaks off at once does not use
        // up the 10 seconds; the last test then fails if there is no parked car.
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => job.IsRunning && job.MissionPlayerCar is not null || job.Finished, 10f)
            || job.MissionPlayerCar is not { } parked)
        {
            session.Line("  the carjacking did not start");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  a {0} stands parked at ({1:0}, {2:0}); the clock waits for the glass: {3}",
            parked.sceneObject.Name, parked.transform.Position.X, parked.transform.Position.Z, job.IsTimerActive ? "no" : "yes"));
        var own = session.Car;
        try
        {
            // The || stops at the first failure, which keeps the order: out of the car, then the
            // weapon, then the shot that needs it.
            if (!CarEntry.GetOut(session) || !TakeRevolver(session, job) || !Smash(session, job.doorToBroke))
            {
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the clock runs: {0}, {1:0} s left", job.IsTimerActive ? "yes" : "no", job.MissionTimer));
            WeaponManager.Instance?.OnWeaponSelected(null);
            session.Car = parked;
            // Sitting in the car is not enough; the mission itself has to register the theft
            // within 3 seconds.
            if (!CarEntry.GetIn(session) || !session.Pacer.RunUntil(() => job.isCarJacked, 3f))
            {
                session.Line("  the player did not get into the parked car");
                return false;
            }
            var car = parked.controller!;
            if (!session.Driver.DriveTo(car, job.escapePlace!.Position, "the escape place", () => job.isPlayerEscaped || !job.IsRunning, stopRadius: 0f))
            {
                session.Line("  the escape place was not reached");
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  escaped: the clock stops at {0:0.0} s", job.MissionTimer));
            if (!session.Driver.DriveTo(car, job.EndTrigger.Position, "the end zone", () => !job.IsRunning, stopRadius: 0f))
            {
                session.Line("  the carjacking did not end in its end zone");
                return false;
            }
        }
        finally
        {
            // Restored on failure too, and needed on success because the checks below work with
            // the player's own car.
            session.Car = own;
        }
        // Read before the job is settled, because the car is expected to be gone by the time the
        // distance is printed.
        var last = parked.transform.Position;
        if (!JobEnding.Settle(session, job, money, Label) || !PoliceJob.BackInOwnCar(session))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player sits in {0}, {1:0.0} m from where the stolen car stopped; the stolen car is gone: {2}",
            own.sceneObject.Name, CarDriver.Flat(own.transform.Position - last).Length(), parked.sceneObject.Exists() ? "no" : "yes"));
        return true;
    }

    /// <summary>Picks the revolver up by the car; on a first run the help turns its page when it is in hand and is read to its end.</summary>
    private static bool TakeRevolver(SessionContext session, CarjackingMission job)
    {
        var help = job.tutorial;
        // Kept from before the pickup, so the branch below follows whether the help was open at
        // the start, even if its state changes meanwhile.
        bool helping = help is { IsRunning: true };
        if (helping)
        {
            session.ShowTexts(HelpPath + "Page 0", "the help page");
        }
        // Both the weapon id and the object's name must match, so another pickup of the same
        // weapon in the city is not chosen.
        var pickup = World.FindObjectsOfType<WeaponPickup>().FirstOrDefault(p => p.weaponId == job.targetWeaponId && p.SceneObject.Name == "Revolver By The Car");
        var thumb = pickup?.SceneObject.GetComponentInChildren<ButtonThumb>();
        // The press is confirmed by the weapon in hand, which must carry the job's target id
        // within 2 seconds.
        if (pickup is null || thumb is null
            || !session.Walker.WalkToAndPress(thumb, pickup.Transform.Position, "the revolver lying by the parked car")
            || !session.Pacer.RunUntil(() => WeaponManager.CurrentWeapon?.id == job.targetWeaponId, 2f))
        {
            session.Line("  the revolver is not in the player's hand");
            return false;
        }
        session.Line("  the player holds the revolver");
        if (!helping)
        {
            return true;
        }
        // Pages count from 0: the help opened on Page 0, so holding the revolver must have moved
        // it to 1. The help cannot be null here, since helping was true.
        if (help!.Current != 1)
        {
            session.Line("  the help page did not turn with the revolver in hand");
            return false;
        }
        session.ShowTexts(HelpPath + "Page 1", "the next help page");
        if (!session.ClickWhenReady(HelpPath + "Page 1/Next", "Next on the help page") || !session.Pacer.RunUntil(() => job.TutorialViewed, 2f))
        {
            session.Line("  the help was not read to its end");
            return false;
        }
        session.Line("  the help is read: it will not show again");
        return true;
    }

    /// <summary>
    /// Places the player, then aims and fires until the glass reports itself broken. With the glass
    /// at (10, 0, 5) and its Right at (1, 0, 0), the player stands at (6, 0, 5) and aims at (10,
    /// 1.15, 5).
    /// </summary>
    private static bool Smash(SessionContext session, Brokable glass)
    {
        var at = glass.Transform.Position + new Vector3(0f, 1.15f, 0f);
        // Square to the window, out from the car's side.
        var stand = glass.Transform.Position - glass.Transform.Right * 4f;
        // Y is set to 0 so that the height of the glass object does not end up in the walking
        // target.
        if (!session.Walker.WalkTo(stand with { Y = 0f }, 1f, "within shot of the driver's window"))
        {
            return false;
        }
        // At most four shots, each aimed afresh and given up to 0.6 seconds to take effect. Glass
        // that is already broken takes none.
        for (int shot = 1; shot <= 4 && !glass.IsBroken; shot++)
        {
            session.Walker.AimAt(() => at, 1f, 1.5f);
            OnFootPlayer.Fire();
            session.Pacer.RunUntil(() => glass.IsBroken, 0.6f);
        }
        if (!glass.IsBroken)
        {
            session.Line("  the driver's window did not break");
            return false;
        }
        session.Line("  player shoots the driver's window: the glass breaks");
        return true;
    }
}
