using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A route: waypoints in driving order, open or closed, with the distance at which a waypoint
/// counts as reached. Its length is measured once when it wakes.
/// </summary>
public class VDX_AIWaypointsContainer : Behaviour
{
    public bool closeCircle = true;
    public List<Transform> waypoints = new();
    public float passDistance = 15f;

    public float PathDistance { get; set; }

    public int Count => waypoints.Count;

    /// <summary>The waypoint at an index, without wrapping.</summary>
    public Transform Get(int index) => waypoints[index];

    protected override void Awake() => CalculatePathDistance();

    /// <summary>Sums the legs of the route (and the closing leg of a loop); stores and returns it.</summary>
    public float CalculatePathDistance()
    {
        int count = waypoints.Count;
        float total = 0f;
        int legs = count - 1 + (closeCircle ? 1 : 0);
        for (int i = 0; i < legs && count > 0; i++)
        {
            total += Vector3.Distance(waypoints[i].Position, waypoints[(i + 1) % count].Position);
        }
        PathDistance = total;
        return total;
    }
}
