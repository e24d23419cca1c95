using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A trigger box on a route: computer drivers inside it hold its target speed.</summary>
public class VDX_AIBrakeZone : Behaviour
{
    /// <summary>km/h.</summary>
    public float targetSpeed = 50f;

    /// <summary>
    /// Brake to hold the zone's speed: none at or below it, rising to full at twice it. A zone of
    /// 0 km/h or less asks for a stop: full brake.
    /// </summary>
    public static float BrakeFor(float speed, float zoneSpeed) =>
        zoneSpeed <= 0f ? 1f : Maths.Lerp(0f, 1f, (speed - zoneSpeed) / zoneSpeed);

    /// <summary>Gas to reach the zone's speed: full from standing, none at it; none at all in a stop zone.</summary>
    public static float GasFor(float speed, float zoneSpeed) =>
        zoneSpeed <= 0f ? 0f : Maths.Lerp(1f, 0f, speed / zoneSpeed);
}
