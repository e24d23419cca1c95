/*
 * Guards the interface's frame loop against garbage: a scrolled row, a fitted layout, a grid and a
 * fading image are run until settled, then stepped while allocations are counted. The closing
 * checks on width and scroll position show that layout and spring really did their work.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class InterfaceFrameAllocationTests
{
    [Fact]
    public void LayingOutScrollingAndFadingAllocateNothingPerFrame()
    {
        using var world = UiFixture.World(out var canvas);
        var view = UiFixture.Box(world, "View", canvas, 0, 0, 200, 100);
        var content = UiFixture.Box(world, "Content", view.SceneObject, 0, 0, 600, 100);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 4;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var images = new List<Image>();
        for (int i = 0; i < 8; i++)
        {
            images.Add(UiFixture.Box(world, "Item" + i, content.SceneObject, 0, 0, 80, 80).SceneObject.AddComponent<Image>());
        }
        var grid = UiFixture.Box(world, "Grid", canvas, 300, 0, 200, 200).SceneObject.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 6; i++)
        {
            UiFixture.Box(world, "Cell" + i, grid.SceneObject, 0, 0, 10, 10);
        }
        // Lets first-time work, such as the initial layout, happen before counting starts.
        world.Frames(120);

        long allocated = Allocations.InQuietWindow(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                // An elastic overshoot springing back, and a fade read each frame.
                if (i % 60 == 0)
                {
                    scroll.horizontalNormalizedPosition = -0.3f;
                    images[0].CrossFadeAlpha(i % 120 == 0 ? 0f : 1f, 0.5f, ignoreTimeScale: true);
                }
                _ = images[0].DrawnColor;
                world.Runtime.Step(1f / 60f);
            }
        });

        Assert.Equal(0, allocated);
        // Eight items of 80 and seven gaps of 4 give 668, in place of the 600 the box was made
        // with.
        Assert.Equal(8 * 80 + 7 * 4, content.Rect.Width);
        // The last throw is at frame 240, which leaves 60 frames to spring back to 0.
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 2);
    }
}
