/*
 * Runs one hitch, tow and unhitch in sequence, checking the trailer's IsConnected flag after each
 * press of its button. The player presses on foot and drives from the seat, so the steps alternate
 * between CarEntry.GetOut and GetIn, and a failure of either is what makes Play return false. A
 * missing trailer or a press without effect ends the run early with a message but still returns
 * true; only a full run adds a summary.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>Parks the sedan in front of the trailer, hitches it with its button, tows it a stretch and unhitches it.</summary>
public sealed class TrailerChapter : SessionChapter
{
    public const string TrailerPath = "Race Route/Trailer";
    public const float TowDistance = 40f;

    public override string Title => "the trailer";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        // The trailer by the race route; the trailer delivery's own trailer is not this chapter's.
        var trailer = World.Find(TrailerPath)?.GetComponent<Trailer>() ?? World.FindObjectOfType<Trailer>(true);
        // A missing trailer leaves the button null too, so the check below covers both cases.
        var button = trailer?.SceneObject.GetComponentInChildren<TrailerInteractiveThumb>(true);
        if (trailer is null || button is null)
        {
            session.Line("  the scene has no trailer");
            return true;
        }
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var car = session.Car.controller!;
        var trailerAt = trailer.Transform.Position;
        // In front of the trailer's drawbar, pointing away from it.
        var parkAt = trailerAt + trailer.Transform.Forward * 6f;
        // The result is not tested here; whether the car stands close enough shows when the hitch
        // is pressed.
        session.Driver.DriveTo(car, parkAt, "in front of the trailer", () => CarDriver.Flat(car.Transform.Position - parkAt).Length() < 3f, stopRadius: 2f, cruise: 25f);
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        var walker = session.Walker;
        // The press takes effect a little later, so the connection gets up to 1 second to appear.
        if (!walker.WalkToAndPress(button, StandBeside(button), "the trailer's hitch") || !session.Pacer.RunUntil(() => trailer.IsConnected, 1f))
        {
            session.Line("  the trailer was not hitched");
            return true;
        }
        var hitch = trailer.Connection!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the trailer hangs on {0}'s tow hitch ({1:0.00} m from it)",
            hitch.SceneObject.Name, Vector3.Distance(trailer.Transform.Position, hitch.AnchorTransform.Position)));
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        // Taken after the player is back in the car, so the towed length covers this drive only.
        var from = trailer.Transform.Position;
        // The target is fixed once from the heading at the start. Arrival counts within 4 m of it,
        // so about 36 of the 40 m are enough.
        var towTo = car.Transform.Position + CarDriver.Flat(car.Transform.Forward) * TowDistance;
        session.Driver.DriveTo(car, towTo, "a spot with the trailer in tow", () => CarDriver.Flat(car.Transform.Position - towTo).Length() < 4f, stopRadius: 3f, cruise: 25f);
        float towed = CarDriver.Flat(trailer.Transform.Position - from).Length();
        float gap = Vector3.Distance(trailer.Transform.Position, hitch.AnchorTransform.Position);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the trailer came {0:0.0} m along, {1:0.00} m from the hitch", towed, gap));
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        // The standing place is worked out again because the button has moved along with the
        // trailer.
        if (!walker.WalkToAndPress(button, StandBeside(button), "the trailer's hitch again") || !session.Pacer.RunUntil(() => !trailer.IsConnected, 1f))
        {
            session.Line("  the trailer was not unhitched");
            return true;
        }
        // Noted right after unhitching; the distance from here after the 1 second wait is the
        // slide printed below.
        var left = trailer.Transform.Position;
        session.Wait(1f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the trailer is off the hitch and slid {0:0.00} m back; it stands {1}",
            Vector3.Distance(left, trailer.Transform.Position), trailer.rigid is { isKinematic: true } ? "still" : "loose"));
        session.AddSummary("trailer", string.Format(CultureInfo.InvariantCulture, "hitched, towed {0:0.0} m, unhitched", towed));
        return true;
    }

    /// <summary>
    /// Stands 1.6 m to the button's right and takes off the button's own height: with a level right
    /// axis along X, a button at (10, 0.8, 5) gives (11.6, 0, 5).
    /// </summary>
    private static Vector3 StandBeside(TrailerInteractiveThumb button) =>
        button.Transform.Position + button.Transform.Right * 1.6f - Vector3.UnitY * button.Transform.Position.Y;
}
