/*
 * Lets the orbit camera circle a car for two seconds, then checks its angle, its distance and
 * where it looks.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class OrbitViewCameraTests
{
    [Fact]
    public void CirclesTheRaisedCentreAndLooksAtTheTarget()
    {
        using var world = new TestWorld();
        var target = world.Create("Car");
        target.Transform.Position = new Vector3(5f, 0f, 5f);
        var orbit = world.Add<OrbitViewCamera>("Orbit");
        orbit.target = target.Transform;

        world.Run(2f);

        Assert.InRange(orbit.CurrentAngle, 19.9f, 20.1f);
        // The circle is centred 0.7 above the target, but the view goes to the target itself, so
        // the two checks use different points.
        var centre = target.Transform.Position + new Vector3(0f, 0.7f, 0f);
        Assert.Equal(orbit.rotationDistance, Vector3.Distance(centre, orbit.Transform.Position), 3);
        var toTarget = Vector3.Normalize(target.Transform.Position - orbit.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, orbit.Transform.Forward) > 0.9999f);
    }
}
