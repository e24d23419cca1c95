/*
 * Drives a TrafficCarV2 through short scenes built by CityRig and reads back its speed, position,
 * torques and events. A scene places points, obstacles or pedestrians, gives the car a target,
 * advances the physics by steps or seconds, and then asserts. On arrival the car raises
 * onReachDestination, and the handlers here pass it the next point with MoveToPoint, which is how
 * it continues along a road. Several tests include a control case in which the behaviour is
 * switched off or not triggered, to show that the scene itself does not produce the result.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>The shipped traffic car on wheel physics: red crosswalk points, obstacles, backing up, righting, horn, drive types.</summary>
public class TrafficCarTests
{
    private static readonly Vector3 Start = new(0f, 0.1f, 0f);

    /// <summary>A straight road along +z: a junction stop point at 60 m, then on to 400 m.</summary>
    private static (TrafficCarV2 Car, TrafficPoint Stop, List<TrafficPoint> Reached) RedLightRoad(CityRig rig)
    {
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var points = rig.Chain(new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 400f));
        // A crosswalk point whose phase is false is closed to the car; setting
        // IsCurrentCrosswalkPhase to true opens it. Both flags are set before the car gets the
        // point as its target.
        points[0].IsCrosswalk = true;
        points[0].IsCurrentCrosswalkPhase = false;
        var car = rig.Car(Start, 0f, points[0]);
        var reached = new List<TrafficPoint>();
        // The list records arrivals in order, and the handler sends the car on. The subscription
        // has to be in place before the first step, or an early arrival would be missed.
        car.onReachDestination += (c, p) =>
        {
            reached.Add(p);
            c.MoveToPoint(p.NextPoint);
        };
        return (car, points[0], reached);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopsBeforeAClosedCrosswalkPointWithTheShippedCurveButRunsItWithTheDefaultOne(bool shippedCurve)
    {
        using var rig = new CityRig();
        if (!shippedCurve)
        {
            // The car brakes by the curve in the shared active settings, so the swap has to be
            // made before the drive starts.
            CityLifeSettings.Active.brakeForceCurve = new CityLifeSettings().brakeForceCurve;
        }
        var (car, stop, reached) = RedLightRoad(rig);
        rig.World.Run(15f);
        if (!shippedCurve)
        {
            // Braking starts 2 × 7 m before the point, and the curve lets go again inside 0.8 of it.
            Assert.True(car.Transform.Position.Z > stop.Transform.Position.Z + 5f, "The default curve should not hold the car: " + car.Transform.Position);
            return;
        }
        Assert.True(car.Speed < 1f, "speed " + car.Speed);
        // The stop point is at 60 m, so the car must rest between 45 m and 59.5 m: it braked for
        // the point, not somewhere early on the road, and did not run over it.
        Assert.InRange(car.Transform.Position.Z, 45f, stop.Transform.Position.Z - 0.5f);
        Assert.Empty(reached);

        // Opening the crosswalk must release the waiting car without a new order. It rolls on to
        // the same point, arrives there, and the handler then sends it towards 400 m.
        stop.IsCurrentCrosswalkPhase = true;
        Assert.True(rig.World.RunUntil(() => reached.Count > 0, 10f));
        Assert.Same(stop, reached[0]);
        rig.World.Run(5f);
        Assert.True(car.Speed > 20f);
    }

    [Fact]
    public void ThreeMetresBeforeARedPointItBrakesByTheCurveAndDoesNotArrive()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var stop = rig.Point(new Vector3(0f, 0f, 3f));
        stop.IsCrosswalk = true;
        stop.IsCurrentCrosswalkPhase = false;
        stop.nextPoints.Add(rig.Point(new Vector3(0f, 0f, 100f)));
        var car = rig.Car(new Vector3(0f, 0.02f, 0f), 0f, stop);
        // Obstacle sensing is switched off so that the measured brake torque comes from the red
        // point alone.
        car.processObstacle = false;
        int arrivals = 0;
        car.onReachDestination += (_, _) => arrivals++;
        rig.World.Step();
        // The curve takes the distance to the point as a fraction of crosswalkStopDistance. A
        // single step from rest leaves the car practically 3 m away, so the expected torque can be
        // worked out from that figure.
        float curve = CityLifeSettings.Active.brakeForceCurve.Evaluate(3f / car.crosswalkStopDistance);
        Assert.Equal(car.maxBrakeTorque * curve, car.BrakeTorque, 1);

        // Within 2 m of a green point it arrives.
        stop.IsCurrentCrosswalkPhase = true;
        // The point is at 3 m, so this puts the car 1.5 m short of it, inside the arrival radius.
        car.Transform.Position = new Vector3(0f, 0.02f, 1.5f);
        rig.World.Step();
        Assert.Equal(1, arrivals);
    }

    /// <summary>
    /// A right turn as the block's junctions lay it: 60 m straight along +z, a quarter circle of 5 m
    /// radius through two points, then along +x. Without slowing for the bend a car arriving at full
    /// speed runs metres wide, into where the oncoming lane would be.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SlowsForTheBendOfARightTurnAndKeepsToItsLane(bool slows)
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 30f, 40f), -Vector3.UnitY + new Vector3(0f, 0f, 0.01f));
        // The arc is centred on x = 5, z = 60. At 30° its point is about (0.67, 62.5) and at 60°
        // about (2.5, 64.3), and the new road then runs along z = 65.
        var points = rig.Chain(
            new Vector3(0f, 0f, 60f),
            new Vector3(5f - 5f * MathF.Cos(MathF.PI / 6f), 0f, 60f + 5f * MathF.Sin(MathF.PI / 6f)),
            new Vector3(5f - 5f * MathF.Cos(MathF.PI / 3f), 0f, 60f + 5f * MathF.Sin(MathF.PI / 3f)),
            new Vector3(12f, 0f, 65f),
            new Vector3(200f, 0f, 65f));
        var car = rig.Car(Start, 0f, points[0]);
        car.processObstacle = false;
        if (!slows)
        {
            // No change of heading exceeds 180°, so with this threshold no bend makes the car slow
            // down.
            car.bendAngle = 180f;
        }
        car.onReachDestination += (c, p) => c.MoveToPoint(p.NextPoint);
        float widest = 0f, fastestInBend = 0f;
        // The loop ends once the car is 40 m along the new road, or after 1200 steps, so a car
        // that gets stuck fails the later position check instead of hanging the test.
        for (int i = 0; i < 60 * 20 && car.Transform.Position.X < 40f; i++)
        {
            rig.World.Step();
            var at = car.Transform.Position;
            // The lane's line after the turn is z = 65, so the excess over it is how far the car
            // swings out. Before the bend the value is negative and leaves the starting 0
            // unchanged.
            widest = MathF.Max(widest, at.Z - 65f);
            if (at.Z > 60f && at.X < 5f)
            {
                fastestInBend = MathF.Max(fastestInBend, car.Speed);
            }
        }
        if (!slows)
        {
            // This control case shows that the road really demands slowing; without it, the narrow
            // limit for the slowing car would prove little.
            Assert.True(widest > 2f, "At full speed the car should run wide of the lane: " + widest + " m");
            return;
        }
        Assert.True(car.Transform.Position.X >= 40f, "The car should have driven on along the new road: " + car.Transform.Position);
        Assert.True(widest < 1.5f, "The car ran " + widest + " m wide of the lane.");
        // The lower bound shows that a speed was sampled inside the bend at all, since the maximum
        // starts at 0. The upper one leaves 6 above bendSpeed, because the car is still losing
        // speed as it enters.
        Assert.InRange(fastestInBend, 1f, car.bendSpeed + 6f);
    }

    [Fact]
    public void StopsShortOfAnObstacleAndDrivesOnWhenItIsGone()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var points = rig.Chain(new Vector3(0f, 0f, 300f), new Vector3(0f, 0f, 600f));
        var car = rig.Car(Start, 0f, points[0]);
        var wall = rig.World.Create("Parked Van");
        wall.Layer = CityRig.TrafficLayer;
        wall.Transform.Position = new Vector3(0f, 1f, 70f);
        // Centred at 70 m and 4 m deep, the van has its near face at 68 m. The car's position may
        // therefore end at 66 m at the most, which leaves room for its front.
        wall.AddComponent<BoxCollider>().size = new Vector3(3f, 2f, 4f);
        int hits = 0;
        TrafficCarV2.onCollision += (_, _) => hits++;

        rig.World.Run(20f);
        Assert.True(car.Speed < 1f);
        Assert.Equal(0, hits);
        Assert.InRange(car.Transform.Position.Z, 50f, 66f);

        World.Destroy(wall);
        rig.World.Run(6f);
        Assert.True(car.Speed > 15f);
    }

    /// <summary>
    /// A pedestrian standing 60 m up the road, on the car's line, beside it within the car's width
    /// (where a thin ray passes it by) or on the pavement. In the lane the car stops short of it
    /// without touching it and drives on once it has gone; on the pavement the car does not slow.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.8f, true)]
    [InlineData(-1.2f, true)]
    [InlineData(3.5f, false)]
    public void StopsShortOfAPedestrianInItsLaneAndDrivesOnOnceItHasGone(float side, bool inLane)
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var points = rig.Chain(new Vector3(0f, 0f, 300f), new Vector3(0f, 0f, 600f));
        var car = rig.Car(Start, 0f, points[0]);
        var walker = rig.Citizen(new Vector3(side, 0f, 60f));
        walker.walkable = false;
        int downs = 0;
        Citizen.onCitizenDead += _ => downs++;

        // Speeds count only from 20 m on, so that pulling away from rest is not mistaken for
        // slowing down for the pedestrian.
        float slowest = float.PositiveInfinity;
        // The result is left unchecked because both endings are valid: on the pavement case the
        // run stops once the car is past 70 m, while a car held in its lane uses up the 20
        // seconds.
        rig.World.RunUntil(() =>
        {
            if (car.Transform.Position.Z > 20f)
            {
                slowest = MathF.Min(slowest, car.Speed);
            }
            return car.Transform.Position.Z > 70f;
        }, 20f);
        Assert.Equal(0, downs);
        if (!inLane)
        {
            Assert.True(car.Transform.Position.Z > 70f && slowest > 20f, "a pedestrian on the pavement held the car: " + slowest + " km/h");
            return;
        }
        Assert.True(car.Speed < 1f, "speed " + car.Speed);
        // The upper bound comes to 57.5 m. The position is that of the car's own transform, so its
        // front reaches further towards the pedestrian at 60 m.
        Assert.InRange(car.Transform.Position.Z, 40f, 60f - 2.2f - 0.3f);

        // It crosses on: the lane is free and the car goes again.
        walker.Transform.Position = new Vector3(side + 5f * (side < 0f ? -1f : 1f), 0f, 60f);
        rig.World.Run(6f);
        Assert.True(car.Speed > 15f, "the car did not drive on: " + car.Speed);
        Assert.Equal(0, downs);
    }

    [Fact]
    public void APedestrianSteppingInCloseAheadMakesTheRollingCarBrakeFully()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var points = rig.Chain(new Vector3(0f, 0f, 300f), new Vector3(0f, 0f, 600f));
        var car = rig.Car(Start, 0f, points[0]);
        Assert.True(rig.World.RunUntil(() => car.Speed > 20f, 20f));
        // Subtracting the car's own height puts the pedestrian on the ground at y = 0, half a
        // metre off the car's line and 3.5 m ahead of its position.
        var walker = rig.Citizen(car.Transform.Position + new Vector3(0.5f, -car.Transform.Position.Y, 3.5f));
        walker.walkable = false;
        // A quarter of a second leaves time to notice the pedestrian, and by then the brakes must
        // be at their maximum instead of easing in.
        rig.World.Run(0.25f);
        Assert.Equal(car.maxBrakeTorque, car.BrakeTorque, 1);
    }

    [Fact]
    public void BacksUpToATargetBehindSteeringTheOtherWay()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var behind = rig.Point(new Vector3(-3f, 0f, -25f));
        var car = rig.Car(new Vector3(0f, 0.02f, 0f), 0f, behind);
        rig.World.Frames(30);
        Assert.True(car.MovingBackward);
        var wheels = car.GetComponentsInChildren<TrafficCarWheel>();
        var rear = wheels.Where(w => w.applyTorque).ToArray();
        Assert.NotEmpty(rear);
        Assert.All(rear, w => Assert.True(w.wheelCollider!.motorTorque < 0f));
        var front = wheels.First(w => w.applySteering);
        // Without this check the next comparison would also hold for wheels standing straight,
        // since 0 equals its own negation.
        Assert.True(car.SteerAngle != 0f);
        // SteerAngle keeps its sign in reverse, and the negation appears at the wheel collider.
        Assert.Equal(-car.SteerAngle, front.wheelCollider!.steerAngle, 3);
        rig.World.Run(6f);
        Assert.True(car.Transform.Position.Z < -5f, "it backs toward the point: " + car.Transform.Position);
    }

    /// <summary>
    /// The rolls lie on both sides of the 80° limit, in both directions: 90 and -95 are righted, 70
    /// and -75 are not.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(-95f, true)]
    [InlineData(70f, false)]
    [InlineData(-75f, false)]
    public void ACarLyingOnItsSideAtRestIsSetUprightAfterTenSeconds(float roll, bool righted)
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var car = rig.Car(new Vector3(0f, 1.5f, 0f), 30f);
        // A kinematic body stays at the given roll; gravity would otherwise tip the car further or
        // back onto its wheels during the wait.
        car.Rigidbody!.isKinematic = true;
        car.Transform.Rotation = Maths.Euler(0f, 30f, roll);

        rig.World.Run(9.5f);
        // Up.Y is the cosine of the roll: about 0.34 at 70°, 0.26 at -75° and below zero at -95°.
        // The limit of 0.5 thus holds for the four rolls, and nothing may have changed after 9.5
        // s.
        Assert.True(MathF.Abs(car.Transform.Up.Y) < 0.5f);
        rig.World.Run(1f);
        if (!righted)
        {
            Assert.True(MathF.Abs(car.Transform.Up.Y) < 0.5f, "a car leaning less than 80° is left alone");
            return;
        }
        Assert.True(car.Transform.Up.Y > 0.999f);
        // Righting removes the roll but keeps the heading of 30° that the car had.
        Assert.Equal(30f, car.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void TwoImpactsASecondApartSoundTheHornOnceAndAreBothAnnounced()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var car = rig.Car(new Vector3(0f, 0.02f, 0f), 0f);
        var announced = new List<TrafficCarV2>();
        TrafficCarV2.onCollision += (c, _) => announced.Add(c);
        // Three seconds let the car settle on its wheels before the first crate falls, so its own
        // landing does not mix with the impacts.
        rig.World.Run(3f);
        Drop(rig, "Crate 1", new Vector3(0f, 2.4f, -1.2f));
        rig.World.Run(1f);
        Drop(rig, "Crate 2", new Vector3(0f, 2.4f, 1.2f));
        rig.World.Run(1f);

        // onCollision is static, so the announcements are filtered down to this car.
        Assert.Equal(2, announced.Count(c => c == car));
        // The horn is found by its clip, whichever source played it. Inactive sources are
        // included, because one switched off after playing would otherwise drop out of the count.
        int horns = World.FindObjectsOfType<AudioSource>(includeInactive: true).Where(s => s.LastOneShot == car.hornClip).Sum(s => s.OneShotCount);
        Assert.Equal(1, horns);
    }

    private static void Drop(CityRig rig, string name, Vector3 position)
    {
        var crate = rig.World.Create(name);
        crate.Layer = 8;
        crate.Transform.Position = position;
        crate.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<Rigidbody>().mass = 20f;
    }

    [Theory]
    [InlineData(TrafficCarV2.DriveType.FWD, true, false)]
    [InlineData(TrafficCarV2.DriveType.RWD, false, true)]
    [InlineData(TrafficCarV2.DriveType.AWD, true, true)]
    public void OnlyTheWheelsOfItsDriveTypePull(TrafficCarV2.DriveType drive, bool front, bool rear)
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var holder = rig.World.Create("Holder");
        // The inactive parent keeps the new car from waking until drive is set; activating the
        // holder then starts it with the chosen drive type.
        holder.SetActive(false);
        var template = Resources.Load<ObjectTemplate>(CityRig.CarTemplate)!;
        var car = World.Instantiate(template, new Vector3(0f, 0.02f, 0f), Quaternion.Identity, holder.Transform).GetComponent<TrafficCarV2>()!;
        car.drive = drive;
        holder.SetActive(true);
        // The target lies 5 m to the side, so the front wheels must turn. Straight ahead their
        // angle would be 0 and the steering check below would fail.
        car.MoveToPoint(rig.Point(new Vector3(5f, 0f, 100f)));
        rig.World.Frames(20);

        foreach (var wheel in car.GetComponentsInChildren<TrafficCarWheel>())
        {
            bool isFront = wheel.Transform == car.config.wheelFL || wheel.Transform == car.config.wheelFR;
            Assert.Equal(isFront ? front : rear, wheel.applyTorque);
            // The flag is compared with the torque that really reaches the collider, so a wheel
            // marked as driven but not turning, or the reverse, is caught.
            Assert.Equal(wheel.applyTorque, wheel.wheelCollider!.motorTorque > 0f);
            Assert.Equal(wheel.applySteering, wheel.wheelCollider.steerAngle != 0f);
            Assert.Equal(isFront, wheel.applySteering);
        }
    }

    [Fact]
    public void WithoutATargetItBrakesFullyInsteadOfRollingOnUnguided()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var car = rig.Car(Start, 0f, rig.Point(new Vector3(0f, 0f, 500f)));
        rig.World.Run(8f);
        Assert.True(car.Speed > 20f);

        car.MoveToPoint(null);
        // One step is enough: losing the target cuts the engine and applies full braking at once,
        // both on the car and at its wheels.
        rig.World.Step();
        Assert.Equal(0f, car.EngineTorque);
        Assert.Equal(car.maxBrakeTorque, car.BrakeTorque);
        Assert.All(car.GetComponentsInChildren<TrafficCarWheel>(), w =>
        {
            Assert.Equal(0f, w.wheelCollider!.motorTorque);
            Assert.Equal(car.maxBrakeTorque, w.wheelCollider.brakeTorque);
        });
        rig.World.Run(6f);
        Assert.True(car.Speed < 0.5f);
    }

    [Fact]
    public void ItsNavigationObstacleCoversTheWholeCarAndCarvesOnlyWhileSlow()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        var car = rig.Car(Start, 0f);
        var obstacle = car.Obstacle!;
        // The car stands at heading 0 here, so the X and Z sizes of the renderers' bounds are its
        // width and length and can be compared with the obstacle directly.
        var bounds = CityLifeUtility.CalculateBounds(car.GetComponentsInChildren<Renderer>());
        Assert.Equal("Obstacle", obstacle.Name);
        Assert.Equal(bounds.Size.X, obstacle.size.X, 3);
        Assert.Equal(bounds.Size.Z, obstacle.size.Z, 3);
        Assert.True(obstacle.size.Z > 4f, "the car's full length");
        rig.World.Frames(5);
        Assert.True(obstacle.carving);

        car.MoveToPoint(rig.Point(new Vector3(0f, 0f, 500f)));
        Assert.True(rig.World.RunUntil(() => car.Speed > 12f, 10f));
        // One more step lets the obstacle react to the speed the car has just reached.
        rig.World.Step();
        Assert.False(obstacle.carving);
    }

    [Fact]
    public void ResetDropsTheTargetAndTheReachSubscribers()
    {
        using var rig = new CityRig();
        rig.Camera(new Vector3(0f, 10f, -20f), Vector3.UnitZ);
        // At 1 m the point is already within arrival distance, so a remaining subscriber would be
        // called on the very first step.
        var near = rig.Point(new Vector3(0f, 0f, 1f));
        var car = rig.Car(new Vector3(0f, 0.02f, 0f), 0f, near);
        int arrivals = 0;
        car.onReachDestination += (_, _) => arrivals++;
        car.Reset();
        Assert.Null(car.TargetPoint);
        // The target is given again after Reset, so the missing arrival call can be put down to
        // the dropped subscribers and not to a missing target.
        car.MoveToPoint(near);
        rig.World.Step();
        Assert.Equal(0, arrivals);
    }
}
