/*
 * Checks how a ScrollRect moves its content, either through the normalized position or by a
 * finger, and what happens at the ends. View builds the same setting for each test: the content is
 * 400 points wider than the view, so its X runs from 0 down to -400 as the normalized position
 * goes from 0 to 1. The movement type decides whether it may go beyond that, and inertia is off
 * unless a test turns it on.
 */
using System.Numerics;

namespace CityDrive.Engine.Tests;

public class ScrollRectTests
{
    /// <summary>A 200 x 100 view over content 600 wide, at the view's left end.</summary>
    private static (ScrollRect Scroll, RectTransform Content) View(Engine.Testing.TestWorld world, SceneObject canvas, ScrollMovementType movement)
    {
        var view = UiFixture.Box(world, "View", canvas, 100, 100, 200, 100);
        // Gives the view a graphic for the finger to hit.
        view.SceneObject.AddComponent<Image>();
        var content = UiFixture.Box(world, "Content", view.SceneObject, 0, 0, 600, 100);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        scroll.movementType = movement;
        scroll.inertia = false;
        return (scroll, content);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -200f)]
    [InlineData(1f, -400f)]
    [InlineData(1.25f, -500f)]
    public void NormalizedPositionMovesTheContentAcrossItsScrollableRange(float position, float contentX)
    {
        using var world = UiFixture.World(out var canvas);
        var (scroll, content) = View(world, canvas, ScrollMovementType.Elastic);
        var heard = new List<Vector2>();
        scroll.onValueChanged.AddListener(heard.Add);

        scroll.horizontalNormalizedPosition = position;

        Assert.Equal(contentX, content.anchoredPosition.X, 3);
        Assert.Equal(position, scroll.horizontalNormalizedPosition, 3);
        // Setting 0 moves nothing, so no listener is called.
        Assert.Equal(position == 0f ? 0 : 1, heard.Count);
    }

    [Fact]
    public void ElasticContentPulledPastAnEndSpringsBackOnceLetGoEvenWhilePaused()
    {
        using var world = UiFixture.World(out var canvas);
        var (scroll, content) = View(world, canvas, ScrollMovementType.Elastic);
        // With scaled time at a standstill, the spring can only come back by unscaled time.
        world.Time.TimeScale = 0f;

        Pointer.Press(0, new Vector2(150, 150));
        Pointer.Move(0, new Vector2(250, 150));
        world.Step();
        float pulled = content.anchoredPosition.X;
        world.Step();
        // While the finger still holds the content the spring must not pull, so a further step
        // leaves it exactly in place.
        Assert.Equal(pulled, content.anchoredPosition.X);

        Pointer.Release(0);
        world.Run(1f);

        // The finger moved 100 points but the content less, because the pull past an end meets
        // resistance.
        Assert.InRange(pulled, 1f, 99f);
        Assert.Equal(0f, content.anchoredPosition.X, 2);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void ClampedContentStopsAtTheEndsAndADisabledAxisDoesNotMove()
    {
        using var world = UiFixture.World(out var canvas);
        var (scroll, content) = View(world, canvas, ScrollMovementType.Clamped);

        Pointer.Press(0, new Vector2(150, 150));
        Pointer.Move(0, new Vector2(100, 190));
        // The finger has now gone 550 points left, and the content stops at -400. The 40 points
        // upwards count for nothing, as the vertical axis is off.
        Pointer.Move(0, new Vector2(-400, 190));

        Assert.Equal(new Vector2(-400f, 0f), content.anchoredPosition);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void ALetGoDragGlidesOnAndSlowsDown()
    {
        using var world = UiFixture.World(out var canvas);
        var (scroll, content) = View(world, canvas, ScrollMovementType.Clamped);
        scroll.inertia = true;
        world.Step();
        Pointer.Press(0, new Vector2(250, 150));
        Pointer.Move(0, new Vector2(240, 150));
        Pointer.Release(0);
        // Taken before the next step, so that whatever movement follows comes from the glide alone
        // and not from the drag.
        float released = content.anchoredPosition.X;
        world.Step();
        float first = released - content.anchoredPosition.X;
        world.Step();
        // The distance covered in the second step only; positive values mean the content is still
        // going left.
        float second = released - content.anchoredPosition.X - first;

        Assert.True(first > 0f && second > 0f && second < first, $"steps {first} then {second}");
        scroll.StopMovement();
        float stopped = content.anchoredPosition.X;
        world.Step();
        // Compared exactly, because any speed left over would show as a small shift.
        Assert.Equal(stopped, content.anchoredPosition.X);
    }
}
