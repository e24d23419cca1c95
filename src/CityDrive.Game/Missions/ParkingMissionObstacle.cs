using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// An obstacle of a parking level in which no pedestrian may appear. Its box is the navigation
/// obstacle's box, axis-aligned: obstacles are placed unrotated.
/// </summary>
public class ParkingMissionObstacle : Behaviour
{
    public NavigationObstacle? obstacle;

    protected override void Awake() => obstacle ??= GetComponent<NavigationObstacle>();

    public Bounds GetBounds()
    {
        var nav = obstacle ?? GetComponent<NavigationObstacle>();
        return nav is null
            ? new Bounds(Transform.Position, System.Numerics.Vector3.Zero)
            : new Bounds(Transform.Position + nav.center, nav.size);
    }
}
