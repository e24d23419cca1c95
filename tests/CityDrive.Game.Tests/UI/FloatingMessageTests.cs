/*
 * Checks that a floating text falls at a growing rate, fades out and removes itself after two
 * seconds, by sampling it halfway, just before and just after its end.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class FloatingMessageTests
{
    [Fact]
    public void DriftsDownQuadraticallyAndVanishesAsItsAlphaReachesZero()
    {
        using var world = new TestWorld();
        var obj = world.Create("+100");
        obj.Transform.LocalPosition = new System.Numerics.Vector3(5f, 5f, 0f);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Text>();
        obj.AddComponent<FloatingMessage>();

        world.Run(1f);
        // Half the life gives a quarter of the drift.
        Assert.InRange(obj.Transform.LocalPosition.Y, -26f, -24f);
        // The test never adds this group, so the message must supply it. At half life, alpha is 1
        // - 0.5² = 0.75.
        var group = obj.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.alpha, 0.74f, 0.76f);

        world.Run(0.98f);
        Assert.True(obj.Exists());
        world.Run(0.05f);

        Assert.False(obj.Exists());
        Assert.InRange(group.alpha, 0f, 0.001f);
        Assert.InRange(obj.Transform.LocalPosition.Y, -100.01f, -99.9f);
    }
}
