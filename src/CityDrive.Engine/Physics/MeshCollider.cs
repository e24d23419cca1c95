/*
 * Holds a triangle mesh in world space and answers ray, sphere and box queries on it.
 * UpdateWorldShape rebuilds when the pose, scale or arrays have changed: Build transforms the
 * vertices and packs the valid triangles, then BuildGrid sorts them into xz cells. Queries visit
 * only the cells they touch and use stamps to test a triangle once although several cells may list
 * it. Triangle numbers passed between the methods index the packed list, not the public array, and
 * hold only until the next rebuild.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A triangle mesh for static ground and buildings (or a kinematic platform). Triangles are
/// one-sided: the front face is the side of cross(b - a, c - a); rays and contacts only meet it
/// from the front. On a moving (non-kinematic) body it takes part in queries only.
/// </summary>
public sealed class MeshCollider : Collider
{
    private const int MaxCellsPerAxis = 256;

    /// <summary>Vertices in object space.</summary>
    public Vector3[] vertices = Array.Empty<Vector3>();

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles = Array.Empty<int>();

    private Vector3[] worldVertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private int[] tris = Array.Empty<int>();
    /// <summary>
    /// The stamp of the last query that looked at each triangle. Stamps start at 1, so the zeros of
    /// a new array mean not yet visited.
    /// </summary>
    private int[] triStamps = Array.Empty<int>();
    /// <summary>
    /// Cell i owns the entries of cellTris from cellStart[i] up to, but not including, cellStart[i
    /// + 1]; one extra element closes the last cell.
    /// </summary>
    private int[] cellStart = Array.Empty<int>();
    private int[] cellTris = Array.Empty<int>();
    private int triangleCount;
    private int cellsX;
    private int cellsZ;
    private float cellSize = 1f;
    private float gridX;
    private float gridZ;
    private int stamp;
    private Vector3 builtPosition;
    private Quaternion builtRotation;
    private Vector3 builtScale;
    /// <summary>
    /// The arrays used by the last build, compared by reference. Editing elements in place goes
    /// unnoticed; SetMesh forces a rebuild even for the same arrays.
    /// </summary>
    private Vector3[]? builtVertices;
    private int[]? builtTriangles;
    private bool warnedMoving;

    internal override ColliderShape Shape => ColliderShape.Mesh;

    internal int TriangleCount => triangleCount;

    /// <summary>Replaces the mesh; triangles with an index out of range are dropped with an error.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        vertices = meshVertices ?? Array.Empty<Vector3>();
        triangles = meshTriangles ?? Array.Empty<int>();
        // No vertex array equals null here, so the next UpdateWorldShape must rebuild. Without a
        // valid pose that work waits until a later call.
        builtVertices = null;
        if (poseValid)
        {
            UpdateWorldShape();
        }
    }

    internal void WarnMovingOnce()
    {
        if (!warnedMoving)
        {
            warnedMoving = true;
            Log.Warning("Mesh collider on " + Name + " is on a moving body; it takes part in queries only.");
        }
    }

    internal override void UpdateWorldShape()
    {
        worldBasis = Mat3.FromQuaternion(rotation);
        worldCenter = position;
        // The comparison is exact, so the slightest movement or turn rebuilds all world vertices
        // and the grid. A mesh at rest costs only this test.
        if (builtVertices == vertices && builtTriangles == triangles && builtPosition == position && builtRotation == rotation && builtScale == scale)
        {
            return;
        }
        Build();
    }

    private void Build()
    {
        builtVertices = vertices;
        builtTriangles = triangles;
        builtPosition = position;
        builtRotation = rotation;
        builtScale = scale;
        if (worldVertices.Length != vertices.Length)
        {
            worldVertices = new Vector3[vertices.Length];
        }
        var box = Aabb.Empty;
        for (int i = 0; i < vertices.Length; i++)
        {
            var w = position + Vector3.Transform(vertices[i] * scale, rotation);
            worldVertices[i] = w;
        }
        // Valid triangles only; a degenerate or out-of-range one is dropped.
        int count = triangles.Length / 3;
        // These three arrays only grow, so they may be longer than needed; triangleCount, not
        // their length, says how much is in use.
        if (tris.Length < count * 3)
        {
            tris = new int[count * 3];
            normals = new Vector3[count];
            triStamps = new int[count];
        }
        int valid = 0;
        // Leftover indices form no triangle: 7 indices give a count of 2, and the odd one raises
        // the same error as a bad index.
        bool reported = triangles.Length % 3 != 0;
        for (int i = 0; i < count; i++)
        {
            int a = triangles[i * 3], b = triangles[i * 3 + 1], c = triangles[i * 3 + 2];
            // The cast turns a negative index into a huge number, so one comparison checks both
            // ends of the range.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                reported = true;
                continue;
            }
            var n = Vector3.Cross(worldVertices[b] - worldVertices[a], worldVertices[c] - worldVertices[a]);
            float len = n.Length();
            // The length is twice the triangle's area. Dividing by almost zero would give a
            // useless normal, so the triangle is skipped without an error.
            if (len < 1e-12f)
            {
                continue;
            }
            // Valid triangles close up behind dropped ones: if source triangle 1 is dropped,
            // source triangle 2 gets number 1.
            tris[valid * 3] = a;
            tris[valid * 3 + 1] = b;
            tris[valid * 3 + 2] = c;
            normals[valid] = n / len;
            // Only corners of kept triangles count, so stray vertices do not enlarge the bounds
            // and thereby the grid cells.
            box.Include(worldVertices[a]);
            box.Include(worldVertices[b]);
            box.Include(worldVertices[c]);
            valid++;
        }
        if (reported)
        {
            Log.Error("Mesh collider on " + Name + " has triangle indices out of range; those triangles are ignored.");
        }
        triangleCount = valid;
        if (valid == 0)
        {
            // With nothing included the box would still be the empty one, so it shrinks to a point
            // that the grid arithmetic can use.
            box = new Aabb(position, position);
        }
        bounds = box;
        BuildGrid();
    }

    private void BuildGrid()
    {
        // Needs the final bounds and triangle count. The grid ignores height, so each cell is a
        // vertical column and queries must check y themselves.
        var size = bounds.Max - bounds.Min;
        float area = MathF.Max(size.X * size.Z, 1e-6f);
        // About two triangles per cell keeps short wheel rays to a handful of triangle tests.
        float cell = triangleCount > 0 ? MathF.Sqrt(area / triangleCount) : 1f;
        // Two lower limits on the cell size: one caps the cell count of a long, dense mesh, the
        // other keeps tiny meshes from getting cells under 0.25. For 100 by 50 with 5000 triangles
        // the cell is 1, giving 101 by 51 cells.
        cell = MathF.Max(cell, MathF.Max(size.X, size.Z) / MaxCellsPerAxis);
        cellSize = MathF.Max(cell, 0.25f);
        gridX = bounds.Min.X;
        gridZ = bounds.Min.Z;
        cellsX = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize) + 1);
        cellsZ = Math.Max(1, (int)MathF.Ceiling(size.Z / cellSize) + 1);
        var counts = new int[cellsX * cellsZ + 1];
        // The first pass counts the entries per cell, the second writes them, so all lists fit in
        // one array of exact size.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int sum = 0;
                // Turns counts into start offsets: 2, 0, 1 and the spare 0 become 0, 2, 2, 3.
                for (int i = 0; i < counts.Length; i++)
                {
                    int c = counts[i];
                    counts[i] = sum;
                    sum += c;
                }
                // Cloned because the fill below advances counts as write positions, while queries
                // need the untouched starts.
                cellStart = (int[])counts.Clone();
                cellTris = new int[sum];
            }
            for (int t = 0; t < triangleCount; t++)
            {
                GetTriangle(t, out var a, out var b, out var c);
                var lo = Vector3.Min(a, Vector3.Min(b, c));
                var hi = Vector3.Max(a, Vector3.Max(b, c));
                CellRange(lo, hi, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int index = z * cellsX + x;
                        if (pass == 0)
                        {
                            counts[index]++;
                        }
                        else
                        {
                            cellTris[counts[index]++] = t;
                        }
                    }
                }
            }
        }
    }

    private void CellRange(Vector3 lo, Vector3 hi, out int x0, out int z0, out int x1, out int z1)
    {
        // Clamping sends anything beyond the grid to its border cells, so callers can index the
        // result directly.
        x0 = Math.Clamp((int)MathF.Floor((lo.X - gridX) / cellSize), 0, cellsX - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.Z - gridZ) / cellSize), 0, cellsZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((hi.X - gridX) / cellSize), 0, cellsX - 1);
        z1 = Math.Clamp((int)MathF.Floor((hi.Z - gridZ) / cellSize), 0, cellsZ - 1);
    }

    internal void GetTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = worldVertices[tris[t * 3]];
        b = worldVertices[tris[t * 3 + 1]];
        c = worldVertices[tris[t * 3 + 2]];
    }

    internal Vector3 GetNormal(int t) => normals[t];

    /// <summary>Triangles whose bounds overlap <paramref name="box"/>, each once, in a deterministic order.</summary>
    internal void QueryTriangles(in Aabb box, List<int> results)
    {
        results.Clear();
        if (triangleCount == 0 || !box.Overlaps(bounds))
        {
            return;
        }
        CellRange(box.Min, box.Max, out int x0, out int z0, out int x1, out int z1);
        int s = NextStamp();
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Cells are walked by row and list their triangles in ascending order, which makes
                // the result order repeatable.
                int index = z * cellsX + x;
                for (int k = cellStart[index], end = cellStart[index + 1]; k < end; k++)
                {
                    int t = cellTris[k];
                    if (triStamps[t] == s)
                    {
                        continue;
                    }
                    triStamps[t] = s;
                    GetTriangle(t, out var a, out var b, out var c);
                    var lo = Vector3.Min(a, Vector3.Min(b, c));
                    var hi = Vector3.Max(a, Vector3.Max(b, c));
                    // Sharing a cell proves only closeness in xz; this test also rules out
                    // triangles far above or below.
                    if (box.Overlaps(new Aabb(lo, hi)))
                    {
                        results.Add(t);
                    }
                }
            }
        }
    }

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(triStamps);
            stamp = 1;
        }
        return stamp;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (triangleCount == 0)
        {
            return false;
        }
        // Clip the ray to the mesh bounds (slightly grown so flat meshes have thickness).
        var box = bounds.Expanded(1e-3f);
        float t0 = 0f, t1 = maxDistance;
        if (!RayClip.ToBox(origin, direction, box, ref t0, ref t1))
        {
            return false;
        }
        // Also the length limit for later triangle tests, so it shrinks as hits are found.
        float best = maxDistance;
        int bestTri = -1;
        int s = NextStamp();
        var walker = new GridWalker(origin, direction, t0, t1, cellSize, gridX, gridZ);
        while (walker.Next(out int cx, out int cz, out float entry))
        {
            // Cells come in order of distance, so nothing in this cell or beyond can beat the hit
            // already found. Stopping at the first hit would be wrong, since a large triangle may
            // be hit far beyond the cell that listed it.
            if (entry > best)
            {
                break;
            }
            // Skipped rather than ended: the grown box lets a ray start just outside the grid, in
            // cell -1, and enter it on the next step.
            if (cx < 0 || cz < 0 || cx >= cellsX || cz >= cellsZ)
            {
                continue;
            }
            int index = cz * cellsX + cx;
            for (int k = cellStart[index], end = cellStart[index + 1]; k < end; k++)
            {
                int t = cellTris[k];
                if (triStamps[t] == s)
                {
                    continue;
                }
                triStamps[t] = s;
                GetTriangle(t, out var a, out var b, out var c);
                // The first hit is accepted even at exactly maxDistance; later ones must be
                // strictly nearer, so on a tie the triangle tested first wins.
                if (Geometry.RayTriangle(origin, direction, a, b, c, best, out float th) && (bestTri < 0 || th < best))
                {
                    best = th;
                    bestTri = t;
                }
            }
        }
        if (bestTri < 0)
        {
            return false;
        }
        distance = best;
        normal = normals[bestTri];
        return true;
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        var box = new Aabb(center - new Vector3(radius), center + new Vector3(radius));
        var list = Scratch;
        QueryTriangles(box, list);
        foreach (int t in list)
        {
            GetTriangle(t, out var a, out var b, out var c);
            // Measures distance to the surface only, so a sphere touching from behind counts too,
            // unlike rays and contacts.
            var q = Geometry.ClosestPointOnTriangle(center, a, b, c, out _);
            if (Vector3.DistanceSquared(q, center) <= radius * radius)
            {
                return true;
            }
        }
        return false;
    }

    [ThreadStatic]
    private static List<int>? scratch;

    /// <summary>
    /// One reusable list per thread, created on first use. Its contents last only until the next
    /// user on that thread clears it.
    /// </summary>
    private static List<int> Scratch => scratch ??= new List<int>(64);
}
