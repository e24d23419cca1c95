/*
 * Steps a ray through square cells on the xz plane, ignoring height. The constructor finds the
 * starting cell and the ray distances of the next x and z boundaries; each Next call hands out the
 * current cell and then crosses the nearer boundary. Next changes the struct itself, so it has to
 * live in a mutable variable.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Visits the cells of a square grid in the xz plane that a ray segment crosses, in order.</summary>
internal struct GridWalker
{
    private int ix;
    private int iz;
    private readonly int stepX;
    private readonly int stepZ;
    private float tMaxX;
    private float tMaxZ;
    private readonly float tDeltaX;
    private readonly float tDeltaZ;
    private float tEntry;
    private readonly float tEnd;
    private int guard;
    private bool done;

    public GridWalker(Vector3 origin, Vector3 direction, float t0, float t1, float cellSize, float originX, float originZ)
    {
        var p = origin + direction * t0;
        float fx = (p.X - originX) / cellSize, fz = (p.Z - originZ) / cellSize;
        ix = (int)MathF.Floor(fx);
        iz = (int)MathF.Floor(fz);
        stepX = direction.X > 0f ? 1 : direction.X < 0f ? -1 : 0;
        stepZ = direction.Z > 0f ? 1 : direction.Z < 0f ? -1 : 0;
        tDeltaX = stepX != 0 ? cellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        tDeltaZ = stepZ != 0 ? cellSize / MathF.Abs(direction.Z) : float.PositiveInfinity;
        // The first boundary distance is the fraction of a cell still ahead times the distance per
        // cell. With p.X - originX = 3, cells of 2 and direction.X = 0.5, fx is 1.5, tDeltaX is 4
        // and tMaxX is t0 + 2.
        tMaxX = stepX > 0 ? t0 + (ix + 1 - fx) * tDeltaX : stepX < 0 ? t0 + (fx - ix) * tDeltaX : float.PositiveInfinity;
        tMaxZ = stepZ > 0 ? t0 + (iz + 1 - fz) * tDeltaZ : stepZ < 0 ? t0 + (fz - iz) * tDeltaZ : float.PositiveInfinity;
        tEntry = t0;
        tEnd = t1;
        guard = 0;
        done = t1 < t0;
    }

    /// <summary>The next cell and the ray distance at which the ray enters it.</summary>
    public bool Next(out int cellX, out int cellZ, out float entry)
    {
        cellX = ix;
        cellZ = iz;
        entry = tEntry;
        if (done)
        {
            return false;
        }
        if (++guard > 100000)
        {
            done = true;
        }
        if (tMaxX < tMaxZ)
        {
            tEntry = tMaxX;
            tMaxX += tDeltaX;
            ix += stepX;
        }
        else
        {
            tEntry = tMaxZ;
            tMaxZ += tDeltaZ;
            iz += stepZ;
        }
        // The cell already copied out is still returned; only the following call reports the end.
        if (tEntry > tEnd)
        {
            done = true;
        }
        return true;
    }
}
