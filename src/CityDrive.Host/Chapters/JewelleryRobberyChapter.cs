/*
 * Plays the robbery from its dialog to its payout, partly by car and partly on foot. Play parks
 * the player's own car at the shop, then opens the trunk and arms the player before any glass is
 * shot. Smash serves both the window and the showcases, and each piece must raise the mission's
 * captured count before the next is fetched. JobEnding then drives the escape and settles the pay.
 * A failed step ends the chapter at once, except that the closing state is printed whatever the
 * settlement says.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The jewellery robbery: offered in its zone and started, the car parked at the shop, the window
/// shot (the alarm flashes, the clock starts, the showcases are marked), the showcases shot, the
/// pieces carried into the open trunk (the bag with the first), then the escape place and the end
/// zone, paid. Ends in the car at the end zone.
/// </summary>
public sealed class JewelleryRobberyChapter : SessionChapter
{
    private const string Hud = "Robbery HUD";

    public override string Title => "the jewellery robbery";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var robbery = JobEnding.Find<JewelryStoreRobbery>("jewellery_robbery");
        if (robbery?.StartTrigger is null || robbery.jewelry?.mainGlass is null || robbery.endTrigger is null)
        {
            session.Line("  the game scene has no jewellery robbery");
            return false;
        }
        if (MissionChapter.OpenDialog(session, robbery, "jewellery robbery", "the robbery's zone", Hud) is { } ended)
        {
            return ended;
        }
        // Taken before Start, so that the settlement can work out the pay as a difference.
        int money = PlayerMoney.Money;
        // Running is not enough: the loops below walk the mission's pieces, so the wait also asks
        // for a filled objects array.
        if (!session.ClickWhenReady(MissionChapter.On(Hud, MissionChapter.StartPath), "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => robbery.IsRunning && robbery.objects.Length > 0, 10f))
        {
            session.Line("  the robbery did not start");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the robbery runs: {0} showcase(s), {1} piece(s) needed at {2} each; the window is {3}",
            robbery.brokables.Length, robbery.neededObjectsToCapture, robbery.rewardPerObject, robbery.jewelry.mainGlass.IsBroken ? "broken" : "whole"));
        var car = session.Car;
        var kerb = Markers.Of(Markers.ShopKerb);
        if (!session.Driver.DriveTo(car.controller!, kerb, "the kerb before the shop", () => CarDriver.Flat(kerb - car.transform.Position).Length() < 3f, stopRadius: 2f))
        {
            return false;
        }
        session.Line("  the shop's window is marked: " + (CameraTargetManager.FindTarget(robbery.mainGlassHitPosition!) is not null ? "yes" : "no"));
        // The three steps run left to right and stop at the first failure, so the trunk is open
        // and the revolver in hand before the first shot.
        if (!CarEntry.GetOut(session) || !TrunkButton.Open(session, car) || !Arm(session))
        {
            return false;
        }
        if (!Smash(session, robbery.jewelry.mainGlass, "the shop window", 8f))
        {
            return false;
        }
        var alarm = robbery.alarm!;
        int flashes = 0;
        bool lit = alarm.emit;
        // The callback always returns false, so the game runs for the full second while changes
        // are counted. Each change counts, on or off: a light going off, on, off gives 2.
        session.Pacer.RunUntil(() =>
        {
            if (alarm.emit != lit)
            {
                lit = alarm.emit;
                flashes++;
            }
            return false;
        }, 1f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the alarm is {0}, its light flashed {1} times in a second; the clock runs ({2:0} s); {3} showcase(s) marked; the loot panel is {4}",
            alarm.IsOn ? "on" : "off", flashes, robbery.MissionTimer, robbery.brokables.Count(b => CameraTargetManager.FindTarget(b.Transform) is not null),
            World.Find(Hud + "/Canvas/Display/Loot") is { ActiveInHierarchy: true } ? "shown" : "hidden"));
        foreach (var showcase in robbery.brokables)
        {
            // The showcases are shot from 4 metres, half the window's distance.
            if (!Smash(session, showcase, "a showcase", 4f))
            {
                return false;
            }
        }
        foreach (var piece in robbery.objects)
        {
            // The search includes inactive children, so a button that is not showing yet is found
            // too.
            var button = piece.SceneObject.GetComponentInChildren<ButtonThumb>(true)!;
            // Read anew for each piece, so success means that this press raised the count: with 2
            // captured before, the wait needs 3.
            int before = robbery.CapturedObjects;
            // The player stands 1.2 metres from the piece along the Z axis rather than on top of
            // it.
            if (!session.Walker.WalkToAndPress(button, piece.Transform.Position + new Vector3(0f, 0f, 1.2f), "a piece of jewellery")
                || !session.Pacer.RunUntil(() => robbery.CapturedObjects > before, 3f))
            {
                session.Line("  the piece did not go into the trunk");
                return false;
            }
            session.Wait(0.5f);
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the piece rides in the trunk: {0} of {1}; the bag is {2}; the loot reads \"{3}\"",
                robbery.CapturedObjects, robbery.neededObjectsToCapture, robbery.bagTransform!.SceneObject.ActiveInHierarchy ? "in the trunk" : "not shown",
                World.Find(Hud + "/Canvas/Display/Loot/Value")?.GetComponent<Text>()?.text));
        }
        // Clears the weapon selection before the player goes back to the car.
        WeaponManager.Instance?.OnWeaponSelected(null);
        if (!JobEnding.Escape(session, robbery, robbery.escapePlace!, "the robbery"))
        {
            return false;
        }
        // The outcome is kept instead of returned at once, so the state after the run is printed
        // for a failed settlement too.
        bool settled = JobEnding.Settle(session, robbery, money, "jewellery robbery", Hud);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  after the run the alarm is {0}, the glass {1}, the pieces back in the shop: {2}",
            robbery.alarm!.IsOn ? "on" : "off", robbery.jewelry.mainGlass.Enabled ? "breakable" : "safe until the next run",
            robbery.objects.All(o => o.SceneObject.ActiveSelf) ? "yes" : "no"));
        return settled;
    }

    /// <summary>
    /// Checks that the revolver is available before opening the wheel, then waits until it is the
    /// current weapon, since choosing it does not by itself prove that it is held.
    /// </summary>
    private static bool Arm(SessionContext session)
    {
        const string Revolver = "revolver";
        if (WeaponManager.Instance?.weaponsConfig?.Find(Revolver)?.Available != true)
        {
            session.Line("  the player owns no revolver to smash the glass with");
            return false;
        }
        if (!session.Walker.ChooseFromWheel(Revolver) || !session.Pacer.RunUntil(() => WeaponManager.CurrentWeapon?.id == Revolver, 2f))
        {
            session.Line("  the weapon wheel did not give the revolver");
            return false;
        }
        session.Line("  the player holds the revolver");
        return true;
    }

    /// <summary>
    /// Walks to within shot of the glass and fires until it breaks, four shots at most. Glass that
    /// is already broken skips the loop and counts as a success.
    /// </summary>
    private static bool Smash(SessionContext session, Brokable glass, string label, float distance)
    {
        var at = glass.Transform.Position + new Vector3(0f, 1.4f, 0f);
        // The stand lies on the line from the glass towards the player, so the player keeps to
        // their own side. With the glass at X 10, Z 5, the player 8 metres off along Z and a
        // distance of 4, it is X 10, Z 9. The small Z offset gives Normalize a direction when the
        // player is exactly at the glass, where a zero vector would yield NaN.
        var stand = at + Vector3.Normalize(CarDriver.Flat(OnFootPlayer.Position - at) + new Vector3(0f, 0f, 0.01f)) * distance;
        if (!session.Walker.WalkTo(stand with { Y = 0f }, 1f, "within shot of " + label))
        {
            return false;
        }
        for (int shot = 1; shot <= 4 && !glass.IsBroken; shot++)
        {
            session.Walker.AimAt(() => at, 1f, 1.5f);
            OnFootPlayer.Fire();
            // Gives each shot up to 0.6 seconds to take effect before the loop aims again.
            session.Pacer.RunUntil(() => glass.IsBroken, 0.6f);
        }
        if (!glass.IsBroken)
        {
            session.Line("  " + label + " did not break");
            return false;
        }
        session.Line("  player shoots " + label + ": the glass breaks");
        return true;
    }
}
