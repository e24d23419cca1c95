using System.Numerics;

namespace CityDrive.Engine;

public sealed partial class NavigationAgent
{
    // Carried agents are moved by Follow alone; their own frame only keeps up with graph changes.
    private bool carried;

    /// <summary>
    /// For an agent whose object something else moves (a driven car carrying it, with
    /// <see cref="updatePosition"/> off): takes the point on its own areas nearest
    /// <paramref name="position"/> as where it stands, keeps its path without planning again, passes
    /// the corners it has reached (within <paramref name="reach"/>) or left behind along the next leg, and points
    /// <see cref="desiredVelocity"/> at the next corner at its speed. False, keeping the path, when
    /// the point is off its areas. From the first call on, the agent no longer moves itself.
    /// </summary>
    public bool Follow(Vector3 position, float reach)
    {
        if (world is null || !IsActiveAndEnabled)
        {
            return false;
        }
        if (!world.FindNearest(position - Vector3.UnitY * baseOffset, world.placementDistance, areaMask, out var location))
        {
            return false;
        }
        carried = true;
        surfacePosition = location.Position;
        currentEdge = location.Edge;
        placed = true;
        lastWritten = Transform.Position;
        if (!pathHeld || currentPath.count == 0)
        {
            desiredVelocityValue = Vector3.Zero;
            return true;
        }
        float reachSquared = reach * reach;
        while (next < currentPath.count - 1)
        {
            var corner = currentPath.corners[next];
            var flat = new Vector3(corner.X - surfacePosition.X, 0f, corner.Z - surfacePosition.Z);
            // Past a corner: already along the leg that leaves it.
            var leg = currentPath.corners[next + 1] - corner;
            bool beyond = Vector3.Dot(surfacePosition - corner, leg) > 0f;
            if (flat.LengthSquared() > reachSquared && !beyond)
            {
                break;
            }
            next++;
        }
        if (next >= currentPath.count)
        {
            next = currentPath.count - 1;
        }
        var toCorner = currentPath.corners[next] - surfacePosition;
        float length = toCorner.Length();
        desiredVelocityValue = length > 1e-6f && !stopped ? toCorner / length * Sane(speed) : Vector3.Zero;
        velocityValue = desiredVelocityValue;
        return true;
    }
}
