/*
 * Play performs the player's actions one after another and checks the job's own state after the
 * decisive ones: weaponPickedUp, stage, the victim's IsInCar and finally IsRunning. The order
 * matters: the revolver must be in hand before the shooting, the stage must have reached
 * HELP_VICTIM before the player returns to the car, and the victim must be seated before the drive
 * to the destination. A check that does not come true prints its reason and ends the chapter with
 * false.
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
/// The victim mission on the victim's side: started from its zone, the revolver taken at the scene,
/// a bandit shot down (the rest turn to the player), back in the car until the victim has walked up
/// and taken a seat, then driven to the victim's destination; paid, the revolver the player's for good.
/// </summary>
public sealed class VictimChapter : SessionChapter
{
    private const string Label = "victim mission";

    public override string Title => "the victim mission";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var job = JobEnding.Find<VictimMission>("victim_mission");
        // A non-null SetupProblem rules the job out even when its objects exist, and its text is
        // added to the printed line.
        if (job?.StartTrigger is null || job.SetupProblem is not null || job.victim is null || job.weapon is null || job.airportEndTrigger is null)
        {
            session.Line("  the game scene has no victim mission to play" + (job?.SetupProblem is { } why ? ": " + why : string.Empty));
            return false;
        }
        if (MissionChapter.OpenDialog(session, job, Label, "the victim mission's zone") is { } ended)
        {
            return ended;
        }
        // Taken before Start is pressed, so that JobEnding.Settle receives the balance from before
        // the job.
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog") || !session.Pacer.RunUntil(() => job.IsRunning, 10f))
        {
            session.Line("  the victim mission did not start");
            return false;
        }
        var car = session.Car.controller!;
        // The offset puts the goal about 13.4 units from the mission place (the root of 144 + 36).
        // Since arrival is accepted within 4, the car stops at least about 9.4 away, short of the
        // scene itself.
        var near = job.missionPlace!.Position + new Vector3(-12f, 0f, -6f);
        if (!session.Driver.DriveTo(car, near, "the street scene", () => CarDriver.Flat(near - car.Transform.Position).Length() < 4f, stopRadius: 3f))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} bandit(s) hold the victim; the dialog offered {1}", job.bandits.Length, job.GetReward()));
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        var thumb = job.weapon.SceneObject.GetComponentInChildren<ButtonThumb>();
        // Both conditions are needed: the job must have registered the pickup, and the current
        // weapon's id must match it. A revolver picked up but not selected times out after 3
        // seconds.
        if (thumb is null || !session.Walker.WalkToAndPress(thumb, job.weapon.Transform.Position, "the revolver on the pavement")
            || !session.Pacer.RunUntil(() => job.weaponPickedUp && WeaponManager.CurrentWeapon?.id == job.weapon.weaponId, 3f))
        {
            session.Line("  the revolver is not in the player's hand");
            return false;
        }
        session.Line("  the player holds the revolver; the victim and the bandits are marked");
        var bandit = job.bandits[0];
        // Computed once from where the bandit stands now: one at (20, 0, 5) gives (13, 0, 5).
        // Later movement is left to the aiming below.
        var stand = bandit.Transform.Position - Vector3.UnitX * 7f;
        if (!session.Walker.WalkTo(stand with { Y = 0f }, 1f, "within shot of a bandit"))
        {
            return false;
        }
        // Six shots at most, stopping as soon as the bandit is down. The aim is given as a
        // function, so it can follow a moving bandit, 1.2 units above its origin; the wait after
        // each shot gives the hit up to 0.6 seconds to register.
        for (int shot = 1; shot <= 6 && !bandit.IsKnockedDown; shot++)
        {
            session.Walker.AimAt(() => bandit.Transform.Position + Vector3.UnitY * 1.2f, 1f, 2f);
            OnFootPlayer.Fire();
            session.Pacer.RunUntil(() => bandit.IsKnockedDown, 0.6f);
        }
        // The job's stage decides, not the bandit's knocked-down flag, so this also catches six
        // shots without effect.
        if (job.stage != VictimMission.MissionState.HELP_VICTIM)
        {
            session.Line("  no bandit went down: the side is " + job.stage);
            return false;
        }
        session.Line("  a bandit is down: the player helps the victim, who can no longer be hit: " + (job.victim.hittable ? "no" : "yes"));
        WeaponManager.Instance?.OnWeaponSelected(null);
        // The wait also ends when the job stops, which saves sitting out the 40 seconds; the last
        // check then tells a seated victim from a stopped job or a timeout.
        if (!CarEntry.GetIn(session) || !session.Pacer.RunUntil(() => job.victim.IsInCar || !job.IsRunning, 40f) || !job.victim.IsInCar)
        {
            session.Line("  the victim did not take a seat");
            return false;
        }
        session.Line("  the victim sits in the car; the destination is open: " + (job.airportEndTrigger.SceneObject.ActiveSelf ? "yes" : "no"));
        // Arrival is judged by the job ending, not by distance. IsRunning going false does not say
        // how it ended, so the result is left to JobEnding.Settle.
        if (!session.Driver.DriveTo(car, job.airportEndTrigger.Position, "the victim's destination", () => !job.IsRunning, stopRadius: 0f))
        {
            session.Line("  the victim's destination was not reached");
            return false;
        }
        if (!JobEnding.Settle(session, job, money, Label))
        {
            return false;
        }
        // Printed for information; a missing weapon entry reads "no", and the chapter still
        // succeeds.
        session.Line("  the revolver is the player's for good: " + (job.weapon.weapon?.Available == true ? "yes" : "no"));
        return true;
    }
}
