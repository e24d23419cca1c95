/*
 * Keeps the world's lists of bodies, colliders, wheels and joints, and decides which body each
 * collider and wheel belongs to. The world field of a component tells whether it is registered
 * here, so adding or removing it twice does nothing. Ownership comes from FindBodyAt, which climbs
 * the transform parents; Reattach and ReattachWheel apply its answer whenever a body, collider or
 * wheel arrives or a body leaves. Changes to a body's colliders mark its mass dirty. Wheels are
 * kept apart from other colliders, in wheelList and each body's wheels.
 */
using System.Numerics;

namespace CityDrive.Engine;

// Registration: bodies, colliders, wheels and joints join and leave the world, and colliders
// attach to the nearest body above them.
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody body)
    {
        if (body.world == this)
        {
            return;
        }
        // Must be set before the reattaching below, because FindBodyAt accepts only bodies of this
        // world.
        body.world = this;
        body.massDirty = true;
        body.hasWritten = false;
        bodies.Add(body);
        nestedDirty = true;
        ReplanFetches();
        // Colliders and wheels below now belong to this body (or keep a nearer one).
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider>())
        {
            // Not registered here yet; it looks for its body itself when it is added.
            if (c.world != this)
            {
                continue;
            }
            if (c is WheelCollider wheel)
            {
                ReattachWheel(wheel);
            }
            else
            {
                Reattach(c);
            }
        }
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (body.world != this)
        {
            return;
        }
        if (body.sleeping)
        {
            // What rested on it must fall.
            Wake(body);
        }
        // Cleared before the reattaching, so the search passes over this body and its colliders go
        // to the next body above, or to none.
        body.world = null;
        bodies.Remove(body);
        nestedDirty = true;
        ReplanFetches();
        // Runs backwards because Reattach removes the collider from this same list.
        for (int i = body.colliders.Count - 1; i >= 0; i--)
        {
            Reattach(body.colliders[i]);
        }
        foreach (var w in wheelList)
        {
            if (w.body == body)
            {
                ReattachWheel(w);
            }
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.world == this)
        {
            return;
        }
        c.world = this;
        c.objectLayer = c.SceneObject.Layer;
        // Colliders and wheels draw their ids from one counter, and joining again gives a new id.
        c.proxyId = ++nextProxyId;
        c.body = null;
        c.lastParent = c.Transform.Parent;
        colliders.Add(c);
        unsynced.Add(c);
        Reattach(c);
        // The order matters: Reattach may have worked out the relative pose from an old position,
        // so it is computed again after the pose is read, and the grid needs the fresh bounds.
        c.SyncPose();
        UpdateRelativePose(c);
        GridInsert(c);
        if (c.body is null)
        {
            // Met as a moved one in the next step.
            c.movedStep = stepCount + 1;
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this)
        {
            return;
        }
        colliders.Remove(c);
        unsynced.Remove(c);
        GridRemove(c);
        // Marks the body's mass dirty, which Disturbed also reads: a sleeping body that loses a
        // collider this way wakes at the start of the next step.
        Detach(c);
        c.world = null;
    }

    internal void AddWheel(WheelCollider w)
    {
        if (w.world == this)
        {
            return;
        }
        w.world = this;
        w.objectLayer = w.SceneObject.Layer;
        w.proxyId = ++nextProxyId;
        w.lastParent = w.Transform.Parent;
        wheelList.Add(w);
        w.body = null;
        // Counted as bodiless first; ReattachWheel takes the one off again if it finds a body.
        bodilessWheels++;
        ReattachWheel(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.world != this)
        {
            return;
        }
        wheelList.Remove(w);
        if (w.body is null)
        {
            bodilessWheels--;
        }
        w.body?.wheels.Remove(w);
        w.body = null;
        w.world = null;
        ReplanFetches();
    }

    internal void AddJoint(ConfigurableJoint joint)
    {
        if (joint.world == this)
        {
            return;
        }
        joint.world = this;
        joint.configured = false;
        joints.Add(joint);
    }

    internal void RemoveJoint(ConfigurableJoint joint)
    {
        if (joint.world != this)
        {
            return;
        }
        joints.Remove(joint);
        joint.world = null;
    }

    private Rigidbody? FindBody(Component c) => FindBodyAt(c.Transform);

    /// <summary>The nearest body of this world on the transform or above it.</summary>
    private Rigidbody? FindBodyAt(Transform start)
    {
        // Starts at the object itself, so a body there wins over one higher up: a collider on a
        // door with its own body belongs to the door, not to the car above it.
        for (var t = start; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && rb.world == this && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void Reattach(Collider c)
    {
        c.attachDirty = false;
        c.lastParent = c.Transform.Parent;
        var body = FindBody(c);
        if (body == c.body)
        {
            return;
        }
        // The body left behind wakes with its island, since its shape has changed.
        if (c.body is { sleeping: true } left)
        {
            Wake(left);
        }
        Detach(c);
        c.body = body;
        if (body is not null)
        {
            // A body that gains or loses a collider has a new shape: it takes its place awake.
            if (body.sleeping)
            {
                Wake(body);
            }
            body.colliders.Add(c);
            body.massDirty = true;
            ReplanFetches();
            UpdateRelativePose(c);
        }
    }

    private void Detach(Collider c)
    {
        if (c.body is null)
        {
            return;
        }
        // Leaves the collider without a body; Reattach then sets the new one.
        c.body.colliders.Remove(c);
        c.body.massDirty = true;
        c.body = null;
        ReplanFetches();
    }

    private void ReattachWheel(WheelCollider w)
    {
        w.attachDirty = false;
        w.lastParent = w.Transform.Parent;
        var body = FindBody(w);
        if (body == w.body)
        {
            return;
        }
        // Keeps the count of wheels without a body: gaining a body gives 0 - 1 = -1, losing one
        // gives 1 - 0 = +1, and going from one body to another gives 0.
        bodilessWheels += (body is null ? 1 : 0) - (w.body is null ? 1 : 0);
        w.body?.wheels.Remove(w);
        w.body = body;
        body?.wheels.Add(w);
        ReplanFetches();
    }

    /// <summary>
    /// Expresses the collider's pose in its body's frame: with the body unrotated at (10, 0, 0) and
    /// the collider at (12, 1, 0), the relative position is (2, 1, 0). It reads the collider's
    /// stored pose, so SyncPose must come first if the transform has moved.
    /// </summary>
    private static void UpdateRelativePose(Collider c)
    {
        var body = c.body;
        if (body is null)
        {
            return;
        }
        var t = body.Transform;
        var inverse = Quaternion.Inverse(t.Rotation);
        c.relativePosition = Vector3.Transform(c.position - t.Position, inverse);
        // Normalized so that rounding does not leave a quaternion off unit length.
        c.relativeRotation = Quaternion.Normalize(inverse * c.rotation);
    }

    /// <summary>Fresh collider poses of one body, for mass properties asked between steps.</summary>
    internal void RefreshColliderPoses(Rigidbody body)
    {
        foreach (var c in body.colliders)
        {
            c.SyncPose();
            UpdateRelativePose(c);
        }
    }
}
