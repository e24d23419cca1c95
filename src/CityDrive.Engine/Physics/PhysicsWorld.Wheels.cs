using System.Numerics;

namespace CityDrive.Engine;

// Wheels: once per step a ray down each suspension finds the ground and the spring-damper load;
// then in substeps each wheel's drive, tyre and brake act on its spin and on the body. Tyre forces
// follow the friction curves but never exceed what stops the slip within the substep, which keeps
// the stiff tyre stable at any speed.
public sealed partial class PhysicsWorld
{
    /// <summary>Wheel spin cap (rad/s) so a free wheel under torque cannot run away to infinity.</summary>
    private const float MaxWheelSpeed = 1500f;

    private void SimulateWheels(float dt)
    {
        if (wheelList.Count == 0)
        {
            IntegrateVelocities(dt);
            return;
        }
        // Car by car: a car's body and wheels stay in the cache for all of its wheel work, where
        // pass after pass over every wheel of a large world would fetch each car again each time.
        for (int i = 0; i < bodies.Count; i++)
        {
            FetchAhead(i, BodyReads.Wheels);
            var b = bodies[i];
            if (b.wheels.Count == 0)
            {
                IntegrateVelocity(b, dt);
            }
            else
            {
                SimulateCar(b, dt);
            }
        }
        // Wheels on no body only find the ground: no pass over every car's wheels again for them.
        for (int i = 0; bodilessWheels > 0 && i < wheelList.Count; i++)
        {
            var w = wheelList[i];
            if (w.body is null)
            {
                FindGround(w, dt);
                w.spinAngle = WrapTurn(w.spinAngle + w.angularSpeed * dt);
            }
        }
    }

    private void SimulateCar(Rigidbody b, float dt)
    {
        var wheels = b.wheels;
        // Every suspension sees the same body velocity; their impulses go in together.
        for (int i = 0; i < wheels.Count; i++)
        {
            FindGround(wheels[i], dt);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            ApplySuspension(wheels[i], dt);
        }
        StopBottomedWheels(wheels, dt);
        IntegrateVelocity(b, dt);
        int substeps = Math.Max(1, wheelSubsteps);
        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            // Every other substep runs the wheels backwards: a wheel that always acts first on the
            // body's velocity would pull a car steadily to one side.
            if (((s + stepCount) & 1) == 0)
            {
                for (int i = 0; i < wheels.Count; i++)
                {
                    DriveWheel(wheels[i], h);
                }
            }
            else
            {
                for (int i = wheels.Count - 1; i >= 0; i--)
                {
                    DriveWheel(wheels[i], h);
                }
            }
        }
        if (b.sleeping)
        {
            return;
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.spinAngle = WrapTurn(w.spinAngle + w.angularSpeed * dt);
        }
    }

    /// <summary>
    /// x % 2π without the library call for the usual case of less than two turns: below one turn the
    /// remainder is x itself, below two it is x - 2π, which is exact there (the operands are within a
    /// factor of two), so the result has the same bits as the remainder.
    /// </summary>
    internal static float WrapTurn(float x)
    {
        const float Turn = 2f * MathF.PI;
        if (x >= 0f)
        {
            if (x < Turn)
            {
                return x;
            }
            if (x < 2f * Turn)
            {
                return x - Turn;
            }
        }
        else if (x > -Turn)
        {
            return x;
        }
        else if (x < -Turn && x > -2f * Turn)
        {
            // Minus one turn exactly is left to the remainder, whose zero keeps the minus sign.
            return x + Turn;
        }
        return x % Turn;
    }

    private void FindGround(WheelCollider w, float dt)
    {
        var b = w.body;
        if (b is { sleeping: true })
        {
            // A sleeping car keeps its wheels as they were.
            return;
        }
        bool wasGrounded = w.grounded;
        w.grounded = false;
        w.load = 0f;
        w.bottomed = 0f;
        w.compression = 0f;
        w.groundBody = null;
        var t = w.Transform;
        t.ReadWorldPose(out var origin, out var rot, out var scale);
        float sy = MathF.Abs(scale.Y);
        float r = MathF.Abs(w.radius) * sy;
        float travel = MathF.Max(w.suspensionDistance, 0f) * sy;
        w.effectiveRadius = r;
        w.travel = travel;
        w.up = Vector3.Transform(Vector3.UnitY, rot);
        // No world shape is kept for the wheel here: wheels are in no query or contact, and a test
        // against the wheel alone reads its pose then.
        w.mount = origin + Vector3.Transform(w.center * scale, rot);
        if (b is null || !float.IsFinite(w.mount.X + w.mount.Y + w.mount.Z))
        {
            return;
        }
        int mask = unchecked((int)layerMatrix[w.objectLayer]);
        // The ray mostly stays within the cells of its car's own collider, which knows their lists.
        if (!RaycastCore(w.mount, -w.up, out var hit, travel + r, mask, false, b, null, b.colliders.Count > 0 ? b.colliders[0] : null))
        {
            return;
        }
        if (!wasGrounded)
        {
            w.forwardSlipState = 0f;
            w.sidewaysSlipState = 0f;
        }
        float distance = hit.Distance;
        float compression = travel + r - distance;
        float bottomed = compression > travel ? compression - travel : 0f;
        w.compression = Math.Clamp(compression, 0f, travel);
        w.grounded = true;
        var n = hit.Normal;
        var steer = rot * w.SteerRotation();
        var heading = Vector3.Transform(Vector3.UnitZ, steer);
        var forward = heading - n * Vector3.Dot(heading, n);
        if (forward.LengthSquared() < 1e-8f)
        {
            forward = Vector3.Cross(Vector3.Transform(Vector3.UnitX, steer), n);
        }
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(n, forward);
        w.forwardDir = forward;
        w.sideDir = side;
        w.appPoint = hit.Point + w.up * w.forceAppPointDistance;
        var ground = hit.Collider!.body;
        w.groundBody = ground;

        if (b.isKinematic)
        {
            RecordHit(w, hit, 0f, 0f);
            return;
        }
        // Suspension: spring about the rest point plus damper on the compression speed, never pulling.
        var rApp = w.appPoint - b.worldCenterOfMass;
        var rGround = ground is null ? Vector3.Zero : w.appPoint - ground.worldCenterOfMass;
        var relative = PointVelocity(b, rApp) - PointVelocity(ground, rGround);
        float compressionSpeed = -Vector3.Dot(relative, w.up);
        var spring = w.suspensionSpring;
        float rest = Math.Clamp(spring.targetPosition, 0f, 1f) * travel;
        float force = MathF.Max(0f, spring.spring * (w.compression - rest) + spring.damper * compressionSpeed);
        if (!float.IsFinite(force))
        {
            force = 0f;
        }
        w.load = force;
        w.bottomed = bottomed;
        RecordHit(w, hit, 0f, 0f);
    }

    private void ApplySuspension(WheelCollider w, float dt)
    {
        var b = w.body;
        if (!w.grounded || b is null || b.isKinematic || b.sleeping)
        {
            return;
        }
        var n = w.hit.Normal;
        var ground = w.groundBody;
        var rApp = w.appPoint - b.worldCenterOfMass;
        var rGround = ground is null ? Vector3.Zero : w.appPoint - ground.worldCenterOfMass;
        // Lever arms and effective masses hold for the whole step (the pose does not change in substeps).
        w.bodyArm = rApp;
        w.groundArm = rGround;
        w.forwardMass = LinearK(b, rApp, w.forwardDir, 1f) + LinearK(ground, rGround, w.forwardDir, 1f);
        w.sideMass = LinearK(b, rApp, w.sideDir, 1f) + LinearK(ground, rGround, w.sideDir, 1f);
        float force = w.load;
        var impulse = n * (force * dt);
        ApplyImpulse(b, rApp, impulse);
        ApplyImpulse(ground, rGround, -impulse);
        w.load = force;
        w.hit.Force = force;
    }

    /// <summary>
    /// Wheels out of travel are hard stops. Each stop is worked out from the same velocities (the
    /// springs' impulses in, no other stop's) and takes its share of what the bottomed wheels stop
    /// together: one after another, the first would take the whole blow, and a car whose front
    /// wheels bottom would be kicked to the side of the wheel that comes first.
    /// </summary>
    private void StopBottomedWheels(List<WheelCollider> wheels, float dt)
    {
        int count = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.stopImpulse = 0f;
            w.stopPush = 0f;
            if (w.grounded && w.bottomed > 0f && w.body is { isKinematic: false, sleeping: false })
            {
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.grounded || !(w.bottomed > 0f) || w.body is not { isKinematic: false, sleeping: false } b)
            {
                continue;
            }
            var n = w.hit.Normal;
            var relative = PointVelocity(b, w.bodyArm) - PointVelocity(w.groundBody, w.groundArm);
            float k = LinearK(b, w.bodyArm, n, 1f) + LinearK(w.groundBody, w.groundArm, n, 1f);
            if (k > 1e-12f)
            {
                w.stopImpulse = MathF.Max(0f, -Vector3.Dot(relative, n) / k) / count;
                w.stopPush = MathF.Min(positionCorrection / dt * w.bottomed, MaxCorrectionSpeed) / k;
            }
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.stopImpulse <= 0f && w.stopPush <= 0f)
            {
                continue;
            }
            var b = w.body!;
            var n = w.hit.Normal;
            ApplyImpulse(b, w.bodyArm, n * w.stopImpulse);
            ApplyImpulse(w.groundBody, w.groundArm, -n * w.stopImpulse);
            ApplyPseudoImpulse(b, w.bodyArm, n * w.stopPush);
            ApplyPseudoImpulse(w.groundBody, w.groundArm, -n * w.stopPush);
            w.load += w.stopImpulse / dt;
            w.hit.Force = w.load;
        }
    }

    /// <summary>
    /// The tyre impulse along one direction for a slip speed: the curve's force at the slip it leaves
    /// behind, found with the curve's secant slope from the last slip and refined once. The slip
    /// so settles where the curve carries the load, and the impulse never exceeds what stops the slip.
    /// </summary>
    private static float TyreImpulse(in WheelFrictionCurve curve, float slipSpeed, float denominator, float k, float loadImpulse, float lastSlip)
    {
        if (k <= 1e-12f || loadImpulse <= 0f || slipSpeed == 0f)
        {
            return 0f;
        }
        float stiffness = MathF.Max(curve.stiffness, 0f) * loadImpulse;
        float slip = MathF.Abs(lastSlip);
        float impulse = 0f;
        for (int i = 0; i < 2; i++)
        {
            float slope = slip > 1e-4f
                ? curve.Evaluate(slip) / slip
                : curve.extremumSlip > 0f ? 2f * curve.extremumValue / curve.extremumSlip : curve.extremumValue / 1e-4f;
            float c = MathF.Max(slope, 0f) * stiffness;
            impulse = c * slipSpeed / (denominator + c * k);
            slip = MathF.Abs(slipSpeed - impulse * k) / denominator;
        }
        return impulse;
    }

    private static void RecordHit(WheelCollider w, in RaycastHit hit, float forwardSlip, float sidewaysSlip)
    {
        w.hit = new WheelHit
        {
            Point = hit.Point,
            Normal = hit.Normal,
            ForwardDir = w.forwardDir,
            SidewaysDir = w.sideDir,
            Force = w.load,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sidewaysSlip,
            Collider = hit.Collider,
        };
    }

    private void DriveWheel(WheelCollider w, float h)
    {
        var b = w.body;
        if (b is null || b.sleeping)
        {
            return;
        }
        float inertia = w.Inertia;
        float r = w.effectiveRadius;
        float omega = w.angularSpeed;
        if (float.IsFinite(w.motorTorque))
        {
            omega += w.motorTorque / inertia * h;
        }
        float groundSpeed = 0f, slipDenominator = 0f;
        if (w.grounded && !b.isKinematic)
        {
            var ground = w.groundBody;
            var rApp = w.bodyArm;
            var rGround = w.groundArm;
            var relative = PointVelocity(b, rApp) - PointVelocity(ground, rGround);
            float vLong = Vector3.Dot(relative, w.forwardDir);
            float vLat = Vector3.Dot(relative, w.sideDir);
            float rim = omega * r;
            float denominator = MathF.Max(MathF.Abs(vLong), MathF.Max(wheelMinSlipSpeed, 1e-3f));
            float load = w.load * h;
            // Longitudinal: the tyre pushes the body forward and brakes the rim by the same impulse.
            float kForward = w.forwardMass + r * r / inertia;
            float longitudinal = TyreImpulse(w.forwardFriction, rim - vLong, denominator, kForward, load, w.forwardSlipState);
            // Lateral: opposes the sideways slide.
            float lateral = -TyreImpulse(w.sidewaysFriction, vLat, denominator, w.sideMass, load, w.sidewaysSlipState);
            var impulse = w.forwardDir * longitudinal + w.sideDir * lateral;
            if (float.IsFinite(impulse.X + impulse.Y + impulse.Z))
            {
                ApplyImpulse(b, rApp, impulse);
                ApplyImpulse(ground, rGround, -impulse);
                omega -= longitudinal * r / inertia;
            }
            else
            {
                longitudinal = lateral = 0f;
            }
            groundSpeed = vLong + longitudinal * w.forwardMass;
            slipDenominator = denominator;
            w.sidewaysSlipState = (vLat + lateral * w.sideMass) / denominator;
            w.hit.SidewaysSlip = w.sidewaysSlipState;
        }
        // The brake only ever slows the wheel; it never turns it backwards.
        float brake = float.IsFinite(w.brakeTorque) ? MathF.Max(w.brakeTorque, 0f) / inertia * h : 0f;
        // omega - Sign(omega) * brake, without the call (a NaN still goes through Sign).
        omega = MathF.Abs(omega) <= brake ? 0f : omega > 0f ? omega - brake : omega < 0f ? omega + brake : omega - MathF.Sign(omega) * brake;
        omega /= 1f + MathF.Max(w.wheelDampingRate, 0f) * h / inertia;
        if (slipDenominator > 0f)
        {
            // The forward slip the wheel is left with at the end of this substep.
            w.forwardSlipState = (omega * r - groundSpeed) / slipDenominator;
            w.hit.ForwardSlip = w.forwardSlipState;
        }
        w.angularSpeed = float.IsFinite(omega) ? Math.Clamp(omega, -MaxWheelSpeed, MaxWheelSpeed) : 0f;
    }
}
