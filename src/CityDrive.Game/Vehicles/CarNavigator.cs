using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>The path-finding agent of a computer-driven car, on its child "Navigator".</summary>
public static class CarNavigator
{
    public const string NAME = "Navigator";

    /// <summary>
    /// An agent of radius 1, speed 1, angular speed 1000, height 1 and avoidance priority 50 at a point
    /// of the car; the car carries it (it does not move itself) and it shows the way.
    /// </summary>
    public static NavigationAgent Create(Transform car, Vector3 localPosition, int areaMask)
    {
        var obj = new SceneObject(NAME);
        obj.Transform.SetParent(car, worldPositionStays: false);
        obj.Transform.LocalPosition = localPosition;
        var agent = obj.AddComponent<NavigationAgent>();
        agent.radius = 1f;
        agent.speed = 1f;
        agent.angularSpeed = 1000f;
        agent.height = 1f;
        agent.avoidancePriority = 50;
        agent.areaMask = areaMask;
        agent.updatePosition = false;
        agent.updateHeading = false;
        return agent;
    }
}
