/*
 * Checks that the motion camera, once shown, starts at one transform facing another, glides there
 * at the given speed and can be hidden again.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class MotionCameraTests
{
    [Fact]
    public void ShowPutsTheCameraAtTheStartLookingAtTheEndAndItGlidesThereAtItsSpeed()
    {
        using var world = new TestWorld();
        var from = world.Create("From");
        from.Transform.Position = new Vector3(0f, 2f, 0f);
        var to = world.Create("To");
        to.Transform.Position = new Vector3(0f, 2f, 10f);
        var motion = world.Add<MotionCamera>("Cut-in");
        motion.SceneObject.SetActive(false);

        motion.Show(from.Transform, to.Transform, 4f);
        Assert.True(motion.SceneObject.ActiveSelf);
        Assert.True(Vector3.Dot(Vector3.UnitZ, motion.Transform.Forward) > 0.9999f);

        world.Run(1f);
        // At speed 4 one second covers about 4 of the 10 units; the range allows for frame steps.
        Assert.InRange(motion.Transform.Position.Z, 3.9f, 4.1f);
        world.Run(3f);
        // Arrival takes 2.5 seconds, so after 4 the camera must rest exactly at the end without
        // overshooting.
        Assert.Equal(to.Transform.Position, motion.Transform.Position);

        motion.Hide();
        Assert.False(motion.SceneObject.ActiveSelf);
    }
}
