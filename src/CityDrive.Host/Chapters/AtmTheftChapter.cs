/*
 * Plays the cash-machine theft as a chain of steps, each of which needs the state left by the one
 * before: trailer hitched, machine loaded, escape place reached, end zone entered. Driving and
 * walking alternate, so the player gets out before each button press on foot and back in before
 * the next drive. After a press the chapter waits for the theft's or trailer's own state to
 * change, and a step that does not take effect in time ends it with false.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The cash-machine theft: the trailer hitched, towed to the machine, the machine loaded (the clock
/// starts), the escape place (the clock stops) and the end zone, paid; trailer and machine go back.
/// </summary>
public sealed class AtmTheftChapter : SessionChapter
{
    public override string Title => "the cash-machine theft";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var theft = JobEnding.Find<StealingATM>("atm_theft");
        if (theft?.StartTrigger is null || theft.trailer is null || theft.atm is null || theft.endTrigger is null || theft.escapePlace is null)
        {
            session.Line("  the game scene has no cash-machine theft");
            return false;
        }
        // A value from the dialog step ends the chapter with that value as its result; null means
        // the dialog is open and play goes on.
        if (MissionChapter.OpenDialog(session, theft, "cash-machine theft", "the cash-machine theft's zone") is { } ended)
        {
            return ended;
        }
        int money = PlayerMoney.Money;
        var trailer = theft.trailer;
        // Kept from before the loading, since the machine is moved onto the trailer later; the
        // parking and standing places below are both worked out from it.
        var machineAt = theft.atm.Transform.Position;
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => theft.IsRunning && theft.trailerThumb is { SceneObject.ActiveInHierarchy: true }, 10f))
        {
            session.Line("  the theft did not start");
            return false;
        }
        session.Line("  the trailer is marked: " + (CameraTargetManager.FindTarget(trailer.Transform) is not null ? "yes" : "no"));
        var car = session.Car.controller!;
        // The car aims 6 m ahead of the trailer and counts as there within 3 m of that point,
        // measured flat, so on level ground it stops about 3 to 9 m from the trailer's position.
        var parkAt = trailer.Transform.Position + trailer.Transform.Forward * 6f;
        session.Driver.DriveTo(car, parkAt, "in front of the trailer", () => CarDriver.Flat(car.Transform.Position - parkAt).Length() < 3f, stopRadius: 2f, cruise: 25f);
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        var hitch = theft.trailerThumb!;
        // A spot 1.6 m to the hitch's right, lowered by the hitch's own height: with a level hitch
        // at height 0.8 the result lies at height 0.
        var standAt = hitch.Transform.Position + hitch.Transform.Right * 1.6f - Vector3.UnitY * hitch.Transform.Position.Y;
        if (!session.Walker.WalkToAndPress(hitch, standAt, "the trailer's hitch") || !session.Pacer.RunUntil(() => trailer.IsConnected, 1f))
        {
            session.Line("  the trailer was not hitched");
            return false;
        }
        session.Line("  the trailer is hitched; the marker moves on to the cash machine's place");
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        // The car stops on the same side from which the player later walks up: 6 m out for the car
        // and 1.5 m for the player, which leaves 4.5 m between the two points.
        var beside = machineAt + new Vector3(-6f, 0f, 0f);
        if (!session.Driver.DriveTo(car, beside, "the cash machine with the trailer in tow", () => CarDriver.Flat(car.Transform.Position - beside).Length() < 3f, stopRadius: 2f, cruise: 25f))
        {
            return false;
        }
        session.Line("  the cash machine is marked: " + (theft.MissionPlaceReached ? "yes" : "no") + "; its button " + (theft.atmThumb is { SceneObject.ActiveSelf: true } ? "shows" : "is hidden"));
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        // The press alone is not enough: the machine must also be in the trailer within 2 seconds.
        if (!session.Walker.WalkToAndPress(theft.atmThumb!, machineAt + new Vector3(-1.5f, 0f, 0f), "the cash machine")
            || !session.Pacer.RunUntil(() => theft.IsAtmInTrailer, 2f))
        {
            session.Line("  the cash machine was not loaded");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the cash machine rides on the trailer; the clock runs ({0:0} s); the escape place is marked", theft.MissionTimer));
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        // No stop here: a zero stop radius lets the drive end at speed, as soon as the theft
        // counts as escaped.
        if (!session.Driver.DriveTo(car, theft.escapePlace.Position, "the escape place", () => theft.IsEscaped, stopRadius: 0f, cruise: 25f))
        {
            session.Line("  the escape place was not reached");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  escaped: the clock stops at {0:0} s; the end zone is {1}", theft.MissionTimer, theft.endTrigger.SceneObject.ActiveSelf ? "open" : "closed"));
        // A stop radius of 2 makes Trip slow down: it wants 1.5 times the distance, between 6 and
        // 25, so it eases off from about 16.7 m and wants zero inside 2 m.
        if (!session.Driver.DriveTo(car, theft.endTrigger.Position, "the end zone", () => theft.Finished, stopRadius: 2f, cruise: 25f))
        {
            session.Line("  the theft did not end in its end zone");
            return false;
        }
        // The result is held until the end so that the report below is still printed; the
        // trailer's and machine's states there are only shown and do not change the outcome.
        bool settled = JobEnding.Settle(session, theft, money, "cash-machine theft");
        session.Wait(1f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the trailer is unhitched: {0}; the cash machine is back in its place: {1}",
            !trailer.IsConnected ? "yes" : "no", Vector3.Distance(theft.atm.Transform.Position, theft.atmPos) < 0.1f ? "yes" : "no"));
        return settled;
    }
}
