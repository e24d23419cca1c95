using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Host.Chapters;

/// <summary>
/// How a driver who ran into something finds a way round it: looks past the place where the car
/// stuck, to either side, for a point the car can reach along a clear way and drive on from towards
/// its target, the nearest such point first.
/// </summary>
public static class WayRound
{
    /// <summary>How far past the place it stuck the way round comes back to the line to the target.</summary>
    public const float PastMetres = 8f;

    /// <summary>How far on from the point round the way must stay clear.</summary>
    private const float OnMetres = 12f;

    private const float SideStep = 2.5f;
    private const int SideSteps = 8;

    /// <summary>Rays across the width of the way: close enough that no post slips between two.</summary>
    private const int Rays = 7;

    /// <summary>Above the ground and below a car's roof: what a bumper or a door would hit.</summary>
    private const float EyeHeight = 0.7f;

    /// <summary>
    /// The point round what stopped the car at <paramref name="stuckAt"/>, reached from
    /// <paramref name="from"/> and with the way on towards <paramref name="target"/> clear for a car of
    /// <paramref name="halfWidth"/>; <paramref name="firstSide"/> (1 right, -1 left) is tried first at
    /// each distance. Null when no way round is seen.
    /// </summary>
    public static Vector3? Find(Vector3 from, Vector3 stuckAt, Vector3 target, float halfWidth, float firstSide, int solidLayers)
    {
        var along = CarDriver.Flat(target - stuckAt);
        if (along.LengthSquared() < 1f)
        {
            return null;
        }
        along = Vector3.Normalize(along);
        var right = new Vector3(along.Z, 0f, -along.X);
        float height = from.Y + EyeHeight;
        var start = CarDriver.Flat(from) with { Y = height };
        var past = CarDriver.Flat(stuckAt) + along * PastMetres;
        for (int step = 1; step <= SideSteps; step++)
        {
            for (int turn = 0; turn < 2; turn++)
            {
                float side = turn == 0 ? firstSide : -firstSide;
                var point = (past + right * (side * step * SideStep)) with { Y = height };
                if (Clear(start, point, halfWidth, solidLayers) && Clear(point, point + along * OnMetres, halfWidth, solidLayers))
                {
                    return point with { Y = 0f };
                }
            }
        }
        return null;
    }

    /// <summary>Whether nothing solid stands in a way of the car's width from one point to another.</summary>
    public static bool Clear(Vector3 from, Vector3 to, float halfWidth, int solidLayers)
    {
        var way = to - from;
        float length = way.Length();
        if (length < 0.01f)
        {
            return true;
        }
        var direction = way / length;
        var across = new Vector3(direction.Z, 0f, -direction.X);
        for (int i = 0; i < Rays; i++)
        {
            float offset = -halfWidth + 2f * halfWidth * i / (Rays - 1);
            if (Physics.Raycast(from + across * offset, direction, length, solidLayers, QueryTriggerInteraction.Ignore))
            {
                return false;
            }
        }
        return true;
    }
}
