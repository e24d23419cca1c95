using System.Numerics;

namespace CityDrive.Engine;

// Sleeping: bodies at rest for a while stop being simulated. Touching bodies and bodies on a joint
// form an island that sleeps only when all of it is at rest, and wakes as a whole: on a contact
// with a moving body, a force, a set velocity, a joint to an awake body or a moved transform.
// A sleeping body is skipped by every pass of the step; its pairs are kept as they were.
public sealed partial class PhysicsWorld
{
    /// <summary>Seconds a body must stay below its sleep threshold before its island may sleep.</summary>
    public float timeToSleep = 0.5f;

    private int[] islandParent = new int[64];
    private float[] islandCalm = new float[64];
    private int[] islandLast = new int[64];
    private readonly List<Rigidbody> woken = new();
    private readonly List<Rigidbody> sleepers = new();
    private readonly List<Collider> movedZones = new();
    private readonly List<Collider> zoneCandidates = new(64);
    private readonly BoundsHash meetHash = new();

    /// <summary>
    /// Zones of no body that came or moved this step find their overlaps with sleeping bodies
    /// themselves, leaving them asleep: a pedestrian's proximity sphere walking past a car parked
    /// at a red light does not start simulating the car. The larger side, the moved zones or the
    /// sleeping bodies' colliders, is hashed by cell for this search and the smaller side looks
    /// into it, so neither walks past the crowd of other colliders in the broad-phase cells.
    /// </summary>
    private void MeetSleepersInMovedZones()
    {
        if (movedZones.Count == 0 || sleepers.Count == 0)
        {
            return;
        }
        int sleeping = 0;
        for (int i = 0; i < sleepers.Count; i++)
        {
            if (sleepers[i].sleeping)
            {
                sleeping += sleepers[i].colliders.Count;
            }
        }
        meetHash.Begin(cellSize);
        if (movedZones.Count <= sleeping)
        {
            for (int i = 0; i < sleepers.Count; i++)
            {
                var body = sleepers[i];
                for (int j = 0; body.sleeping && j < body.colliders.Count; j++)
                {
                    if (body.colliders[j].inGrid)
                    {
                        meetHash.Add(body.colliders[j]);
                    }
                }
            }
            for (int i = 0; i < movedZones.Count; i++)
            {
                var zone = movedZones[i];
                meetHash.Query(zone.bounds.Expanded(contactOffset), zoneCandidates);
                for (int k = 0; k < zoneCandidates.Count; k++)
                {
                    var other = zoneCandidates[k];
                    if (other.body is { sleeping: true })
                    {
                        MeetSleeper(zone, other);
                    }
                }
            }
        }
        else
        {
            for (int i = 0; i < movedZones.Count; i++)
            {
                if (movedZones[i].inGrid)
                {
                    meetHash.Add(movedZones[i]);
                }
            }
            for (int i = 0; i < sleepers.Count; i++)
            {
                var body = sleepers[i];
                if (!body.sleeping)
                {
                    continue;
                }
                for (int j = 0; j < body.colliders.Count; j++)
                {
                    var own = body.colliders[j];
                    if (!own.inGrid)
                    {
                        continue;
                    }
                    meetHash.Query(own.bounds.Expanded(contactOffset), zoneCandidates);
                    for (int k = 0; k < zoneCandidates.Count; k++)
                    {
                        MeetSleeper(zoneCandidates[k], own);
                    }
                }
            }
        }
        meetHash.Clear();
        zoneCandidates.Clear();
    }

    private void MeetSleeper(Collider zone, Collider sleeper)
    {
        if (!sleeper.body!.detectCollisions || !Meet(zone, zone.objectLayer, sleeper, sleeper.objectLayer)
            || (!Wants(zone, PhysicsCallbacks.AnyTrigger) && !Wants(sleeper, PhysicsCallbacks.AnyTrigger)))
        {
            return;
        }
        ProcessPair(zone, sleeper, trigger: true, margin: 0f);
    }

    /// <summary>Wakes a sleeping body's whole island, ready to take part in the rest of this step.</summary>
    internal void Wake(Rigidbody body)
    {
        if (!body.sleeping)
        {
            body.calmTime = 0f;
            return;
        }
        var b = body;
        do
        {
            var next = b.sleepNext ?? b;
            b.sleeping = false;
            b.sleepNext = null;
            b.calmTime = 0f;
            if (b.world == this)
            {
                if (inStep)
                {
                    // Joins the step where it is: its pose is as it was left.
                    b.PrepareSolver();
                    b.worldCenterOfMass = b.position + Vector3.Transform(b.LocalCenterOfMassUnchecked, b.rotation);
                    b.startVelocity = b.velocity;
                    b.startAngularVelocity = b.angularVelocity;
                }
                woken.Add(b);
            }
            b = next;
        }
        while (b != body && b.sleeping);
    }

    /// <summary>Puts one body to sleep now, as an island of its own.</summary>
    internal void PutToSleep(Rigidbody body)
    {
        if (body.sleeping || body.isKinematic)
        {
            return;
        }
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.ClearForces();
        body.sleeping = true;
        body.sleepNext = body;
        body.sleepPoseVersion = body.Transform.PoseVersion;
        KeepWheelInputs(body);
    }

    /// <summary>Whether something has happened to a sleeping body that must wake it.</summary>
    private static bool Disturbed(Rigidbody b)
    {
        if (b.isKinematic || b.massDirty || b.hasMoveTarget || b.hasMoveRotation
            || b.velocity != Vector3.Zero || b.angularVelocity != Vector3.Zero || b.HasForces
            || b.Transform.PoseVersion != b.sleepPoseVersion)
        {
            return true;
        }
        // A collider moved on its own (a door swung open) no longer lies where the body slept.
        var colliders = b.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Transform != b.Transform && c.Transform.PoseVersion != c.sleepPoseVersion)
            {
                return true;
            }
        }
        // A car held by its brakes sleeps with its engine's torque on; any change to what drives,
        // brakes or steers its wheels wakes it.
        var wheels = b.wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.motorTorque != w.sleepMotorTorque || w.brakeTorque != w.sleepBrakeTorque || w.steerAngle != w.sleepSteerAngle)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Keeps what drives a sleeping body's wheels and where its colliders lie, so a change can wake it.</summary>
    private static void KeepWheelInputs(Rigidbody b)
    {
        var colliders = b.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Transform != b.Transform)
            {
                c.sleepPoseVersion = c.Transform.PoseVersion;
            }
        }
        var wheels = b.wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.sleepMotorTorque = w.motorTorque;
            w.sleepBrakeTorque = w.brakeTorque;
            w.sleepSteerAngle = w.steerAngle;
        }
    }

    /// <summary>First pass of a step: sleeping bodies that were disturbed wake with their island.</summary>
    private void WakeDisturbed()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.sleeping && Disturbed(b))
            {
                Wake(b);
            }
        }
        woken.Clear();
    }

    /// <summary>Speed a calm body may gain over <see cref="timeToSleep"/> and still be coming to rest.</summary>
    private const float SpeedingUp = 0.02f;

    /// <summary>
    /// How long a body has been coming to rest: slow, and not faster than when its calm began once
    /// the time to sleep is up (jitter comes and goes; a steady pull keeps adding). A box on a slope
    /// just past its friction angle starts slower than any sleep threshold and must not fall
    /// asleep at the top.
    /// </summary>
    private float CalmTime(Rigidbody b, float dt)
    {
        if (!Calm(b, out float energy))
        {
            return 0f;
        }
        float speed = MathF.Sqrt(2f * energy);
        if (b.calmTime == 0f || (b.calmTime + dt >= timeToSleep && speed > b.calmSpeed + SpeedingUp))
        {
            b.calmSpeed = speed;
            return dt;
        }
        return b.calmTime + dt;
    }

    /// <summary>Whether a body at rest may fall asleep: nothing drives it.</summary>
    private static bool Calm(Rigidbody b, out float energy)
    {
        energy = 0f;
        float threshold = MathF.Max(b.sleepThreshold, 0f);
        if (threshold <= 0f)
        {
            return false;
        }
        // Kinetic energy per unit mass, the spin weighted by the body's own radius of gyration.
        var inertia = b.PrincipalInertia;
        float perMass = b.mass > 0f ? (inertia.X + inertia.Y + inertia.Z) / (3f * b.mass) : 0f;
        energy = 0.5f * (b.velocity.LengthSquared() + b.angularVelocity.LengthSquared() * perMass);
        if (energy > threshold)
        {
            return false;
        }
        var wheels = b.wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (MathF.Abs(wheels[i].angularSpeed) > 0.1f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Last pass of a step: islands whose every body has been calm long enough go to sleep.</summary>
    private void UpdateSleep(float dt)
    {
        int n = bodies.Count;
        if (islandParent.Length < n)
        {
            int size = Math.Max(n, islandParent.Length * 2);
            islandParent = new int[size];
            islandCalm = new float[size];
            islandLast = new int[size];
        }
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var b = bodies[i];
            b.islandIndex = i;
            islandParent[i] = i;
            if (b.sleeping || b.isKinematic)
            {
                continue;
            }
            b.calmTime = CalmTime(b, dt);
            any |= b.calmTime >= timeToSleep;
        }
        if (!any)
        {
            return;
        }
        // Islands: bodies joined by a contact this step or by a joint.
        for (int p = 0; p < solverPairs.Count; p++)
        {
            var pair = solverPairs[p];
            Join(pair.A.body, pair.B.body);
        }
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.body is not null && j.connectedBody is not null)
            {
                Join(j.body, j.connectedBody);
            }
        }
        for (int i = 0; i < n; i++)
        {
            islandCalm[i] = float.PositiveInfinity;
            islandLast[i] = -1;
        }
        for (int i = 0; i < n; i++)
        {
            var b = bodies[i];
            if (b.sleeping || b.isKinematic)
            {
                continue;
            }
            int root = Find(i);
            islandCalm[root] = MathF.Min(islandCalm[root], b.calmTime);
        }
        // Each sleeping island becomes a ring, so waking one body wakes all of it.
        for (int i = 0; i < n; i++)
        {
            var b = bodies[i];
            if (b.sleeping || b.isKinematic)
            {
                continue;
            }
            int root = Find(i);
            if (islandCalm[root] < timeToSleep)
            {
                continue;
            }
            b.velocity = Vector3.Zero;
            b.angularVelocity = Vector3.Zero;
            b.sleeping = true;
            b.sleepPoseVersion = b.Transform.PoseVersion;
            KeepWheelInputs(b);
            int last = islandLast[root];
            if (last < 0)
            {
                b.sleepNext = b;
                islandParent[root] = root;
            }
            else
            {
                var previous = bodies[last];
                b.sleepNext = previous.sleepNext;
                previous.sleepNext = b;
            }
            islandLast[root] = i;
        }
    }

    private void Join(Rigidbody? a, Rigidbody? b)
    {
        if (a is null || b is null || a.isKinematic || b.isKinematic || a.world != this || b.world != this)
        {
            return;
        }
        int ra = Find(a.islandIndex), rb = Find(b.islandIndex);
        if (ra != rb)
        {
            // The lower index becomes the root: the same islands whatever the pair order.
            if (ra < rb)
            {
                islandParent[rb] = ra;
            }
            else
            {
                islandParent[ra] = rb;
            }
        }
    }

    private int Find(int i)
    {
        while (islandParent[i] != i)
        {
            islandParent[i] = islandParent[islandParent[i]];
            i = islandParent[i];
        }
        return i;
    }
}
