/*
 * Reports on a parked car without holding the session up. Play prints where the car stands, posts
 * a callback and returns true at once, so the callback does its work while the session goes on. It
 * posts itself again after each look, until the car has finished pulling out or its controller no
 * longer exists.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The parked car on the way to the race: it waits in its space until a car drives by, then pulls out.
/// The next stretch passes it; this says what it does when it does.
/// </summary>
public sealed class ParkedCarChapter : SessionChapter
{
    public override string Title => "the parked car on the way to the race";

    public override bool Play(SessionContext session)
    {
        var parked = World.FindObjectOfType<MovingParkingCarController>();
        if (parked?.movingCar is not { } car)
        {
            session.Line("  no parked car waits by the road");
            return false;
        }
        var space = car.Position;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  a parked car {0} on the way to the race, at ({1:0}, {2:0})",
            parked.isCarMoving ? "has already pulled out of its space" : "waits in its space", space.X, space.Z));
        var callbacks = FrameCallbacks.For(session.Runtime);
        // Starts from the present state, so a car that is already out is not announced as pulling
        // out; the watch then waits only for it to come to a stand.
        bool moving = parked.isCarMoving;
        // Declared before it is assigned because the lambda names itself when it posts the next
        // look.
        Action? watch = null;
        watch = () =>
        {
            if (!parked.Exists())
            {
                return;
            }
            if (!moving && parked.isCarMoving)
            {
                moving = true;
                var by = session.Car.transform.Position;
                session.Line(string.Format(CultureInfo.InvariantCulture,
                    "  the parked car pulls out of its space as the player drives by at ({0:0}, {1:0})", by.X, by.Z));
            }
            // Returning without posting again is what ends the watch.
            if (moving && parked.Passed >= 1f)
            {
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the parked car stands at ({0:0}, {1:0}), {2:0.0} m out of its space",
                    car.Position.X, car.Position.Z, Vector3.Distance(space, car.Position)));
                return;
            }
            callbacks.PostLater(watch!);
        };
        callbacks.PostLater(watch);
        return true;
    }
}
