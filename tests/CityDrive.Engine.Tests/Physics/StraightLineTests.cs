using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class StraightLineTests
{
    [Theory]
    [InlineData(300f)]
    [InlineData(800f)]
    public void ASymmetricCarDrivenByBothRearWheelsKeepsItsLine(float torque)
    {
        using var world = new TestWorld();
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 2000f);
        var car = new TestCar(world, new Vector3(0f, TestCar.RestHeight, -900f));

        for (int i = 0; i < 1000; i++)
        {
            car.Motor(torque, car.Rear);
            world.Step(0.02f);
        }

        var position = car.Body.Position;
        Assert.True(position.Z > -800f); // it went somewhere
        // Within a metre of its line after hundreds of metres, and still heading straight on.
        Assert.True(MathF.Abs(position.X) < 1f, "drifted to x = " + position.X);
        float yaw = Maths.ToEuler(car.Body.Rotation).Y;
        Assert.True(yaw < 0.5f || yaw > 359.5f, "heading " + yaw);
    }
}
