using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

// One drive to a target, frame by frame: steering and pedals, and what a driver does when the way
// is not going well (no headway, circling the target, traffic standing ahead, stuck against something).
public sealed partial class CarDriver
{
    private enum Leg
    {
        Going,
        Arrived,
        Failed,
        BackedOff,
    }

    private sealed class Trip
    {
        private readonly CarDriver driver;
        private readonly SessionContext session;
        private readonly Runtime runtime;
        private readonly VDX_CarControllerV3 car;
        private readonly string description;
        private readonly Func<bool> done;
        private readonly float stopRadius;
        private readonly bool stopping;
        private readonly Func<Vector3>? follow;
        private readonly float cruise;
        private readonly bool report;
        private readonly float waitBehindSeconds;
        private Vector3 target;

        private float nextReport;

        // Headway: the nearest the car came, when, and to which place of a followed target.
        private float nearest = float.MaxValue;
        private float nearestAt;
        private Vector3 nearestTarget;

        // After backing off or to get round something, a point beside the way steered at for a moment.
        private Vector3? aside;
        private float asideUntil;

        // Circling: how far the car has turned near the target.
        private float turnedNear;
        private Vector3 lastHeading;

        // Waiting behind traffic.
        private float waitingSince = float.NaN;
        private float clearSince = float.NaN;
        private bool saidWaiting;
        private int passes;

        // Stuck: since when, how many tries, and how near the target the car was when it last got
        // stuck (well past that, what stops it next is something new).
        private float stuckSince = float.NaN;
        private int recoveries;
        private float nearestWhenStuck = float.MaxValue;

        public Trip(CarDriver driver, VDX_CarControllerV3 car, Vector3 target, string description, Func<bool> done,
            float stopRadius, Func<Vector3>? follow, float cruise, bool report, float waitBehindSeconds)
        {
            this.driver = driver;
            session = driver.session;
            runtime = session.Runtime;
            this.car = car;
            this.target = target;
            this.description = description;
            this.done = done;
            this.stopRadius = stopRadius;
            stopping = stopRadius > 0f;
            this.follow = follow;
            this.cruise = cruise;
            this.report = report;
            this.waitBehindSeconds = waitBehindSeconds;
            Start = nextReport = nearestAt = runtime.Time.Time;
            nearestTarget = target;
            lastHeading = Flat(car.Transform.Forward);
        }

        public float Start { get; }

        private float Now => runtime.Time.Time;

        public Leg Frame()
        {
            if (follow is not null)
            {
                target = follow();
            }
            var toTarget = Flat(target - car.Transform.Position);
            float distance = toTarget.Length();
            float speed = car.speed;
            if (done() && (!stopping || speed < 0.5f))
            {
                driver.ReleaseAll();
                return Leg.Arrived;
            }
            if (car.Transform.Position.Y < FallenBelow)
            {
                return Fail(string.Format(CultureInfo.InvariantCulture, "the car fell off the edge of the city at ({0:0}, {1:0}) on its way to {2}",
                    car.Transform.Position.X, car.Transform.Position.Z, description));
            }
            if (!KeepsHeadway(distance))
            {
                return Fail(string.Format(CultureInfo.InvariantCulture,
                    "the car got no nearer to {0} in {1:0} s ({2:0} m to go)", description, NoHeadwaySeconds, distance));
            }
            // Counted in frames: under such a popup game time hardly moves.
            if (runtime.Time.FrameCount % 30 == 0 && TutorialGuide.PausingPopupOpen())
            {
                driver.ReleaseAll();
                session.Line("  a tutorial popup comes up on the way");
                TutorialGuide.ClosePausingPopups(session);
            }
            float angle = Steer(toTarget, distance);
            bool stop = stopping && distance < stopRadius;
            bool wait = WaitsBehindTraffic(distance, speed);
            float wanted = stop || wait ? 0f : stopping ? Math.Clamp(distance * 1.5f, 6f, cruise) : cruise;
            // Too fast to turn into what it steers at, a car orbits it: slow for the turn, as a driver does.
            float steerDistance = aside is { } point ? Flat(point - car.Transform.Position).Length() : distance;
            wanted = MathF.Min(wanted, TurnInKmh(angle, steerDistance));
            var (gas, brake) = Pedals(speed, ForwardSpeed(car), wanted);
            driver.Hold("Gas", gas);
            driver.Hold("Brake", brake);
            // Pushing against something and going nowhere: back off a little, turned the other way, as a driver would.
            if (StuckFor(!stop && wanted > 3f && speed < 1f))
            {
                return BackOffAndGoRound(angle);
            }
            if (report && Now >= nextReport)
            {
                nextReport += 1f;
                session.Line(string.Format(CultureInfo.InvariantCulture, "    {0,5:0.0} s  {1,5:0.0} km/h  {2,5:0.0} m to go  steer {3,4:0}°",
                    Now - Start, speed, distance, angle));
            }
            return Leg.Going;
        }

        private Leg Fail(string why)
        {
            driver.ReleaseAll();
            session.Fail(why);
            return Leg.Failed;
        }

        /// <summary>
        /// False once the car has got no nearer for too long. A target that moves on starts the count
        /// again; one that stays put (a prop, a parked car) is held to it.
        /// </summary>
        private bool KeepsHeadway(float distance)
        {
            if (distance < nearest - 1f || (follow is not null && Flat(target - nearestTarget).Length() > MovedOnMetres))
            {
                nearest = distance;
                nearestAt = Now;
                nearestTarget = target;
                return true;
            }
            return Now - nearestAt <= NoHeadwaySeconds;
        }

        /// <summary>Steers at the target, or at the point aside while there is one; the angle steered at.</summary>
        private float Steer(Vector3 toTarget, float distance)
        {
            if (aside is { } point && (Now > asideUntil || Passed(car, point)))
            {
                aside = null;
            }
            var steerAt = aside is { } round ? Flat(round - car.Transform.Position) : toTarget;
            float angle = steerAt.Length() > 0.01f ? Maths.SignedAngle(Flat(car.Transform.Forward), steerAt, Vector3.UnitY) : 0f;
            // Circling a target that lies inside the car's turning circle (more than a whole turn near it,
            // where turning round takes half of one): out straight a way, then back at it.
            var heading = Flat(car.Transform.Forward);
            // Counted through slow stretches too: a car circling at walking pace dips below any speed.
            if (aside is null && distance < CirclingMetres)
            {
                turnedNear += MathF.Abs(Maths.SignedAngle(lastHeading, heading, Vector3.UnitY));
                if (turnedNear > CirclingDegrees)
                {
                    session.Line("  the car circles round " + description + ": player drives out and comes back at it");
                    aside = car.Transform.Position + Vector3.Normalize(heading) * RunOutMetres;
                    asideUntil = Now + 5f;
                    turnedNear = 0f;
                    steerAt = Flat(aside.Value - car.Transform.Position);
                    angle = Maths.SignedAngle(heading, steerAt, Vector3.UnitY);
                }
            }
            else
            {
                turnedNear = 0f;
            }
            lastHeading = heading;
            driver.Hold("Right", angle > 4f);
            driver.Hold("Left", angle < -4f);
            return angle;
        }

        /// <summary>A traffic car standing or slower just ahead: wait behind it, and after a while go round it.</summary>
        private bool WaitsBehindTraffic(float distance, float speed)
        {
            bool wait = aside is null && TrafficAhead(car, distance);
            // A car standing at the edge of the lane is seen and missed from frame to frame: the wait
            // is over only once the way stays clear for a moment, or the car gets going.
            if (!wait)
            {
                if (float.IsNaN(clearSince))
                {
                    clearSince = Now;
                }
                if (speed > 5f || Now - clearSince > ClearSeconds)
                {
                    waitingSince = float.NaN;
                    saidWaiting = false;
                }
                return false;
            }
            clearSince = float.NaN;
            if (float.IsNaN(waitingSince))
            {
                waitingSince = Now;
            }
            else if (Now - waitingSince > waitBehindSeconds)
            {
                session.Line("  player goes round the traffic car ahead");
                aside = Aside(car, ++passes % 2 == 1 ? 1f : -1f);
                asideUntil = Now + 5f;
                waitingSince = float.NaN;
                saidWaiting = false;
                return false;
            }
            else if (!saidWaiting && speed < 1f)
            {
                saidWaiting = true;
                session.Line("  a traffic car stands ahead: player waits behind it");
            }
            return true;
        }

        /// <summary>Whether the car has been pushing without moving for long enough to back off.</summary>
        private bool StuckFor(bool pushing)
        {
            if (!pushing)
            {
                stuckSince = float.NaN;
            }
            else if (float.IsNaN(stuckSince))
            {
                stuckSince = Now;
            }
            else if (Now - stuckSince > StuckSeconds)
            {
                return true;
            }
            return false;
        }

        private Leg BackOffAndGoRound(float angle)
        {
            if (nearest < nearestWhenStuck - NewObstacleMetres)
            {
                recoveries = 0;
            }
            nearestWhenStuck = nearest;
            if (++recoveries > MaxRecoveries)
            {
                return Fail("the car is stuck on its way to " + description);
            }
            // Further back and wider round each time it stays stuck: a corner of a block needs more than a car's width.
            float reach = 1f + (recoveries - 1) / 2;
            var stuckAt = car.Transform.Position;
            driver.BackOff(car, angle, BackOffMetres * reach);
            // Then round it, past where it stood, by a way that looks clear; with none seen, one side
            // and then the other, as a driver tries.
            float side = recoveries % 2 == 1 ? 1f : -1f;
            var from = car.Transform.Position;
            aside = WayRound.Find(from, stuckAt, target, LaneHalfWidth * 0.7f * reach, side, SolidLayers);
            if (aside is { } seen)
            {
                session.Line(string.Format(CultureInfo.InvariantCulture, "  player sees a way round by ({0:0}, {1:0})", seen.X, seen.Z));
            }
            aside ??= Aside(car, side * reach);
            asideUntil = Now + MathF.Max(5f * reach, Flat(aside.Value - from).Length() / 3f + 3f);
            stuckSince = float.NaN;
            return Leg.BackedOff;
        }
    }
}
