/*
 * Collects contact points in four parallel arrays, where one index describes one contact and only
 * entries below Count are valid. Add appends at the end, so a caller that noted Count beforehand
 * can pass it as the start index to FlipNormals or PreferFaces and touch only the later contacts.
 * Reduce then thins the whole buffer to a few well-spread points. It marks the survivors as face
 * contacts, so PreferFaces has to run before it to have any effect.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Scratch contacts of one collider pair: normal from the first collider to the second, depth positive when overlapping.</summary>
internal sealed class ContactBuffer
{
    public const int Capacity = 64;

    public readonly Vector3[] Points = new Vector3[Capacity];
    public readonly Vector3[] Normals = new Vector3[Capacity];
    public readonly float[] Depths = new float[Capacity];
    public readonly bool[] FaceContacts = new bool[Capacity];
    public int Count;

    /// <summary>
    /// Resets only the count; old entries stay in the arrays and are overwritten by later adds.
    /// </summary>
    public void Clear() => Count = 0;

    public void Add(Vector3 point, Vector3 normal, float depth, bool face = true)
    {
        // A full buffer drops further contacts silently, in order of arrival rather than by depth.
        // The sum is a single test for three coordinates, since a NaN or infinity in one of them
        // makes the sum non-finite.
        if (Count == Capacity || !float.IsFinite(depth) || !float.IsFinite(point.X + point.Y + point.Z))
        {
            return;
        }
        Points[Count] = point;
        Normals[Count] = normal;
        Depths[Count] = depth;
        FaceContacts[Count] = face;
        Count++;
    }

    public void FlipNormals(int from)
    {
        for (int i = from; i < Count; i++)
        {
            Normals[i] = -Normals[i];
        }
    }

    public void RemoveAt(int index)
    {
        // Lowering Count first keeps i + 1 within the old last entry, even when the buffer was
        // full. The shift preserves the order of the rest.
        Count--;
        for (int i = index; i < Count; i++)
        {
            Points[i] = Points[i + 1];
            Normals[i] = Normals[i + 1];
            Depths[i] = Depths[i + 1];
            FaceContacts[i] = FaceContacts[i + 1];
        }
    }

    /// <summary>Drops edge and vertex contacts when a face contact exists (smooth rolling over mesh seams).</summary>
    public void PreferFaces(int from)
    {
        bool anyFace = false;
        for (int i = from; i < Count; i++)
        {
            anyFace |= FaceContacts[i];
        }
        if (!anyFace)
        {
            return;
        }
        // Runs backwards because RemoveAt shifts later entries down; a forward loop would skip the
        // entry that moves into the gap.
        for (int i = Count - 1; i >= from; i--)
        {
            if (!FaceContacts[i])
            {
                RemoveAt(i);
            }
        }
    }

    /// <summary>Keeps at most four points: the deepest, then those that span the largest area.</summary>
    public void Reduce(int max)
    {
        if (Count <= max)
        {
            return;
        }
        Span<int> keep = stackalloc int[4];
        int deepest = 0;
        for (int i = 1; i < Count; i++)
        {
            if (Depths[i] > Depths[deepest])
            {
                deepest = i;
            }
        }
        keep[0] = deepest;
        int far = -1;
        // Starting below zero makes the first distance win even when all points coincide, so an
        // index is found.
        float best = -1f;
        for (int i = 0; i < Count; i++)
        {
            float d = Vector3.DistanceSquared(Points[i], Points[deepest]);
            if (d > best)
            {
                best = d;
                far = i;
            }
        }
        keep[1] = far;
        var a = Points[deepest];
        var b = Points[far];
        var n = Normals[deepest];
        int third = -1;
        float bestArea = -1f;
        for (int i = 0; i < Count; i++)
        {
            // Twice the signed area of triangle a, b, point, measured along the deepest contact's
            // normal; the sign tells the side of ab.
            float area = Vector3.Dot(Vector3.Cross(b - a, Points[i] - a), n);
            if (MathF.Abs(area) > bestArea)
            {
                bestArea = MathF.Abs(area);
                third = i;
            }
        }
        keep[2] = third;
        var c = Points[third];
        float sideC = Vector3.Dot(Vector3.Cross(b - a, c - a), n);
        int fourth = -1;
        float bestOther = -1f;
        for (int i = 0; i < Count; i++)
        {
            if (i == deepest || i == far || i == third)
            {
                continue;
            }
            // The point farthest on the other side of edge ab from c, else the one adding most area.
            float side = Vector3.Dot(Vector3.Cross(b - a, Points[i] - a), n);
            float score = MathF.Sign(side) != MathF.Sign(sideC) ? MathF.Abs(side) * 2f : MathF.Abs(Vector3.Dot(Vector3.Cross(c - b, Points[i] - b), n)) + MathF.Abs(Vector3.Dot(Vector3.Cross(a - c, Points[i] - c), n));
            if (score > bestOther)
            {
                bestOther = score;
                fourth = i;
            }
        }
        keep[3] = fourth;
        int kept = 0;
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector3> nn = stackalloc Vector3[4];
        Span<float> dd = stackalloc float[4];
        for (int k = 0; k < max && k < 4; k++)
        {
            int idx = keep[k];
            // No fourth index exists when only three contacts came in, as with Count 3 and max 2.
            if (idx < 0)
            {
                continue;
            }
            bool duplicate = false;
            for (int j = 0; j < kept; j++)
            {
                // Coinciding points can be picked twice, so a pick within 0.00001 of a kept one
                // and of exactly equal depth is skipped, and fewer than max may remain.
                duplicate |= Vector3.DistanceSquared(p[j], Points[idx]) < 1e-10f && dd[j] == Depths[idx];
            }
            if (duplicate)
            {
                continue;
            }
            p[kept] = Points[idx];
            nn[kept] = Normals[idx];
            dd[kept] = Depths[idx];
            kept++;
        }
        // Written back from the copies, since filling the front of the arrays directly could
        // overwrite a pick not yet read.
        for (int k = 0; k < kept; k++)
        {
            Points[k] = p[k];
            Normals[k] = nn[k];
            Depths[k] = dd[k];
            FaceContacts[k] = true;
        }
        Count = kept;
    }
}
