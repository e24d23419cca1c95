/*
 * Plays the hostage mission as a strict sequence, in which each stage returns early on failure.
 * PoliceJob opens the mission and handles the work on foot, KnockDown deals with the bandits, and
 * the session's driver covers the two longer legs. The stages wait on the mission's own state
 * (timer, thumb, hostageInCar, Finished) rather than on fixed delays. JobEnding.Settle checks the
 * result before the player goes back to their own car.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Takes the hostage release in its zone, drives the police car to the bandits and knocks each of
/// them down with it, frees the hostage with the button on foot, waits until the hostage sits in
/// the police car and drives to the end zone.
/// </summary>
public sealed class HostageReleaseChapter : SessionChapter
{
    public override string Title => "a hostage release";

    public override ChapterStart Start => ChapterStart.InCar(Markers.HostageWay);

    public override bool Play(SessionContext session)
    {
        var release = JobEnding.Find<ReleaseHostageMission>("hostage_release");
        if (release?.StartTrigger is null || release.EndTrigger is null)
        {
            session.Line("  the game scene has no hostage release");
            return false;
        }
        int money = PlayerMoney.Money;
        // A locked job counts as a passed chapter and a failed opening as a failed one. Any other
        // outcome falls through to the mission itself.
        switch (PoliceJob.Open(session, release, "hostage release", "the hostage release's zone", () => release.PlayerInPoliceCar))
        {
            case PoliceJob.Opening.Locked:
                return true;
            case PoliceJob.Opening.Failed:
                return false;
        }
        // Read after the opening, whose condition was that the player sits in the police car.
        var police = release.MissionPlayerCar!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} bandit(s) and {1} car(s) hold the hostage at {2}; the clock runs from {3:0} s",
            release.bandits.Count, release.cars.Count, release.place!.SceneObject.Name, release.missionTime));
        if (!session.Driver.DriveTo(police.controller!, release.missionPlace!.Position, "the hostage place", () => !release.IsTimerActive, stopRadius: 4f))
        {
            return false;
        }
        session.Line("  at the hostage place the clock stops; the bandits are marked");
        if (!KnockDown(session, release, police))
        {
            return false;
        }
        var hostage = release.hostage!;
        // The button is passed as a lambda, so it is looked up again at each use instead of being
        // fixed at this moment.
        if (!session.Pacer.RunUntil(() => release.thumb is not null, 2f)
            || !PoliceJob.PressOnFoot(session, police, () => release.thumb, () => PoliceJob.Beside(hostage.Transform.Position), "freeing the hostage"))
        {
            return false;
        }
        session.Line("  the hostage is free and goes to the police car");
        // Finished also ends the wait, which avoids sitting out the 40 seconds once the mission is
        // over. The last test then tells a seated hostage from a mission that ended without one.
        if (!PoliceJob.GetBackIn(session, police) || !session.Pacer.RunUntil(() => release.hostageInCar || release.Finished, 40f) || !release.hostageInCar)
        {
            session.Line("  the hostage never sat in the police car");
            return false;
        }
        session.Line("  the hostage sits in the police car; the end zone is open: " + (release.EndTrigger.SceneObject.ActiveSelf ? "yes" : "no"));
        if (!session.Driver.DriveTo(police.controller!, release.EndTrigger.Position, "the end zone", () => release.Finished, stopRadius: 0f))
        {
            return false;
        }
        // The order matters: the player returns to their own car only after a successful
        // settlement, and both steps must succeed for the chapter to pass.
        return JobEnding.Settle(session, release, money, "hostage release") && PoliceJob.BackInOwnCar(session);
    }

    /// <summary>
    /// Takes the bandits in list order and stops at the first one that is not knocked down. Labels
    /// count from one, so index 0 is reported as "bandit 1".
    /// </summary>
    private static bool KnockDown(SessionContext session, ReleaseHostageMission release, CarManagerV2.Car police)
    {
        for (int i = 0; i < release.bandits.Count; i++)
        {
            var bandit = release.bandits[i];
            if (!BanditRun.DriveThrough(session, police, bandit, "bandit " + (i + 1)))
            {
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  bandit {0} is down ({1} of {2}); the rest are hostile: {3}",
                i + 1, release.BanditsDown, release.bandits.Count, release.banditsEngry ? "yes" : "no"));
        }
        return true;
    }
}
