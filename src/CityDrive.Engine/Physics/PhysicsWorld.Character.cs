using System.Numerics;

namespace CityDrive.Engine;

// Character controller moves. A move is three passes: up by the step offset (when walking on the
// ground), sideways with sliding along what the capsule meets, and down again to the ground. Each
// pass sweeps the capsule by conservative advancement: from each pose it moves as far as the
// nearest approaching contact allows (never more than half a radius, so nothing thinner than the
// capsule is skipped), until it is at the skin of something. "Touching" means closer than the
// skin width while moving toward the surface.
public sealed partial class PhysicsWorld
{
    private const int MaxSlides = 4;
    private const int SweepBisections = 8;
    private const int MaxSweepIterations = 48;

    /// <summary>How close to the skin a sweep stops (m).</summary>
    private const float SweepTolerance = 1e-4f;
    private const int MaxRecoveryPasses = 4;
    private const float ApproachEpsilon = 1e-4f;
    private const float MinCharacterMove = 1e-6f;
    private const float RecoveryTolerance = 1e-3f;

    /// <summary>How far above and beside an edge contact the surface probe starts (m).</summary>
    private const float SurfaceProbeHeight = 0.05f;
    private const float SurfaceProbeInset = 0.005f;

    /// <summary>How far colliders may have moved since the broad phase last saw them and still be found (m).</summary>
    private const float StaleMargin = 1f;

    /// <summary>How far below the skin the ground may be for a move to climb steps (m).</summary>
    private const float GroundProbeDistance = 0.05f;

    private readonly List<Collider> characterCandidates = new(32);
    private readonly List<Collider> characterTriggers = new(16);

    private CharacterController? mover;
    private Quaternion moverRotation;
    private Vector3 moverScale;
    private float moverSkin;
    private float moverSlopeCos;
    private float moverTravel;

    private struct SweepHit
    {
        public Collider? Collider;

        /// <summary>On the touched collider's surface.</summary>
        public Vector3 Point;

        /// <summary>The contact normal, pointing from the touched collider toward the capsule.</summary>
        public Vector3 Normal;
    }

    /// <summary>Moves a controller's object by <paramref name="motion"/> and records its hits; returns the collision flags.</summary>
    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        var transform = cc.Transform;
        var start = transform.Position;
        mover = cc;
        moverRotation = transform.Rotation;
        moverScale = transform.LossyScale;
        moverSkin = MathF.Max(0f, cc.skinWidth);
        moverSlopeCos = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 180f) * Maths.Deg2Rad);
        moverTravel = 0f;
        try
        {
            GatherCharacterCandidates(cc, start, motion);
            var pos = start;
            Recover(ref pos);
            var origin = pos;
            float side = MathF.Sqrt(motion.X * motion.X + motion.Z * motion.Z);
            // Steps are climbed only while walking on the ground, never in a jump or a fall.
            bool canStep = motion.Y <= 0f && side > MinCharacterMove && NearGround(pos);
            float step = canStep ? Math.Clamp(cc.stepOffset, 0f, MathF.Max(0f, cc.height * MathF.Abs(moverScale.Y))) : 0f;
            var flags = MovePasses(ref pos, motion, step, out bool climbedSteep);
            if (climbedSteep)
            {
                // The step led onto ground too steep to stand on: move again as if there were no step.
                pos = origin;
                cc.hitCount = 0;
                moverTravel = 0f;
                flags = MovePasses(ref pos, motion, 0f, out _);
            }
            if (pos != start)
            {
                transform.Position = pos;
            }
            PoseMover(transform.Position);
            GridUpdate(cc);
            return flags;
        }
        finally
        {
            characterCandidates.Clear();
            mover = null;
        }
    }

    private CollisionFlags MovePasses(ref Vector3 pos, Vector3 motion, float step, out bool climbedSteep)
    {
        climbedSteep = false;
        var flags = CollisionFlags.None;
        float startY = pos.Y;
        PoseMover(pos);
        float startFoot = mover!.worldP0.Y - mover.WorldRadius;
        float up = MathF.Max(motion.Y, 0f) + step;
        float stepped = 0f;
        if (up > MinCharacterMove)
        {
            float moved = Sweep(ref pos, Vector3.UnitY, up, out var hit);
            if (hit.Collider is not null)
            {
                flags |= Report(pos, hit, Vector3.UnitY);
            }
            stepped = MathF.Min(step, moved);
        }
        var sideways = new Vector3(motion.X, 0f, motion.Z);
        if (sideways.LengthSquared() > MinCharacterMove * MinCharacterMove)
        {
            flags |= Slide(ref pos, sideways);
        }
        float down = MathF.Max(-motion.Y, 0f) + stepped;
        if (down > MinCharacterMove)
        {
            Sweep(ref pos, -Vector3.UnitY, down, out var hit);
            if (hit.Collider is not null)
            {
                hit.Normal = SurfaceNormal(hit);
                flags |= Report(pos, hit, -Vector3.UnitY);
                // A step may not end on ground too steep to stand on, nor on anything higher than the step.
                if (step > 0f && pos.Y > startY + 1e-4f && (hit.Normal.Y < moverSlopeCos || hit.Point.Y - startFoot > step + 1e-4f))
                {
                    climbedSteep = true;
                }
            }
        }
        return flags;
    }

    /// <summary>Moves sideways, sliding along what it meets.</summary>
    private CollisionFlags Slide(ref Vector3 pos, Vector3 motion)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        var previousPlane = Vector3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < MinCharacterMove)
            {
                break;
            }
            var dir = remaining / length;
            float moved = Sweep(ref pos, dir, length, out var hit);
            if (hit.Collider is null)
            {
                break;
            }
            flags |= Report(pos, hit, dir);
            // The side pass stays level: slopes and ledges are climbed by the step, not by sliding up edges.
            var n = hit.Normal;
            var plane = new Vector3(n.X, 0f, n.Z);
            if (plane.LengthSquared() < 1e-10f)
            {
                break;
            }
            plane = Vector3.Normalize(plane);
            remaining = dir * (length - moved);
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (previousPlane != Vector3.Zero && Vector3.Dot(remaining, previousPlane) < 0f)
            {
                // Into the surface met before: follow the crease between the two, if any.
                var crease = Vector3.Cross(previousPlane, plane);
                if (crease.LengthSquared() < 1e-10f)
                {
                    break;
                }
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            previousPlane = plane;
        }
        return flags;
    }

    /// <summary>Sweeps the capsule from <paramref name="pos"/>; returns the distance moved, with the touched collider in <paramref name="hit"/>.</summary>
    private float Sweep(ref Vector3 pos, Vector3 dir, float distance, out SweepHit hit)
    {
        hit = default;
        var start = pos;
        float lookAhead = MathF.Max(0.5f * mover!.WorldRadius, 0.01f);
        float t = 0f, free = 0f;
        for (int i = 0; i < MaxSweepIterations; i++)
        {
            var probe = default(SweepHit);
            if (Probe(start + dir * t, dir, lookAhead, ref probe, out float advance, out var nearest))
            {
                if (t > 0f)
                {
                    // Stepped into something (a curved or one-sided surface): find the edge of the skin.
                    float blocked = t;
                    for (int b = 0; b < SweepBisections; b++)
                    {
                        float mid = (free + blocked) * 0.5f;
                        var bisect = default(SweepHit);
                        if (Probe(start + dir * mid, dir, 0f, ref bisect, out _, out _))
                        {
                            blocked = mid;
                            probe = bisect;
                        }
                        else
                        {
                            free = mid;
                        }
                    }
                }
                hit = probe;
                break;
            }
            free = t;
            if (t >= distance)
            {
                break;
            }
            if (advance < SweepTolerance)
            {
                // At the skin of what lies ahead: it stops the capsule here.
                hit = nearest;
                break;
            }
            t = MathF.Min(distance, t + advance);
        }
        pos = start + dir * free;
        moverTravel += free;
        return free;
    }

    /// <summary>
    /// Looks at the capsule placed at <paramref name="pos"/>: true when it is within the skin of
    /// something it moves toward (the nearest such contact in <paramref name="hit"/>). Otherwise
    /// <paramref name="advance"/> is how far it can move along <paramref name="dir"/> before anything
    /// within <paramref name="lookAhead"/> comes within the skin, with that contact in <paramref name="nearest"/>.
    /// Gaps shrink no faster than along a contact's normal, so the advance never passes into the skin of a flat face.
    /// </summary>
    private bool Probe(Vector3 pos, Vector3 dir, float lookAhead, ref SweepHit hit, out float advance, out SweepHit nearest)
    {
        var cc = mover!;
        PoseMover(pos);
        float margin = moverSkin + lookAhead;
        var box = cc.bounds.Expanded(margin);
        advance = lookAhead;
        nearest = default;
        float bestGap = float.MaxValue;
        bool blocked = false;
        for (int i = 0; i < characterCandidates.Count; i++)
        {
            var c = characterCandidates[i];
            if (!c.bounds.Overlaps(box))
            {
                continue;
            }
            Narrowphase.Collide(cc, c, margin, contactBuffer, triangleScratch);
            for (int k = 0; k < contactBuffer.Count; k++)
            {
                // Normals point from the capsule into the other collider.
                var n = contactBuffer.Normals[k];
                float rate = Vector3.Dot(n, dir);
                if (rate <= ApproachEpsilon)
                {
                    continue;
                }
                float gap = -contactBuffer.Depths[k];
                if (gap < moverSkin)
                {
                    if (gap < bestGap)
                    {
                        bestGap = gap;
                        blocked = true;
                        hit = Contact(c, k, n, gap);
                    }
                    continue;
                }
                // Aim a hair outside the skin, so that the next look finds the capsule free and touching.
                float until = (gap - moverSkin - 0.5f * SweepTolerance) / rate;
                if (until < advance)
                {
                    advance = MathF.Max(0f, until);
                    nearest = Contact(c, k, n, gap);
                }
            }
        }
        return blocked;
    }

    private SweepHit Contact(Collider c, int k, Vector3 n, float gap) => new()
    {
        Collider = c,
        Normal = -n,
        Point = contactBuffer.Points[k] + n * (gap * 0.5f),
    };

    /// <summary>Whether something to stand on is within the skin and <see cref="GroundProbeDistance"/> below the capsule.</summary>
    private bool NearGround(Vector3 pos)
    {
        var probe = default(SweepHit);
        return Probe(pos - Vector3.UnitY * GroundProbeDistance, -Vector3.UnitY, 0f, ref probe, out _, out _);
    }

    /// <summary>Pushes the capsule out of colliders it overlaps (something moved into it, or it was placed inside).</summary>
    private void Recover(ref Vector3 pos)
    {
        var cc = mover!;
        for (int pass = 0; pass < MaxRecoveryPasses; pass++)
        {
            bool pushed = false;
            for (int i = 0; i < characterCandidates.Count; i++)
            {
                var c = characterCandidates[i];
                PoseMover(pos);
                if (!c.bounds.Overlaps(cc.bounds))
                {
                    continue;
                }
                Narrowphase.Collide(cc, c, 0f, contactBuffer, triangleScratch);
                float deepest = RecoveryTolerance;
                var normal = Vector3.Zero;
                for (int k = 0; k < contactBuffer.Count; k++)
                {
                    if (contactBuffer.Depths[k] > deepest)
                    {
                        deepest = contactBuffer.Depths[k];
                        normal = contactBuffer.Normals[k];
                    }
                }
                if (normal != Vector3.Zero)
                {
                    pos -= normal * (deepest + moverSkin);
                    pushed = true;
                }
            }
            if (!pushed)
            {
                break;
            }
        }
    }

    /// <summary>
    /// The normal of the face under an edge contact: a capsule resting on the edge of a step stands
    /// on the step's top, not on the rounded contact. A short ray just inside the edge finds the face.
    /// </summary>
    private static Vector3 SurfaceNormal(in SweepHit hit)
    {
        var n = hit.Normal;
        if (n.Y >= 0.9999f || n.Y <= 0f)
        {
            return n;
        }
        var across = new Vector3(n.X, 0f, n.Z);
        if (across.LengthSquared() < 1e-10f)
        {
            return n;
        }
        across = Vector3.Normalize(across);
        var origin = hit.Point - across * SurfaceProbeInset + Vector3.UnitY * SurfaceProbeHeight;
        if (hit.Collider!.RaycastShape(origin, -Vector3.UnitY, SurfaceProbeHeight * 2f, out _, out var face) && face.Y > n.Y)
        {
            return face;
        }
        return n;
    }

    /// <summary>Records a hit and tells which part of the capsule it touched.</summary>
    private CollisionFlags Report(Vector3 pos, in SweepHit hit, Vector3 dir)
    {
        var cc = mover!;
        PoseMover(pos);
        cc.AddHit(new ControllerColliderHit(cc, hit.Collider!, hit.Point, hit.Normal, dir, moverTravel));
        const float band = 1e-4f;
        if (hit.Point.Y < cc.worldP0.Y - band)
        {
            return CollisionFlags.Below;
        }
        return hit.Point.Y > cc.worldP1.Y + band ? CollisionFlags.Above : CollisionFlags.Sides;
    }

    private void PoseMover(Vector3 pos) => mover!.SetPose(pos, moverRotation, moverScale);

    /// <summary>The solid colliders the move may meet, with fresh poses.</summary>
    private void GatherCharacterCandidates(CharacterController cc, Vector3 start, Vector3 motion)
    {
        PoseMover(start);
        var box = cc.bounds;
        box.Include(cc.bounds.Min + motion);
        box.Include(cc.bounds.Max + motion);
        // The grid may hold poses from the last step: the margin finds what has moved since.
        box = box.Expanded(motion.Length() + MathF.Max(0f, cc.stepOffset) + moverSkin + contactOffset + StaleMargin);
        GridQuery(box, characterCandidates);
        int layer = cc.SceneObject.Layer;
        var own = cc.Transform;
        int write = 0;
        for (int i = 0; i < characterCandidates.Count; i++)
        {
            var c = characterCandidates[i];
            if (c == cc || c.isTrigger || c.world != this || !Meet(cc, layer, c, c.objectLayer) ||
                (cc.body is not null && c.body == cc.body) || IsWithin(c.Transform, own))
            {
                continue;
            }
            // Something may have moved since the last step (a platform driven by a script).
            c.SyncPose();
            GridUpdate(c);
            characterCandidates[write++] = c;
        }
        characterCandidates.RemoveRange(write, characterCandidates.Count - write);
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Trigger pairs of a controller without a body and the static triggers it overlaps; triggers on bodies find it themselves.</summary>
    private void FindControllerTriggers(CharacterController cc)
    {
        GridQuery(cc.bounds.Expanded(contactOffset), characterTriggers);
        int layer = cc.SceneObject.Layer;
        var own = cc.Transform;
        for (int i = 0; i < characterTriggers.Count; i++)
        {
            var b = characterTriggers[i];
            if (b == cc || b.body is not null || b is CharacterController || !(b.isTrigger || cc.isTrigger) ||
                !Meet(cc, layer, b, b.objectLayer) || IsWithin(b.Transform, own))
            {
                continue;
            }
            ProcessPair(cc, b, trigger: true, margin: 0f);
        }
        characterTriggers.Clear();
    }
}
