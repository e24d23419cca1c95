/*
 * Plays two rounds at the shooting gallery, the first meant to be lost and the second to be won.
 * Play walks to the zone and opens the dialog through Offer, then takes both rounds through the
 * same order: TakeWeaponAndCount, ShootRound, Ended. ShootRound only fires up to a given number of
 * hits; Ended waits for the mission to finish and requires the named panel, so that panel decides
 * whether the round went as planned. The mission object carries the state between these steps, and
 * most of them wait by running frames through the session's pacer.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The shooting gallery on foot: offered in its zone and started, the revolver taken, the countdown
/// watched; the first round is lost to the clock with too few targets down, the second, restarted
/// from the failed panel, is won: paid per target and the revolver the player's for good.
/// A money target is shot on the way. Ends on foot at the gallery.
/// </summary>
public sealed class ShootingGalleryChapter : SessionChapter
{
    private const string Hud = "Gallery HUD";
    private const string CountPath = Hud + "/Canvas/Display/Countdown/Number";

    public override string Title => "the shooting gallery";

    public override ChapterStart Start => ChapterStart.OnFoot(Markers.GalleryWalkIn);

    public override bool Play(SessionContext session)
    {
        // Inactive objects are searched too, so the gallery is found even while its object is
        // switched off.
        var gallery = World.FindObjectsOfType<ShootingGalleryMission>(includeInactive: true).FirstOrDefault(m => m.missionID == "shooting_gallery");
        if (gallery?.StartTrigger is null || gallery.Refused)
        {
            session.Line("  the game scene has no shooting gallery to play");
            return false;
        }
        if (!Offer(session, gallery))
        {
            return false;
        }
        // A locked gallery has no round to play, so the value Locked hands back in closed becomes
        // the chapter's result.
        if (MissionChapter.Locked(session, gallery, "shooting gallery", out bool closed, Hud))
        {
            return closed;
        }
        int money = PlayerMoney.Money;
        // Waiting for the weapon as well as the running state matters: TakeWeaponAndCount uses
        // gallery.weapon without a null check.
        if (!session.ClickWhenReady(MissionChapter.On(Hud, MissionChapter.StartPath), "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => gallery.IsRunning && gallery.weapon is not null, 10f))
        {
            session.Line("  the shooting gallery did not start");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the gallery runs: {0} targets, {1} needed in {2:0} s, {3} a target",
            gallery.targets.Length, gallery.neededTargetsToComplete, gallery.missionTime, gallery.rewardPerTarget));
        // Two hits and no more: the rest of the round is left to the clock, and Ended then insists
        // on the Failed panel.
        if (!TakeWeaponAndCount(session, gallery) || !ShootRound(session, gallery, 2) || !Ended(session, gallery, "Failed"))
        {
            return false;
        }
        string weaponId = gallery.weapon!.weaponId;
        session.Line("  the " + weaponId + " is put away and " + (WeaponOwned(weaponId) ? "owned" : "not the player's"));
        // The restart is complete only when the mission runs and IsRestarting has cleared; going
        // on earlier could act on a round still being reset.
        if (!session.ClickWhenReady(MissionChapter.On(Hud, MissionChapter.FailedPath) + "/Restart", "Restart on the failed panel")
            || !session.Pacer.RunUntil(() => gallery.IsRunning && !gallery.IsRestarting, 10f))
        {
            session.Line("  the shooting gallery did not start again");
            return false;
        }
        // Read again here so that the pay printed below covers the second round alone.
        money = PlayerMoney.Money;
        // One hit more than needed: with 10 required, shooting goes on to 11 unless the round ends
        // first.
        if (!TakeWeaponAndCount(session, gallery) || !ShootRound(session, gallery, gallery.neededTargetsToComplete + 1) || !Ended(session, gallery, "Finished"))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player is paid {0} for {1} targets (the reward is {2}); the {3} is {4}",
            PlayerMoney.Money - money, gallery.ShootedTargets, gallery.GetFinalReward(), weaponId, WeaponOwned(weaponId) ? "the player's for good" : "still not the player's"));
        session.AddSummary("shooting gallery", gallery.Result + ", " + gallery.ShootedTargets + " targets");
        // The answer is kept while the money target is shot, because that last step does not
        // affect the chapter's result.
        bool ok = session.ClickWhenReady(MissionChapter.On(Hud, MissionChapter.FinishedPath) + "/OK", "OK on the finished panel");
        ShootMoneyTarget(session, gallery);
        return ok;
    }

    /// <summary>
    /// A missing manager, configuration or entry gives null, which the comparison with true turns
    /// into not owned.
    /// </summary>
    private static bool WeaponOwned(string id) => WeaponManager.Instance?.weaponsConfig?.Find(id)?.Available == true;

    private static bool Offer(SessionContext session, Mission gallery)
    {
        var zone = gallery.StartTrigger!;
        var badge = World.Find(MissionChapter.On(Hud, MissionChapter.DisplayPath) + "Badge");
        // The walk's goal is the badge becoming active, so reaching the spot without a badge is a
        // failure. A badge object that was not found can never meet it.
        if (!session.Walker.WalkTo(zone.Position, 0.5f, "the shooting gallery's zone", () => badge is { ActiveInHierarchy: true }))
        {
            session.Line("  no badge came up in the gallery's zone");
            return false;
        }
        session.ShowTexts(MissionChapter.On(Hud, MissionChapter.DisplayPath) + "Badge", "the mission badge");
        if (!session.ClickWhenReady(MissionChapter.On(Hud, MissionChapter.DetailsPath), "Details on the mission badge")
            || !session.Pacer.RunUntil(() => World.Find(MissionChapter.On(Hud, MissionChapter.DialogPath)) is { ActiveInHierarchy: true }, 3f))
        {
            session.Line("  the enter dialog did not open");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(MissionChapter.On(Hud, MissionChapter.DialogPath), "the enter dialog");
        return true;
    }

    /// <summary>
    /// Walks to the gallery's weapon and takes it by its button, then records the countdown until
    /// the mission's timer is active. Returns false if the button is missing, the walk or press
    /// fails, or the timer has not started within 15 s.
    /// </summary>
    private static bool TakeWeaponAndCount(SessionContext session, ShootingGalleryMission gallery)
    {
        var pickup = gallery.weapon!;
        var thumb = pickup.SceneObject.GetComponentInChildren<ButtonThumb>(includeInactive: true);
        if (thumb is null || !session.Walker.WalkToAndPress(thumb, pickup.Transform.Position + new Vector3(0f, 0f, 1f), "the gallery's revolver"))
        {
            return false;
        }
        var numbers = new List<string>();
        if (!session.Pacer.RunUntil(() =>
            {
                // The condition doubles as a recorder: each time it is checked it notes the number
                // on show, but only if it differs from the last one noted, so 3, 3, 2, 2, 1 is
                // kept as 3, 2, 1.
                if (CountdownController.isActive && World.Find(CountPath)?.GetComponent<Text>() is { } text && text.IsActiveAndEnabled && text.text.Length > 0
                    && (numbers.Count == 0 || numbers[^1] != text.text))
                {
                    numbers.Add(text.text);
                }
                return gallery.IsTimerActive;
            }, 15f))
        {
            session.Line("  the countdown did not end");
            return false;
        }
        session.Line("  the player holds the " + WeaponManager.CurrentWeapon?.id + "; the countdown reads " + string.Join(", ", numbers) + "; go");
        return true;
    }

    /// <summary>Shoots the standing target until <paramref name="count"/> are down or the clock ends the round.</summary>
    private static bool ShootRound(SessionContext session, ShootingGalleryMission gallery, int count)
    {
        int shots = 0;
        // Firing stops when the round ends, when enough targets are down or after 120 shots, which
        // bounds a run of misses.
        while (gallery.IsRunning && gallery.ShootedTargets < count && shots < 120)
        {
            // A negative currentTarget means that no target is up, and must not be used as an
            // index.
            var target = gallery.currentTarget >= 0 ? gallery.targets[gallery.currentTarget] : null;
            if (target is null || target.IsDown)
            {
                // Between targets no shot is spent: this waits up to a second for the next one to
                // stand, then the loop checks the round again.
                session.Pacer.RunUntil(() => !gallery.IsRunning || (gallery.currentTarget >= 0 && !gallery.targets[gallery.currentTarget].IsDown), 1f);
                continue;
            }
            // The aim point is a function, so it can follow a moving target; it lies one unit
            // above the target's origin.
            session.Walker.AimAt(() => target.Transform.Position + Vector3.UnitY, 1f, 1.5f);
            OnFootPlayer.Fire();
            shots++;
            // Gives the shot up to half a second to take effect. If the target still stands after
            // that, the loop aims and fires at it again.
            session.Pacer.RunUntil(() => target.IsDown || !gallery.IsRunning, 0.5f);
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} shot(s) fired: {1} target(s) down, the display reads {2} and {3}",
            shots, gallery.ShootedTargets, Read(Hud + "/Canvas/Display/Gallery/Targets"), Read(Hud + "/Canvas/Display/Gallery/Reward")));
        // Only announces the wait; the waiting itself is done by Ended.
        if (gallery.IsRunning)
        {
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the player waits for the clock ({0:0} s left)", gallery.MissionTimer));
        }
        // True whatever the score, so that the caller's chain goes on to Ended, which judges the
        // round.
        return true;
    }

    /// <summary>
    /// A missing object or one without a Text reads as an empty pair of quotes, so the report line
    /// is still printed.
    /// </summary>
    private static string Read(string path) => "\"" + (World.Find(path)?.GetComponent<Text>()?.text ?? string.Empty) + "\"";

    private static bool Ended(SessionContext session, ShootingGalleryMission gallery, string panel)
    {
        // The wait is the full mission time plus ten seconds, so a 60 s round gets 70 s, enough
        // even if little of the clock had run.
        if (!session.Pacer.RunUntil(() => gallery.Finished, gallery.missionTime + 10f))
        {
            session.Line("  the clock never ran out");
            return false;
        }
        session.Line("  the clock runs out: " + gallery.Result);
        // The panel argument serves twice: as the end of the object's path, where its capital
        // letter counts, and in lower case in the printed lines.
        string path = MissionChapter.On(Hud, MissionChapter.DisplayPath) + panel;
        if (!session.Pacer.RunUntil(() => World.Find(path) is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("  no " + panel.ToLowerInvariant() + " panel came up");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(path, "the " + panel.ToLowerInvariant() + " panel");
        return true;
    }

    /// <summary>
    /// An extra after the rounds: without a money target, or with no weapon in hand within a
    /// second, it returns silently.
    /// </summary>
    private static void ShootMoneyTarget(SessionContext session, ShootingGalleryMission gallery)
    {
        var item = gallery.GetComponentInChildren<ShootingTargetItem>();
        if (item is null || !session.Pacer.RunUntil(() => WeaponManager.CurrentWeapon is not null, 1f))
        {
            return;
        }
        int money = PlayerMoney.Money;
        // At most four shots, and the target counts as down once its object is switched off.
        for (int shot = 0; shot < 4 && item.SceneObject.ActiveSelf; shot++)
        {
            session.Walker.AimAt(() => item.Transform.Position + new Vector3(0f, 1.2f, 0f), 1f, 1.5f);
            OnFootPlayer.Fire();
            session.Pacer.RunUntil(() => !item.SceneObject.ActiveSelf, 0.5f);
        }
        // The pay is the change in money since just before the first shot, so it shows 0 if
        // nothing was earned.
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the money target {0}: the player is paid {1}",
            item.SceneObject.ActiveSelf ? "still stands" : "is shot down", PlayerMoney.Money - money));
    }
}
