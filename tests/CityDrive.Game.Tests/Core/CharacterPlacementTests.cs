/*
 * Checks that SetPosition takes a point on the ground, not a capsule centre, and lifts the
 * character so that it stands there. One test builds a box as ground, places the controller and
 * then presses it down to confirm the contact.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class CharacterPlacementTests
{
    [Fact]
    public void SetPositionStandsTheCharacterOneCentreHeightAndOneSkinAboveTheGround()
    {
        using var world = new TestWorld();
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0f, 1.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var player = world.Create("Player");
        var controller = player.AddComponent<CharacterController>();
        // A standing character: a 2.8 m capsule around the object's origin.
        controller.height = 2.8f;
        controller.radius = 0.4f;
        controller.skinWidth = 0.08f;
        world.Step(0.02f);

        controller.SetPosition(new Vector3(3f, 2f, -1f));

        Assert.Equal(3f, player.Transform.Position.X);
        // The box top is at 1.5 + 0.5 = 2; half the capsule height, 1.4, and the 0.08 skin bring
        // the origin to 3.48.
        Assert.Equal(3.48f, player.Transform.Position.Y, 5);
        Assert.Equal(-1f, player.Transform.Position.Z);
        // The controller takes that as standing: pressed down, it stays and is grounded.
        controller.Move(new Vector3(0f, -0.1f, 0f));
        Assert.True(controller.IsGrounded);
        Assert.Equal(3.48f, player.Transform.Position.Y, 2);
    }
}
