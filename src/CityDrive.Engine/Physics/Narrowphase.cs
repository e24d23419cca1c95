/*
 * Turns a pair of colliders into contact points, each with a normal and a depth. Collide orders
 * the pair by shape, sends it to the matching routine, trims the buffer and flips the normals back
 * if the pair was swapped. Round shapes reduce to one or more sphere tests at chosen points of a
 * segment. Boxes look for a separating axis first and then clip one face against another, or
 * against a triangle. Mesh routines gather candidate triangles into the caller's list and append
 * contacts triangle by triangle, and Overlap reuses the whole path with a margin of zero.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Contact generation between collider shapes. Output normals point from the first collider to the
/// second; depth is positive when the shapes overlap and down to -margin for near misses.
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// How much better b's face must be than a's before b supplies the reference face; near ties
    /// stay with a, so tiny movements do not switch it.
    /// </summary>
    private const float FaceBias = 0.002f;
    /// <summary>
    /// How much better an edge axis must be than the best face. Faces are favoured because they can
    /// give several contact points, while an edge pair gives one.
    /// </summary>
    private const float EdgeBias = 0.02f;

    /// <summary>Contacts of a pair into the buffer (cleared first); the buffer keeps at most four.</summary>
    public static void Collide(Collider a, Collider b, float margin, ContactBuffer buffer, List<int> triangles)
    {
        buffer.Clear();
        // Relies on ColliderShape running Sphere, Capsule, Box, Mesh, since the switch below
        // handles only pairs in that order. Two meshes match no case and give no contacts.
        bool swap = a.Shape > b.Shape;
        var first = swap ? b : a;
        var second = swap ? a : b;
        switch (first.Shape)
        {
            case ColliderShape.Sphere:
                switch (second.Shape)
                {
                    case ColliderShape.Sphere:
                        Spheres(first.worldCenter, first.worldRadius, second.worldCenter, second.worldRadius, margin, buffer);
                        break;
                    case ColliderShape.Capsule:
                        Spheres(first.worldCenter, first.worldRadius, Geometry.ClosestPointOnSegment(first.worldCenter, second.worldP0, second.worldP1), second.worldRadius, margin, buffer);
                        break;
                    case ColliderShape.Box:
                        SphereBox(first.worldCenter, first.worldRadius, second, margin, buffer);
                        break;
                    case ColliderShape.Mesh:
                        SphereMesh(first, (MeshCollider)second, margin, buffer, triangles);
                        break;
                }
                break;
            case ColliderShape.Capsule:
                switch (second.Shape)
                {
                    case ColliderShape.Capsule:
                        CapsuleCapsule(first, second, margin, buffer);
                        break;
                    case ColliderShape.Box:
                        CapsuleBox(first, second, margin, buffer);
                        break;
                    case ColliderShape.Mesh:
                        CapsuleMesh(first, (MeshCollider)second, margin, buffer, triangles);
                        break;
                }
                break;
            case ColliderShape.Box:
                switch (second.Shape)
                {
                    case ColliderShape.Box:
                        BoxBox(first, second, margin, buffer);
                        break;
                    case ColliderShape.Mesh:
                        BoxMesh(first, (MeshCollider)second, margin, buffer, triangles);
                        break;
                }
                break;
        }
        buffer.Reduce(4);
        // The routines write normals from first to second; after a swap that is b to a, so they
        // are turned round for the caller.
        if (swap)
        {
            buffer.FlipNormals(0);
        }
    }

    /// <summary>Whether two shapes overlap (triggers).</summary>
    public static bool Overlap(Collider a, Collider b, ContactBuffer buffer, List<int> triangles)
    {
        Collide(a, b, 0f, buffer, triangles);
        for (int i = 0; i < buffer.Count; i++)
        {
            // Exact touching, with depth 0, counts as overlap.
            if (buffer.Depths[i] >= 0f)
            {
                return true;
            }
        }
        return false;
    }

    private static void Spheres(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ContactBuffer buffer)
    {
        // Two spheres touch along the line of their centres. Comparing squares first avoids the
        // root for distant pairs.
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + margin;
        if (dist2 > reach * reach)
        {
            return;
        }
        float dist = MathF.Sqrt(dist2);
        // Coincident centres have no direction, so up is used instead of dividing by zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        float depth = ra + rb - dist;
        // The point lies midway between the two surfaces. Radii 1 and 1 at distance 1.5 give depth
        // 0.5 and a point 0.75 from ca; at distance 2.2 the depth is -0.2 and the point 1.1 from
        // ca, mid-gap.
        buffer.Add(ca + n * (ra - depth * 0.5f), n, depth);
    }

    private static void SphereBox(Vector3 c, float r, Collider box, float margin, ContactBuffer buffer)
    {
        // The normal runs from the sphere to the box in both branches. With the centre outside,
        // the closest point on the box decides; with it inside, that point gives no usable
        // direction and the faces are compared instead.
        var q = Geometry.ClosestPointOnBox(c, box.worldCenter, box.worldBasis, box.worldHalfExtents, out bool inside);
        if (inside)
        {
            // Centre inside the box: leave through the nearest face.
            var rel = c - box.worldCenter;
            var h = box.worldHalfExtents;
            float bestGap = float.MaxValue;
            Vector3 outward = Vector3.UnitY;
            for (int i = 0; i < 3; i++)
            {
                var ax = i == 0 ? box.worldBasis.Column0 : i == 1 ? box.worldBasis.Column1 : box.worldBasis.Column2;
                float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                float p = Vector3.Dot(rel, ax);
                // Distance from the centre to the nearer of the two faces on this axis; the
                // smallest one is the shortest way out.
                float gap = hi - MathF.Abs(p);
                if (gap < bestGap)
                {
                    bestGap = gap;
                    outward = p >= 0f ? ax : -ax;
                }
            }
            // The box is pushed away from the sphere: opposite to the sphere's way out.
            buffer.Add(c + outward * (bestGap * 0.5f), -outward, bestGap + r);
            return;
        }
        var d = q - c;
        float dist2 = d.LengthSquared();
        if (dist2 > (r + margin) * (r + margin))
        {
            return;
        }
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        float depth = r - dist;
        // Midway between the sphere's point nearest the box and the box's point nearest the
        // sphere.
        buffer.Add((c + n * r + q) * 0.5f, n, depth);
    }

    private static void CapsuleCapsule(Collider a, Collider b, float margin, ContactBuffer buffer)
    {
        // A capsule is a segment with a radius, so the nearest points of the two segments act as
        // sphere centres.
        Geometry.ClosestPointsSegments(a.worldP0, a.worldP1, b.worldP0, b.worldP1, out var ca, out var cb);
        Spheres(ca, a.worldRadius, cb, b.worldRadius, margin, buffer);
        // Nearly parallel capsules rest on two points.
        var da = a.worldP1 - a.worldP0;
        var db = b.worldP1 - b.worldP0;
        // One contact would let a capsule lying along another rock about it. The limit of 0.98 is
        // an angle of about 11 degrees, and the length checks keep Normalize away from capsules
        // that are really spheres.
        if (buffer.Count == 1 && da.LengthSquared() > 1e-6f && db.LengthSquared() > 1e-6f &&
            MathF.Abs(Vector3.Dot(Vector3.Normalize(da), Vector3.Normalize(db))) > 0.98f)
        {
            // The end of a farther from the first contact gives the widest support. It is left out
            // within 1 cm of the first point, where it would add nothing.
            var end = Vector3.DistanceSquared(ca, a.worldP0) > Vector3.DistanceSquared(ca, a.worldP1) ? a.worldP0 : a.worldP1;
            var other = Geometry.ClosestPointOnSegment(end, b.worldP0, b.worldP1);
            if (Vector3.DistanceSquared(end, ca) > 1e-4f)
            {
                Spheres(end, a.worldRadius, other, b.worldRadius, margin, buffer);
            }
        }
    }

    private static void CapsuleBox(Collider capsule, Collider box, float margin, ContactBuffer buffer)
    {
        float r = capsule.worldRadius;
        SphereBox(capsule.worldP0, r, box, margin, buffer);
        // A capsule without length is a sphere; testing its second end would only duplicate the
        // first contact.
        if (capsule.worldP1 != capsule.worldP0)
        {
            SphereBox(capsule.worldP1, r, box, margin, buffer);
        }
        if (buffer.Count > 0)
        {
            return;
        }
        // Neither end touches: the segment's point nearest the box (alternating projections).
        float t = 0.5f;
        for (int i = 0; i < 6; i++)
        {
            var p = Vector3.Lerp(capsule.worldP0, capsule.worldP1, t);
            var q = Geometry.ClosestPointOnBox(p, box.worldCenter, box.worldBasis, box.worldHalfExtents, out _);
            t = Geometry.SegmentParameter(q, capsule.worldP0, capsule.worldP1);
        }
        SphereBox(Vector3.Lerp(capsule.worldP0, capsule.worldP1, t), r, box, margin, buffer);
    }

    private static void SphereMesh(Collider sphere, MeshCollider mesh, float margin, ContactBuffer buffer, List<int> triangles)
    {
        var c = sphere.worldCenter;
        float r = sphere.worldRadius;
        // Grown by the margin, or triangles that are near but not yet touched would be missed.
        mesh.QueryTriangles(sphere.bounds.Expanded(margin), triangles);
        for (int i = 0; i < triangles.Count; i++)
        {
            SphereTriangle(c, r, mesh, triangles[i], margin, buffer);
        }
        buffer.PreferFaces(0);
    }

    /// <summary>Sphere against one front-facing triangle; normal from the sphere into the mesh.</summary>
    private static void SphereTriangle(Vector3 c, float r, MeshCollider mesh, int t, float margin, ContactBuffer buffer)
    {
        mesh.GetTriangle(t, out var a, out var b, out var cc);
        var n = mesh.GetNormal(t);
        float plane = Vector3.Dot(c - a, n);
        // A centre behind the plane gives no contact, which makes triangles one-sided. The upper
        // limit rejects distant planes before the costlier closest-point search.
        if (plane < 0f || plane > r + margin)
        {
            return;
        }
        var q = Geometry.ClosestPointOnTriangle(c, a, b, cc, out bool onFace);
        var d = c - q;
        float dist2 = d.LengthSquared();
        if (dist2 > (r + margin) * (r + margin))
        {
            return;
        }
        float dist = MathF.Sqrt(dist2);
        // Over the face the triangle's own normal is used. At an edge or corner the direction runs
        // from the closest point to the centre, unless the two coincide and leave no direction.
        var outward = onFace || dist < 1e-6f ? n : d / dist;
        float depth = r - dist;
        // Negated because the sphere comes first and the contact normal must point into the mesh.
        // The onFace flag is stored with the contact for PreferFaces, which runs after all
        // triangles have been handled.
        buffer.Add((c - outward * r + q) * 0.5f, -outward, depth, onFace);
    }

    private static void CapsuleMesh(Collider capsule, MeshCollider mesh, float margin, ContactBuffer buffer, List<int> triangles)
    {
        float r = capsule.worldRadius;
        mesh.QueryTriangles(capsule.bounds.Expanded(margin), triangles);
        for (int i = 0; i < triangles.Count; i++)
        {
            int t = triangles[i];
            // Compared after the end tests to see whether this particular triangle already gave a
            // contact; contacts from earlier triangles do not matter.
            int before = buffer.Count;
            SphereTriangle(capsule.worldP0, r, mesh, t, margin, buffer);
            if (capsule.worldP1 != capsule.worldP0)
            {
                SphereTriangle(capsule.worldP1, r, mesh, t, margin, buffer);
            }
            if (buffer.Count > before)
            {
                continue;
            }
            // The middle of the capsule across a triangle edge.
            mesh.GetTriangle(t, out var a, out var b, out var c);
            float best = float.MaxValue;
            Vector3 onSegment = capsule.worldP0;
            // Unless the segment passes through the triangle, its nearest point is one of its ends
            // or the point nearest an edge. The ends are already tested, so three edges remain.
            for (int e = 0; e < 3; e++)
            {
                var e0 = e == 0 ? a : e == 1 ? b : c;
                var e1 = e == 0 ? b : e == 1 ? c : a;
                Geometry.ClosestPointsSegments(capsule.worldP0, capsule.worldP1, e0, e1, out var s, out var q);
                float d2 = Vector3.DistanceSquared(s, q);
                if (d2 < best)
                {
                    best = d2;
                    onSegment = s;
                }
            }
            // Runs the full sphere test at the chosen point, so the one-sided rule and the margin
            // hold here as well.
            SphereTriangle(onSegment, r, mesh, t, margin, buffer);
        }
        buffer.PreferFaces(0);
    }

    private static Vector3 Axis(in Mat3 basis, int i) => i == 0 ? basis.Column0 : i == 1 ? basis.Column1 : basis.Column2;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. A box with half extents of 1 has 1 along
    /// its own axis and about 1.414 along a diagonal between two axes.
    /// </summary>
    private static float ProjectBox(Collider box, Vector3 axis) =>
        box.worldHalfExtents.X * MathF.Abs(Vector3.Dot(box.worldBasis.Column0, axis)) +
        box.worldHalfExtents.Y * MathF.Abs(Vector3.Dot(box.worldBasis.Column1, axis)) +
        box.worldHalfExtents.Z * MathF.Abs(Vector3.Dot(box.worldBasis.Column2, axis));

    private static void BoxBox(Collider a, Collider b, float margin, ContactBuffer buffer)
    {
        var d = b.worldCenter - a.worldCenter;
        // Separations are negative when shapes overlap, so the largest one marks the axis of least
        // penetration, the shortest way to part the boxes.
        float bestA = float.MinValue, bestB = float.MinValue, bestE = float.MinValue;
        int faceA = 0, faceB = 0, edgeA = 0, edgeB = 0;
        Vector3 edgeAxis = Vector3.UnitY;
        // One axis with a gap above the margin proves there is no contact, so the cheap face axes
        // go first and can end the work early.
        if (FaceAxesSeparate(a, b, d, margin, ref bestA, ref faceA) || FaceAxesSeparate(b, a, d, margin, ref bestB, ref faceB))
        {
            return;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(Axis(a.worldBasis, i), Axis(b.worldBasis, j));
                float len = l.Length();
                // Nearly parallel edges have no dependable cross product, and the face axes
                // already cover that case.
                if (len < 1e-3f)
                {
                    continue;
                }
                l /= len;
                float s = MathF.Abs(Vector3.Dot(d, l)) - (ProjectBox(a, l) + ProjectBox(b, l));
                if (s > margin)
                {
                    return;
                }
                if (s > bestE)
                {
                    bestE = s;
                    edgeA = i;
                    edgeB = j;
                    edgeAxis = l;
                }
            }
        }
        float bestFace = MathF.Max(bestA, bestB);
        // With a best face of -0.05, an edge at -0.04 loses because it is not above -0.03, while
        // an edge at -0.01 wins.
        if (bestE > bestFace + EdgeBias)
        {
            // The sign of a cross product is arbitrary, so it is set to point from a to b.
            var n = Vector3.Dot(edgeAxis, d) < 0f ? -edgeAxis : edgeAxis;
            EdgeContact(a, b, edgeA, edgeB, n, bestE, buffer);
            return;
        }
        int before = buffer.Count;
        if (bestB > bestA + FaceBias)
        {
            FaceContact(b, a, faceB, margin, buffer);
            // FaceContact writes normals from its first box to its second, here b to a. Only the
            // contacts added since before are turned.
            buffer.FlipNormals(before);
        }
        else
        {
            FaceContact(a, b, faceA, margin, buffer);
        }
        // Clipping can leave no point within the margin although no axis separates the boxes. The
        // best edge axis, if one was usable, then supplies a single contact.
        if (buffer.Count == before && bestE > float.MinValue)
        {
            var n = Vector3.Dot(edgeAxis, d) < 0f ? -edgeAxis : edgeAxis;
            EdgeContact(a, b, edgeA, edgeB, n, bestE, buffer);
        }
    }

    /// <summary>
    /// The face axes of r as separating axes against o (d joins the centres): true when one separates
    /// them by more than the margin; otherwise the deepest axis and its separation.
    /// </summary>
    private static bool FaceAxesSeparate(Collider r, Collider o, Vector3 d, float margin, ref float best, ref int face)
    {
        for (int i = 0; i < 3; i++)
        {
            var ax = Axis(r.worldBasis, i);
            // Distance of the centres along the axis, less both half widths: centres 1.9 apart
            // with half widths of 1 give -0.1, an overlap of 0.1.
            float s = MathF.Abs(Vector3.Dot(d, ax)) - (Component(r.worldHalfExtents, i) + ProjectBox(o, ax));
            if (s > margin)
            {
                return true;
            }
            // Strictly greater, so equal axes keep the lowest index. The results in best and face
            // matter only when the method returns false.
            if (s > best)
            {
                best = s;
                face = i;
            }
        }
        return false;
    }

    /// <summary>Reference face of r against the incident face of o; normals from r to o.</summary>
    private static void FaceContact(Collider r, Collider o, int axis, float margin, ContactBuffer buffer)
    {
        var d = o.worldCenter - r.worldCenter;
        var refAxis = Axis(r.worldBasis, axis);
        var n = Vector3.Dot(d, refAxis) >= 0f ? refAxis : -refAxis;
        // Incident face of o, clipped to the side planes of r's reference face.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        int count = IncidentFace(o, n, poly);
        for (int k = 0; k < 3; k++)
        {
            if (k == axis)
            {
                continue;
            }
            var side = Axis(r.worldBasis, k);
            float h = Component(r.worldHalfExtents, k);
            float offset = Vector3.Dot(side, r.worldCenter);
            // The two opposite sides as upper limits. With the centre at 5 along side and h of 1,
            // p <= 6 comes from this call and -p <= -4, that is p >= 4, from the next.
            count = ClipPolygon(poly, count, side, offset + h, tmp);
            count = ClipPolygon(poly, count, -side, -offset + h, tmp);
            if (count == 0)
            {
                return;
            }
        }
        var refCenter = r.worldCenter + n * Component(r.worldHalfExtents, axis);
        for (int i = 0; i < count; i++)
        {
            // Height of the corner above the reference face, negative when it has sunk in. Corners
            // above the margin are dropped, so a tilted box keeps only its lower ones.
            float s = Vector3.Dot(n, poly[i] - refCenter);
            if (s <= margin)
            {
                // Moved halfway back to the reference face, so the point lies between the two
                // surfaces.
                buffer.Add(poly[i] - n * (s * 0.5f), n, -s);
            }
        }
    }

    /// <summary>The face of the box most opposed to n, as its four corners into poly; returns the corner count.</summary>
    private static int IncidentFace(Collider box, Vector3 n, Span<Vector3> poly)
    {
        // The axis most nearly parallel to n, whichever way it points, carries the face wanted;
        // the sign is settled afterwards. For an upright box and n pointing up this is the bottom
        // face.
        int inc = 0;
        float bestDot = -1f;
        for (int k = 0; k < 3; k++)
        {
            float dot = MathF.Abs(Vector3.Dot(Axis(box.worldBasis, k), n));
            if (dot > bestDot)
            {
                bestDot = dot;
                inc = k;
            }
        }
        var incAxis = Axis(box.worldBasis, inc);
        var incNormal = Vector3.Dot(incAxis, n) > 0f ? -incAxis : incAxis;
        var faceCenter = box.worldCenter + incNormal * Component(box.worldHalfExtents, inc);
        int u = (inc + 1) % 3, v = (inc + 2) % 3;
        var uu = Axis(box.worldBasis, u) * Component(box.worldHalfExtents, u);
        var vv = Axis(box.worldBasis, v) * Component(box.worldHalfExtents, v);
        // The corners go round the face in order, which ClipPolygon needs because it treats
        // neighbours as joined by an edge.
        poly[0] = faceCenter + uu + vv;
        poly[1] = faceCenter - uu + vv;
        poly[2] = faceCenter - uu - vv;
        poly[3] = faceCenter + uu - vv;
        return 4;
    }

    private static void EdgeContact(Collider a, Collider b, int i, int j, Vector3 n, float separation, ContactBuffer buffer)
    {
        // Finds the two touching edges. From each centre it moves along the two axes other than
        // the edge's own, on a towards n and on b against it, and arrives at the middle of the
        // edge facing the other box.
        var pa = a.worldCenter;
        var pb = b.worldCenter;
        for (int k = 0; k < 3; k++)
        {
            if (k != i)
            {
                var ax = Axis(a.worldBasis, k);
                pa += ax * (Component(a.worldHalfExtents, k) * (Vector3.Dot(ax, n) >= 0f ? 1f : -1f));
            }
            if (k != j)
            {
                var bx = Axis(b.worldBasis, k);
                pb -= bx * (Component(b.worldHalfExtents, k) * (Vector3.Dot(bx, n) >= 0f ? 1f : -1f));
            }
        }
        var ea = Axis(a.worldBasis, i) * Component(a.worldHalfExtents, i);
        var eb = Axis(b.worldBasis, j) * Component(b.worldHalfExtents, j);
        // The edges reach half an extent either side of those middles. Their nearest points are
        // averaged into one contact, whose depth is the separation already measured.
        Geometry.ClosestPointsSegments(pa - ea, pa + ea, pb - eb, pb + eb, out var ca, out var cb);
        buffer.Add((ca + cb) * 0.5f, n, -separation);
    }

    /// <summary>Keeps the part of a polygon with dot(normal, p) &lt;= offset.</summary>
    private static int ClipPolygon(Span<Vector3> poly, int count, Vector3 normal, float offset, Span<Vector3> tmp)
    {
        // Walks the edges in turn, keeping corners inside the plane and adding a point wherever an
        // edge crosses it. A count of zero gives zero.
        int outCount = 0;
        for (int i = 0; i < count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % count];
            float dp = Vector3.Dot(normal, p) - offset;
            float dq = Vector3.Dot(normal, q) - offset;
            if (dp <= 0f && outCount < tmp.Length)
            {
                tmp[outCount++] = p;
            }
            // Both signs must be strict: a corner exactly on the plane is already kept above and
            // would otherwise be added twice.
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
            {
                if (outCount < tmp.Length)
                {
                    // Share of the way from p to q at which the plane is met: distances of -1 and
                    // 3 give -1 / -4, a quarter of the way.
                    tmp[outCount++] = p + (q - p) * (dp / (dp - dq));
                }
            }
        }
        // Copied back into poly so that the caller can clip the same span again with the next
        // plane.
        tmp[..outCount].CopyTo(poly);
        return outCount;
    }

    private static void BoxMesh(Collider box, MeshCollider mesh, float margin, ContactBuffer buffer, List<int> triangles)
    {
        mesh.QueryTriangles(box.bounds.Expanded(margin), triangles);
        for (int i = 0; i < triangles.Count; i++)
        {
            BoxTriangle(box, mesh, triangles[i], margin, buffer);
        }
        // Runs after all triangles, since the duplicates come from different ones, and before
        // Collide reduces the buffer, so that repeats do not use up the few places.
        MergeClosePoints(buffer);
    }

    /// <summary>Box against one front-facing triangle; the contact normal is the triangle's, so seams do not catch.</summary>
    private static void BoxTriangle(Collider box, MeshCollider mesh, int t, float margin, ContactBuffer buffer)
    {
        mesh.GetTriangle(t, out var a, out var b, out var c);
        var n = mesh.GetNormal(t);
        var center = box.worldCenter;
        // A box whose centre is behind the plane is ignored, the same one-sided rule as for
        // spheres.
        if (Vector3.Dot(center - a, n) < 0f)
        {
            return;
        }
        // Separating axes: the triangle normal, the box axes and their cross products with the edges.
        if (Separated(box, a, b, c, n, margin))
        {
            return;
        }
        // Together with the triangle normal and the nine edge products this makes up to 13 axes.
        // They serve only to reject; the contact direction stays the triangle's normal whichever
        // axis overlaps least.
        for (int i = 0; i < 3; i++)
        {
            if (Separated(box, a, b, c, Axis(box.worldBasis, i), margin))
            {
                return;
            }
        }
        for (int e = 0; e < 3; e++)
        {
            var edge = e == 0 ? b - a : e == 1 ? c - b : a - c;
            for (int i = 0; i < 3; i++)
            {
                var l = Vector3.Cross(edge, Axis(box.worldBasis, i));
                float len = l.Length();
                // Very short products come from nearly parallel directions and are skipped. The
                // others are scaled to unit length, because Separated compares against a margin in
                // world units.
                if (len > 1e-4f && Separated(box, a, b, c, l / len, margin))
                {
                    return;
                }
            }
        }
        // Incident face of the box, clipped to the triangle's side planes.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        int count = IncidentFace(box, n, poly);
        var centroid = (a + b + c) / 3f;
        for (int e = 0; e < 3 && count > 0; e++)
        {
            var e0 = e == 0 ? a : e == 1 ? b : c;
            var e1 = e == 0 ? b : e == 1 ? c : a;
            var side = Vector3.Normalize(Vector3.Cross(e1 - e0, n));
            // The triangle's centre must be on the inner side of each plane. If it is not, the
            // plane is turned, or clipping would keep the wrong half.
            if (Vector3.Dot(side, centroid - e0) > 0f)
            {
                side = -side;
            }
            count = ClipPolygon(poly, count, side, Vector3.Dot(side, e0), tmp);
        }
        for (int i = 0; i < count; i++)
        {
            // Height above the triangle's plane. A corner 0.1 below it gives s = -0.1 and depth
            // 0.1; one above the margin is left out.
            float s = Vector3.Dot(n, poly[i] - a);
            if (s <= margin)
            {
                // Normal from the box into the mesh.
                buffer.Add(poly[i] - n * (s * 0.5f), -n, -s);
            }
        }
    }

    private static bool Separated(Collider box, Vector3 a, Vector3 b, Vector3 c, Vector3 axis, float margin)
    {
        float pa = Vector3.Dot(a, axis), pb = Vector3.Dot(b, axis), pc = Vector3.Dot(c, axis);
        float tmin = MathF.Min(pa, MathF.Min(pb, pc)), tmax = MathF.Max(pa, MathF.Max(pb, pc));
        float center = Vector3.Dot(box.worldCenter, axis);
        float extent = ProjectBox(box, axis);
        // Checks the gap on either side of the box. With the triangle at 0, the box centre at 1.2,
        // an extent of 1 and a margin of 0.05, the gap is 0.2 and the axis separates them.
        return tmin - (center + extent) > margin || (center - extent) - tmax > margin;
    }

    /// <summary>Triangles sharing an edge under a box clip to the same points; keep one of each.</summary>
    private static void MergeClosePoints(ContactBuffer buffer)
    {
        // Going backwards means that removing entry i cannot disturb the lower entries still to be
        // checked.
        for (int i = buffer.Count - 1; i > 0; i--)
        {
            for (int j = 0; j < i; j++)
            {
                // Within 1 mm and about 2.5 degrees. Points that coincide on a crease keep
                // separate contacts, because their normals differ.
                if (Vector3.DistanceSquared(buffer.Points[i], buffer.Points[j]) < 1e-6f && Vector3.Dot(buffer.Normals[i], buffer.Normals[j]) > 0.999f)
                {
                    // The survivor takes the greater depth, so merging never understates the
                    // penetration.
                    if (buffer.Depths[i] > buffer.Depths[j])
                    {
                        buffer.Depths[j] = buffer.Depths[i];
                    }
                    buffer.RemoveAt(i);
                    break;
                }
            }
        }
    }
}
