/*
 * Play takes the job from start to payment in one pass, each step building on the state the
 * previous one left. The job object is shared throughout: its thumb, trailer and end trigger
 * supply the places to go, while IsRunning, IsConnected on the trailer and Finished tell when to
 * move on. The money and the trailer's position are read before Start is pressed, since the
 * settling and the closing report need the values from before the job.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Starts the trailer delivery in its zone, parks by the trailer, hitches it with its button (which
/// opens the depot's zone), tows it into the depot and is paid; the trailer goes back to its place.
/// </summary>
public sealed class TrailerDeliveryChapter : SessionChapter
{
    public override string Title => "a trailer delivery";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var delivery = JobEnding.Find<TrailerTransportation>("trailer_delivery");
        if (delivery?.StartTrigger is null || delivery.trailer is null || delivery.endTrigger is null)
        {
            session.Line("  the game scene has no trailer delivery");
            return false;
        }
        // A null result lets the chapter go on to the Start button; a non-null one is already the
        // chapter's outcome, true or false, and is passed on unchanged.
        if (MissionChapter.OpenDialog(session, delivery, "trailer delivery", "the trailer delivery's zone") is { } ended)
        {
            return ended;
        }
        int money = PlayerMoney.Money;
        var trailer = delivery.trailer;
        var startPose = trailer.Transform.Position;
        // IsRunning alone is not enough: the hitch button must also be active in the scene,
        // because the walk below uses it without a null check.
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => delivery.IsRunning && delivery.thumb is { SceneObject.ActiveInHierarchy: true }, 10f))
        {
            session.Line("  the delivery did not start");
            return false;
        }
        session.Line("  the trailer's hitch button is marked; the depot is " + (delivery.endTrigger.SceneObject.ActiveSelf ? "open" : "closed"));
        var car = session.Car.controller!;
        // The goal lies 6 units along the trailer's forward axis. With the trailer at (0, 0, 0)
        // facing +Z it is (0, 0, 6), and a car at (2, 0, 7) counts as there, being about 2.2 away,
        // under the limit of 3.
        var parkAt = trailer.Transform.Position + trailer.Transform.Forward * 6f;
        session.Driver.DriveTo(car, parkAt, "in front of the trailer", () => CarDriver.Flat(car.Transform.Position - parkAt).Length() < 3f, stopRadius: 2f, cruise: 25f);
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        var button = delivery.thumb!;
        // Subtracting the button's own height brings the spot down to ground level zero: a button
        // at (10, 0.8, 4) whose right is +X gives (11.6, 0, 4).
        var standAt = button.Transform.Position + button.Transform.Right * 1.6f - Vector3.UnitY * button.Transform.Position.Y;
        if (!session.Walker.WalkToAndPress(button, standAt, "the trailer's hitch") || !session.Pacer.RunUntil(() => trailer.IsConnected, 1f))
        {
            session.Line("  the trailer was not hitched");
            return false;
        }
        session.Line("  the trailer is hitched; the depot is " + (delivery.endTrigger.SceneObject.ActiveSelf ? "open and marked" : "closed"));
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var depot = delivery.endTrigger.Position;
        // Success here is the job's own Finished flag, not the distance to the depot, so arriving
        // without the job finishing still fails the chapter.
        if (!session.Driver.DriveTo(car, depot, "the depot with the trailer in tow", () => delivery.Finished, stopRadius: 2f, cruise: 25f))
        {
            session.Line("  the trailer was not delivered");
            return false;
        }
        if (!JobEnding.Settle(session, delivery, money, "trailer delivery"))
        {
            return false;
        }
        session.Wait(1f);
        // Report only: neither answer changes the result. The second reads "yes" when the trailer
        // is both within 0.1 of its starting position and active, so "locked away" is also printed
        // for a trailer that is merely elsewhere.
        session.Line(string.Format(System.Globalization.CultureInfo.InvariantCulture, "  the trailer is unhitched: {0}; back at its place: {1}",
            !trailer.IsConnected ? "yes" : "no", Vector3.Distance(startPose, trailer.Transform.Position) < 0.1f && trailer.SceneObject.ActiveInHierarchy ? "yes" : "no (locked away)"));
        return true;
    }
}
