/*
 * Finds the collider pairs that meet in a step, remembers their contacts between steps and turns
 * changes into enter, stay and exit callbacks. FindContacts walks the colliders, FindPairs filters
 * what the grid returns, and ProcessPair updates the stored record of a pair and lists solid ones
 * for the solver. BuildEvents then compares each record with its state before, and DispatchEvents
 * calls the behaviours. That order matters: BuildEvents reads the step stamps ProcessPair sets,
 * and DispatchEvents empties the queue BuildEvents fills. contactBuffer is shared scratch, so its
 * contents must be used before the next narrowphase call.
 */
using System.Numerics;

namespace CityDrive.Engine;

// Pairs, contacts and the trigger and collision events they raise.
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Refers to the pair's record rather than copying it, so the record may not go back to the
    /// pool until the event has been delivered.
    /// </summary>
    private readonly struct PendingEvent
    {
        public PendingEvent(PairRecord pair, EventKind kind)
        {
            Pair = pair;
            Kind = kind;
        }

        public PairRecord Pair { get; }

        public EventKind Kind { get; }
    }

    /// <summary>
    /// Holds the same records as the pairs list: ProcessPair adds to both and BuildEvents removes
    /// from both. The index serves lookup by key, the list serves ordered walking and compaction.
    /// </summary>
    private readonly Dictionary<long, PairRecord> pairIndex = new();
    private readonly List<PairRecord> pairs = new();
    /// <summary>
    /// Rebuilt by each FindContacts; holds solid pairs that have contacts and are not left out
    /// because of a sleeping body.
    /// </summary>
    private readonly List<PairRecord> solverPairs = new();
    private readonly Stack<PairRecord> pairPool = new();
    /// <summary>
    /// Records dropped by BuildEvents wait here, because queued exit events still point at them;
    /// DispatchEvents moves them to the pool afterwards.
    /// </summary>
    private readonly List<PairRecord> released = new();
    private readonly List<PendingEvent> events = new();
    private readonly List<Collider> candidates = new(64);
    private readonly List<Behaviour> receivers = new(16);

    private static long PairKey(Collider a, Collider b)
    {
        // Ordering the ids makes the key the same from either side: proxies 7 and 3 give the key
        // of (3, 7) both ways.
        int lo = Math.Min(a.proxyId, b.proxyId), hi = Math.Max(a.proxyId, b.proxyId);
        // Spread as cells are: ids made one after another would otherwise share hash chains.
        return Key(lo, hi);
    }

    /// <summary>Whether a body's contacts are found along its motion this step.</summary>
    private static bool Swept(Rigidbody body) => body.collisionDetectionMode != CollisionDetectionMode.Discrete && !body.isKinematic;

    /// <summary>
    /// Whether the pair is found from collider a's side: a swept collider looks further than a
    /// discrete one, so it finds the pair; otherwise the lower proxy does.
    /// </summary>
    private static bool FindsFirst(Collider a, Rigidbody bodyA, Collider b, Rigidbody bodyB)
    {
        // Exactly one side answers true when both ask. With a discrete collider of proxy 3 and a
        // swept one of proxy 9, the swept one finds the pair despite its higher id; if both are
        // discrete, proxy 3 does.
        bool sweptA = Swept(bodyA), sweptB = Swept(bodyB);
        return sweptA != sweptB ? sweptA : a.proxyId < b.proxyId;
    }

    /// <summary>
    /// How far ahead contacts are looked for: the contact offset, plus the relative motion of this
    /// step where a continuous body meets what its mode sweeps against (static and kinematic
    /// colliders, and moving bodies too in the dynamic mode).
    /// </summary>
    private float PairMargin(Rigidbody bodyA, Rigidbody? bodyB, float dt)
    {
        // A missing body counts as static, and its velocity is taken as zero below.
        bool staticB = bodyB is null || bodyB.isKinematic;
        // Both sides are tested because either body may be the swept one. A Continuous body
        // against a dynamic, Discrete one gets no extra margin; it would with ContinuousDynamic,
        // or if the other were kinematic.
        bool sweeps = (Swept(bodyA) && (staticB || bodyA.collisionDetectionMode == CollisionDetectionMode.ContinuousDynamic))
            || (bodyB is not null && Swept(bodyB) && (bodyA.isKinematic || bodyB.collisionDetectionMode == CollisionDetectionMode.ContinuousDynamic));
        if (!sweeps)
        {
            return contactOffset;
        }
        var relative = bodyA.velocity - (bodyB?.velocity ?? Vector3.Zero);
        // The relative speed is used whole, whatever its direction. A body at 30 m/s toward a wall
        // with dt 0.02 looks 0.6 m further than the contact offset.
        return contactOffset + relative.Length() * dt;
    }

    private void FindContacts(float dt)
    {
        solverPairs.Clear();
        // Cleared before the first pass so that it holds only bodies woken while this step's pairs
        // are being found.
        woken.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            FindPairs(colliders[i], dt);
        }
        // Bodies woken by a contact join this step: their own pairs are found now.
        for (int i = 0; i < woken.Count; i++)
        {
            // The loop reads woken.Count anew each turn, so a body added while these pairs are
            // processed gets its turn too, and a chain of sleepers can wake within one step.
            var list = woken[i].colliders;
            for (int k = 0; k < list.Count; k++)
            {
                FindPairs(list[k], dt);
            }
        }
        woken.Clear();
        candidates.Clear();
    }

    /// <summary>
    /// Looks for pairs from the side of one collider with an awake body. Static and sleeping
    /// colliders start no search and are found by others; the exception is a character controller
    /// without a body, which searches for triggers itself.
    /// </summary>
    private void FindPairs(Collider a, float dt)
    {
        var bodyA = a.body;
        if (bodyA is null || !bodyA.detectCollisions || bodyA.sleeping)
        {
            if (bodyA is null && a is CharacterController controller)
            {
                FindControllerTriggers(controller);
            }
            return;
        }
        // Grown by the contact offset so that the grid also returns neighbours that are close but
        // not yet touching.
        var reach = a.bounds.Expanded(contactOffset);
        if (Swept(bodyA))
        {
            // The whole of this step's path.
            var motion = bodyA.velocity * dt;
            // Including both corners of the moved box gives a box around start and end. With
            // bounds from 0 to 1 on X and a motion of 3, the search runs from 0 to 4, plus the
            // offset at both ends.
            var moved = new Aabb(reach.Min + motion, reach.Max + motion);
            reach.Include(moved.Min);
            reach.Include(moved.Max);
        }
        GridQuery(reach, candidates, a);
        for (int k = 0; k < candidates.Count; k++)
        {
            var b = candidates[k];
            var bodyB = b.body;
            if (b == a || bodyB == bodyA)
            {
                continue;
            }
            // A sleeping body starts no search of its own, so the awake side must take the pair
            // whatever FindsFirst would say.
            if (bodyB is not null && (!bodyB.detectCollisions || (!bodyB.sleeping && !FindsFirst(a, bodyA, b, bodyB))))
            {
                // The other moving collider visits this pair itself.
                continue;
            }
            if (!Meet(a, a.objectLayer, b, b.objectLayer))
            {
                continue;
            }
            bool trigger = a.isTrigger || b.isTrigger;
            // Skipping leaves the stamp of an existing record old, so unless it counts as resting,
            // BuildEvents drops it once the last listener is gone.
            if (trigger && !Wants(a, PhysicsCallbacks.AnyTrigger) && !Wants(b, PhysicsCallbacks.AnyTrigger))
            {
                // Nobody hears this overlap: no pair is kept (a listener added later hears it begin).
                continue;
            }
            if (!trigger)
            {
                // Two colliders that cannot be pushed, such as a kinematic body against a static
                // wall, need no contacts. Triggers skip this test, so a kinematic body still sets
                // off zones.
                bool dynamicA = !bodyA.isKinematic, dynamicB = bodyB is not null && !bodyB.isKinematic;
                if (!dynamicA && !dynamicB)
                {
                    continue;
                }
                if (MovingMesh(a) || MovingMesh(b) || (bodyB is not null && JointIgnores(bodyA, bodyB)))
                {
                    continue;
                }
            }
            ProcessPair(a, b, trigger, trigger ? 0f : PairMargin(bodyA, bodyB, dt));
        }
    }

    /// <summary>
    /// A pair with a sleeping body found by an awake one: a moving body wakes the sleeper's island;
    /// a kinematic body that stands still leaves it asleep and the pair out of the solver.
    /// </summary>
    private bool WakesSleeper(PairRecord pair)
    {
        // The result decides whether the pair goes to the solver. It does not affect Touching, so
        // a pair left out here still raises its events.
        var a = pair.A.body;
        var b = pair.B.body;
        var sleeper = a is { sleeping: true } ? a : b is { sleeping: true } ? b : null;
        if (sleeper is null)
        {
            return true;
        }
        var other = sleeper == a ? b : a;
        // The velocities are compared with exact zero, so even a very slow kinematic body wakes
        // the sleeper.
        if (other is null || (other.isKinematic && other.velocity == Vector3.Zero && other.angularVelocity == Vector3.Zero))
        {
            return false;
        }
        Wake(sleeper);
        return true;
    }

    private static bool MovingMesh(Collider c)
    {
        // Only a mesh on a non-kinematic body counts; static and kinematic meshes still collide.
        // The warning is raised from here because this is where such a collider is turned away.
        if (c is MeshCollider mesh && c.body is { isKinematic: false })
        {
            mesh.WarnMovingOnce();
            return true;
        }
        return false;
    }

    private bool JointIgnores(Rigidbody a, Rigidbody b)
    {
        // Either order of the two bodies matches, and one joint with enableCollision off is
        // enough, even if another joint between them allows collision. The scan covers all joints
        // for each solid candidate that has a body.
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.enableCollision && j.body is not null &&
                ((j.body == a && j.connectedBody == b) || (j.body == b && j.connectedBody == a)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Finds or creates the record of a pair and refreshes it. When a record already holds the
    /// colliders the other way round, a and b are swapped to its order, since the stored normals
    /// and LocalA points are relative to its A.
    /// </summary>
    private void ProcessPair(Collider a, Collider b, bool trigger, float margin)
    {
        long key = PairKey(a, b);
        if (!pairIndex.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new PairRecord();
            pair.Reset(a, b, key);
            pairIndex.Add(key, pair);
            pairs.Add(pair);
        }
        else if (pair.A != a)
        {
            (a, b) = (b, a);
        }
        else if (pair.Stamp == stepCount)
        {
            // Met from both sides this step (a body woken by it looks again).
            return;
        }
        // BuildEvents takes a record with this step's stamp as met; without it the pair ends,
        // unless it is resting.
        pair.Stamp = stepCount;
        pair.Trigger = trigger;
        if (trigger)
        {
            // Clearing the count means that a pair which later turns solid starts without old
            // impulses to carry over.
            pair.Count = 0;
            pair.Solve = false;
            pair.Touching = Narrowphase.Overlap(a, b, contactBuffer, triangleScratch);
            return;
        }
        Narrowphase.Collide(a, b, margin, contactBuffer, triangleScratch);
        // Must come before the next lines, which read the pair.Count it sets.
        BuildManifold(pair);
        pair.Touching = pair.Count > 0;
        // The count is tested first, so a neighbour that yields no contact never wakes a sleeper.
        pair.Solve = pair.Count > 0 && WakesSleeper(pair);
        if (pair.Solve)
        {
            solverPairs.Add(pair);
        }
    }

    /// <summary>Copies the new contacts, carrying impulses over from matching points of the last step.</summary>
    private void BuildManifold(PairRecord pair)
    {
        // pair.Count still describes the last manifold here. The old contacts are copied aside
        // first because the loop below overwrites them in place.
        int previous = pair.Count;
        Array.Copy(pair.Contacts, pair.Previous, previous);
        if (previous == 0)
        {
            // Its patch friction, if any, is from an old touch.
            pair.Flat = false;
        }
        var a = pair.A;
        var inverse = Quaternion.Inverse(a.rotation);
        int n = contactBuffer.Count;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref pair.Contacts[i];
            c.Point = contactBuffer.Points[i];
            c.Normal = contactBuffer.Normals[i];
            c.Depth = contactBuffer.Depths[i];
            // Kept in the frame of collider A, so that a point can be recognised after A has moved
            // or turned.
            c.LocalA = Vector3.Transform(c.Point - a.position, inverse);
            // The slot still holds an older contact, so its impulses and flags are cleared in case
            // no old point matches.
            c.NormalImpulse = 0f;
            c.TangentImpulse1 = 0f;
            c.TangentImpulse2 = 0f;
            c.Sliding = false;
            c.AtLimit = false;
            c.Tangent1 = Vector3.Zero;
            // Squared distance, so old points within 5 cm qualify and the nearest wins. One 3 cm
            // away (0.0009 against 0.0025) is taken, then replaced by one at 2 cm (0.0004); one at
            // 6 cm (0.0036) is passed over. The normals must also agree to within about 26
            // degrees, which keeps impulses from crossing an edge.
            float bestDistance = 0.05f * 0.05f;
            for (int k = 0; k < previous; k++)
            {
                ref var old = ref pair.Previous[k];
                float d = Vector3.DistanceSquared(old.LocalA, c.LocalA);
                if (d < bestDistance && Vector3.Dot(old.Normal, c.Normal) > 0.9f)
                {
                    bestDistance = d;
                    c.NormalImpulse = old.NormalImpulse;
                    c.TangentImpulse1 = old.TangentImpulse1;
                    c.TangentImpulse2 = old.TangentImpulse2;
                    c.Tangent1 = old.Tangent1;
                    c.Tangent2 = old.Tangent2;
                    c.Sliding = old.Sliding;
                    c.AtLimit = old.AtLimit;
                }
            }
        }
        pair.Count = n;
        var ma = pair.A.sharedMaterial;
        var mb = pair.B.sharedMaterial;
        // A collider without a material acts as one with friction 0.6, no bounce and average
        // combining. The same friction combine modes serve both dynamic and static friction.
        var frictionA = ma?.frictionCombine ?? PhysicsMaterialCombine.Average;
        var frictionB = mb?.frictionCombine ?? PhysicsMaterialCombine.Average;
        pair.Friction = PhysicsMaterial.Combine(ma?.dynamicFriction ?? 0.6f, mb?.dynamicFriction ?? 0.6f, frictionA, frictionB);
        pair.StaticFriction = PhysicsMaterial.Combine(ma?.staticFriction ?? 0.6f, mb?.staticFriction ?? 0.6f, frictionA, frictionB);
        pair.Restitution = PhysicsMaterial.Combine(ma?.bounciness ?? 0f, mb?.bounciness ?? 0f,
            ma?.bounceCombine ?? PhysicsMaterialCombine.Average, mb?.bounceCombine ?? PhysicsMaterialCombine.Average);
    }

    /// <summary>Enter, stay and exit per pair; pairs not met this step (or whose collider left) exit and go.</summary>
    private void BuildEvents()
    {
        events.Clear();
        int write = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            // The world test overrides the stamp, so a pair whose collider was removed after the
            // contacts were found still ends with an exit.
            bool seen = (pair.Stamp == stepCount || Resting(pair)) && pair.A.world == this && pair.B.world == this;
            // Was and is touching decide the event: no then yes is enter, yes then yes is stay,
            // yes then no is exit, and no then no is silent.
            bool touching = seen && pair.Touching;
            if (touching && !pair.WasTouching)
            {
                QueueEvent(pair, EventKind.Enter);
            }
            else if (touching)
            {
                QueueEvent(pair, EventKind.Stay);
            }
            else if (pair.WasTouching)
            {
                QueueEvent(pair, EventKind.Exit);
            }
            pair.WasTouching = touching;
            if (seen)
            {
                // Live pairs are moved down over the dropped ones, keeping their order without a
                // second list. write never passes i, so nothing unread is overwritten.
                pairs[write++] = pair;
            }
            else
            {
                // Uses the key stored in the record rather than working it out again from
                // colliders that may have left the world.
                pairIndex.Remove(pair.Key);
                released.Add(pair);
            }
        }
        pairs.RemoveRange(write, pairs.Count - write);
    }

    /// <summary>A pair nobody visits because it sleeps: it stays as it was, touching or not.</summary>
    private bool Resting(PairRecord pair)
    {
        // At least one body must be asleep, and neither side may be an awake dynamic body, since
        // that one searched this step. A crate asleep on a static floor keeps its pair as long as
        // the floor has not moved this step.
        var a = pair.A.body;
        var b = pair.B.body;
        if (a is not { sleeping: true } && b is not { sleeping: true })
        {
            return false;
        }
        // A zone that moved this step looked again: a pair it did not meet has ended.
        return (a is null ? pair.A.movedStep != stepCount : a.sleeping || a.isKinematic)
            && (b is null ? pair.B.movedStep != stepCount : b.sleeping || b.isKinematic);
    }

    private void QueueEvent(PairRecord pair, EventKind kind)
    {
        // Only the callback of this kind counts: a pedestrian that hears a car come and go does
        // not make every step of the car standing there an event nobody takes.
        var mask = pair.Trigger
            ? kind == EventKind.Enter ? PhysicsCallbacks.TriggerEnter : kind == EventKind.Stay ? PhysicsCallbacks.TriggerStay : PhysicsCallbacks.TriggerExit
            : kind == EventKind.Enter ? PhysicsCallbacks.CollisionEnter : kind == EventKind.Stay ? PhysicsCallbacks.CollisionStay : PhysicsCallbacks.CollisionExit;
        if (!Wants(pair.A, mask) && !Wants(pair.B, mask))
        {
            return;
        }
        if (!pair.Trigger)
        {
            // Filled now, while the record still holds this step's contacts and impulses;
            // DispatchEvents only hands the result over.
            FillCollision(pair, kind);
        }
        events.Add(new PendingEvent(pair, kind));
    }

    /// <summary>Whether any behaviour that would hear this collider's events overrides one of them.</summary>
    private bool Wants(Collider c, PhysicsCallbacks mask)
    {
        // In these states the cached mask is neither used nor written, and the listeners are
        // looked up afresh.
        if (c.world != this || c.attachDirty || c.SceneObject.IsDestroyed)
        {
            return (HeardEvents(c) & mask) != 0;
        }
        int version = runtime.componentVersion;
        // The cache holds only while the component version and the body are unchanged, so any
        // change in who listens must also change runtime.componentVersion.
        if (c.heardVersion != version || c.heardBody != c.body)
        {
            c.heardEvents = HeardEvents(c);
            c.heardVersion = version;
            c.heardBody = c.body;
        }
        return (c.heardEvents & mask) != 0;
    }

    private static PhysicsCallbacks HeardEvents(Collider c)
    {
        var events = ObjectEvents(c.SceneObject);
        // A body on the collider's own object is skipped, because its components have just been
        // counted.
        if ((c.body ?? c.AttachedRigidbody) is { } b && b.SceneObject != c.SceneObject)
        {
            events |= ObjectEvents(b.SceneObject);
        }
        return events;
    }

    private static PhysicsCallbacks ObjectEvents(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return 0;
        }
        PhysicsCallbacks events = 0;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b)
            {
                events |= b.PhysicsCallbackMask;
            }
        }
        return events;
    }

    private static void FillCollision(PairRecord pair, EventKind kind)
    {
        // The two Collision objects belong to the pair and are refilled for its next event, so a
        // receiver that keeps one will see its contents change.
        var ca = pair.CollisionA ??= new Collision();
        var cb = pair.CollisionB ??= new Collision();
        ca.ThisCollider = pair.A;
        ca.Collider = pair.B;
        cb.ThisCollider = pair.B;
        cb.Collider = pair.A;
        // An exit reports no contacts and a zero impulse.
        int n = kind == EventKind.Exit ? 0 : pair.Count;
        var impulseOnB = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref pair.Contacts[i];
            // The stored normal points from A to B, so the sum is the push on B and A gets its
            // opposite. If A rests on B with normal (0, -1, 0) and impulse 5, B receives (0, -5,
            // 0) and A (0, 5, 0). The total includes friction, while each ContactPoint carries
            // only its normal impulse.
            impulseOnB += c.Normal * c.NormalImpulse + c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;
            // Depth is positive when overlapping and Separation is its negative: a depth of 0.02
            // is reported as -0.02.
            ca.SetContact(i, new ContactPoint { Point = c.Point, Normal = -c.Normal, Separation = -c.Depth, ThisCollider = pair.A, OtherCollider = pair.B, Impulse = c.NormalImpulse });
            cb.SetContact(i, new ContactPoint { Point = c.Point, Normal = c.Normal, Separation = -c.Depth, ThisCollider = pair.B, OtherCollider = pair.A, Impulse = c.NormalImpulse });
        }
        if (n > 0 && pair.Flat)
        {
            impulseOnB += pair.PatchFrictionImpulse;
        }
        ca.ContactCount = n;
        cb.ContactCount = n;
        ca.Impulse = -impulseOnB;
        cb.Impulse = impulseOnB;
        ca.RelativeVelocity = pair.RelativeVelocity;
        cb.RelativeVelocity = -pair.RelativeVelocity;
    }

    private void DispatchEvents()
    {
        // Events go out in the order they were queued, to A's side before B's. The Collision
        // objects are present for solid pairs because QueueEvent fills them before adding the
        // event.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var pair = e.Pair;
            if (pair.Trigger)
            {
                DeliverTrigger(pair.A, pair.B, e.Kind);
                DeliverTrigger(pair.B, pair.A, e.Kind);
            }
            else
            {
                DeliverCollision(pair.A, pair.CollisionA!, e.Kind);
                DeliverCollision(pair.B, pair.CollisionB!, e.Kind);
            }
        }
        events.Clear();
        for (int i = 0; i < released.Count; i++)
        {
            // Only now does no queued event refer to these records, so ProcessPair may reuse them
            // for other pairs.
            pairPool.Push(released[i]);
        }
        released.Clear();
    }

    private void DeliverTrigger(Collider self, Collider other, EventKind kind) =>
        Deliver(self, kind == EventKind.Enter ? PhysicsCallbacks.TriggerEnter : kind == EventKind.Stay ? PhysicsCallbacks.TriggerStay : PhysicsCallbacks.TriggerExit, other, null);

    private void DeliverCollision(Collider self, Collision collision, EventKind kind) =>
        Deliver(self, kind == EventKind.Enter ? PhysicsCallbacks.CollisionEnter : kind == EventKind.Stay ? PhysicsCallbacks.CollisionStay : PhysicsCallbacks.CollisionExit, null, collision);

    /// <summary>One callback to the enabled receivers of a collider; a receiver that throws is reported and the rest still hear it.</summary>
    private void Deliver(Collider self, PhysicsCallbacks bit, Collider? other, Collision? collision)
    {
        // The receivers are gathered before the first call, so a callback that adds or removes
        // components does not disturb the loop.
        CollectReceivers(self, bit);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // Tested just before each call, so a behaviour that an earlier receiver switched off
            // is not called.
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (bit)
                {
                    case PhysicsCallbacks.TriggerEnter:
                        b.InvokeTriggerEnter(other!);
                        break;
                    case PhysicsCallbacks.TriggerStay:
                        b.InvokeTriggerStay(other!);
                        break;
                    case PhysicsCallbacks.TriggerExit:
                        b.InvokeTriggerExit(other!);
                        break;
                    case PhysicsCallbacks.CollisionEnter:
                        b.InvokeCollisionEnter(collision!);
                        break;
                    case PhysicsCallbacks.CollisionStay:
                        b.InvokeCollisionStay(collision!);
                        break;
                    default:
                        b.InvokeCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                runtime.ReportException(b, ex);
            }
        }
        receivers.Clear();
    }

    /// <summary>Behaviours on the collider's object and, when different, on its body's object.</summary>
    private void CollectReceivers(Collider c, PhysicsCallbacks bit)
    {
        receivers.Clear();
        AddReceivers(c.SceneObject, bit);
        // Looks up the body as HeardEvents does; the two must agree, or events would be queued for
        // nobody or dropped despite a listener. The object comparison keeps a behaviour from being
        // called twice.
        var body = c.body ?? c.AttachedRigidbody;
        if (body is not null && body.SceneObject != c.SceneObject)
        {
            AddReceivers(body.SceneObject, bit);
        }
    }

    private void AddReceivers(SceneObject obj, PhysicsCallbacks bit)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            // Only behaviours whose mask has this callback are added; whether they are enabled is
            // left to Deliver.
            if (list[i] is Behaviour b && (b.PhysicsCallbackMask & bit) != 0)
            {
                receivers.Add(b);
            }
        }
    }
}
