/*
 * Checks the layout of interface rectangles and the way clicks find their target. WorldWithCanvas
 * gives a test an 800 x 600 screen with a root canvas, and Element or AddButton places rectangles
 * in it, so expected positions can be worked out by hand from the lower-left corner. The click
 * tests go through the static Pointer, either by hierarchy path or by screen point, and read the
 * result from the counter that AddButton returns. Canvas groups, activity, drawing order and
 * raycast flags decide who is hit.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class InterfaceTests
{
    /// <summary>
    /// The caller owns the world and must dispose it. A scale factor of 2 leaves the canvas 400 x
    /// 300 units on the 800 x 600 screen.
    /// </summary>
    private static TestWorld WorldWithCanvas(out SceneObject canvas, float scaleFactor = 1f)
    {
        var world = new TestWorld();
        world.Runtime.Screen.Width = 800;
        world.Runtime.Screen.Height = 600;
        canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>().scaleFactor = scaleFactor;
        canvas.AddComponent<RectTransform>();
        return world;
    }

    /// <summary>
    /// Positions and sizes are in the parent's units, with the anchors as fractions of the parent's
    /// rectangle.
    /// </summary>
    private static RectTransform Element(TestWorld world, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var rect = world.Create(name, parent).AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.sizeDelta = sizeDelta;
        rect.anchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>
    /// The size is the span of the anchors plus sizeDelta, and the pivot lands at the anchor point
    /// plus the position. In the top-right case x is 800 - 5 - 100 = 695 and y is 600 - 5 - 50 =
    /// 545. In the stretched case the width is 800 - 40 = 760, and half of it left of the centre at
    /// 400 gives x = 20.
    /// </summary>
    [Theory]
    // centred 100 x 50 box
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 350f, 275f, 100f, 50f)]
    // anchored to the lower-left corner, pivot there, moved by (10, 20)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 10f, 20f, 100f, 50f)]
    // anchored top-right with the pivot at its top-right corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -5f, -5f, 695f, 545f, 100f, 50f)]
    // stretched over the whole width with 20 px margins each side, 40 px tall at the bottom
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -40f, 40f, 0f, 0f, 20f, 0f, 760f, 40f)]
    // stretched both ways: the anchors span the parent, size delta adds
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 800f, 600f)]
    public void RectangleFollowsAnchorsPivotSizeAndPosition(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float sizeX, float sizeY, float posX, float posY,
        float x, float y, float width, float height)
    {
        using var world = WorldWithCanvas(out var canvas);
        var rect = Element(world, "E", canvas, new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(sizeX, sizeY), new(posX, posY));
        Assert.Equal(new RectF(new Vector2(x, y), new Vector2(width, height)), rect.Rect);
        Assert.Equal(new Vector2(width, height), rect.LocalRect.Size);
        // LocalRect is measured from the pivot, so the centred 100 x 50 box starts at (-50, -25).
        Assert.Equal(-new Vector2(pivotX * width, pivotY * height), rect.LocalRect.Min);
    }

    [Fact]
    public void TheRootCanvasCoversTheScreenDividedByItsScaleFactor()
    {
        using var world = WorldWithCanvas(out var canvas, scaleFactor: 2f);
        var canvasRect = canvas.GetComponent<RectTransform>()!;
        Assert.Equal(new RectF(Vector2.Zero, new Vector2(400, 300)), canvasRect.Rect);
        var box = Element(world, "Box", canvas, new(0, 0), new(0, 0), new(0, 0), new(50, 50), new(10, 10));
        Assert.Equal(new RectF(new Vector2(10, 10), new Vector2(50, 50)), box.Rect);
        // Rect stays in canvas units, while the screen values are multiplied by the scale factor:
        // 10 becomes 20 and 50 becomes 100.
        Assert.Equal(new RectF(new Vector2(20, 20), new Vector2(100, 100)), box.ScreenRect);
        Assert.Equal(new Vector2(20, 20), box.ScreenPosition);
    }

    [Fact]
    public void ChildrenLayOutInTheirParentAndScaleWithIt()
    {
        using var world = WorldWithCanvas(out var canvas);
        var panel = Element(world, "Panel", canvas, new(0, 0), new(0, 0), new(0, 0), new(200, 100), new(100, 100));
        // Scaling works about the pivot, here the lower-left corner, so the panel stays at (100,
        // 100) and grows from 200 x 100 to 400 x 200.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var inner = Element(world, "Inner", panel.SceneObject, new(1, 1), new(1, 1), new(1, 1), new(20, 10), new(-10, -10));
        Assert.Equal(new RectF(new Vector2(100, 100), new Vector2(400, 200)), panel.Rect);
        // In the panel's units the inner box sits 10 in from its top-right corner: (170, 80)..(190, 90).
        Assert.Equal(new RectF(new Vector2(100 + 170 * 2, 100 + 80 * 2), new Vector2(40, 20)), inner.Rect);
        Assert.Equal(new Vector2(20, 10), inner.LocalRect.Size); // own units, scale not applied
    }

    [Fact]
    public void SettingTheScreenPositionMovesThePivotThere()
    {
        using var world = WorldWithCanvas(out var canvas, scaleFactor: 2f);
        var panel = Element(world, "Panel", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100), Vector2.Zero);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var marker = Element(world, "Marker", panel.SceneObject, new(0, 0), new(0, 0), new(0.5f, 0.5f), new(10, 10), Vector2.Zero);
        // The setter has to undo both the canvas scale and the panel's, together 4 pixels per
        // unit. The marker's anchor, the panel's lower-left corner, is at (200, 100) on screen, so
        // the target lies (-100, 400) pixels away, or (-25, 100) in the panel's units.
        marker.ScreenPosition = new Vector2(100, 500);
        // Compared to three decimals, as the position has been through a division and back.
        Assert.Equal(100f, marker.ScreenPosition.X, 3);
        Assert.Equal(500f, marker.ScreenPosition.Y, 3);
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsKeepsTheAnchors()
    {
        using var world = WorldWithCanvas(out var canvas);
        // The anchors span half the width, 400, so a width of 300 needs a sizeDelta of 300 - 400 =
        // -100. Vertically they coincide, and sizeDelta is the height itself.
        var bar = Element(world, "Bar", canvas, new(0, 0), new(0.5f, 0), new(0, 0), new(0, 10), Vector2.Zero);
        bar.SetSizeWithCurrentAnchors(new Vector2(300, 10));
        Assert.Equal(300f, bar.Rect.Width);
        Assert.Equal(new Vector2(-100, 10), bar.sizeDelta);
    }

    /// <summary>
    /// Makes a 100 x 40 button whose lower-left corner lies at the position given, measured from
    /// the parent's. The count is held in an array because the listener and the caller must share
    /// it; an int in the tuple would be a copy that stays 0.
    /// </summary>
    private static (Button Button, int[] Clicks) AddButton(TestWorld world, SceneObject parent, string name, Vector2 position)
    {
        var obj = world.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = new Vector2(100, 40);
        rect.anchoredPosition = position;
        // The Image is what a screen point hits; the Button beside it supplies the action.
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var clicks = new int[1];
        button.onClick.AddListener(() => clicks[0]++);
        return (button, clicks);
    }

    [Fact]
    public void ClickByPathRunsTheButtonsActions()
    {
        using var world = WorldWithCanvas(out var canvas);
        var (button, clicks) = AddButton(world, canvas, "Play", new Vector2(10, 10));
        // A path lists the object names from the root down, separated by slashes.
        Assert.True(Pointer.Click("Canvas/Play"));
        Assert.Equal(1, clicks[0]);

        button.interactable = false;
        Pointer.Click("Canvas/Play");
        Assert.Equal(1, clicks[0]);
        button.interactable = true;

        button.SceneObject.SetActive(false);
        // An inactive button and a path that leads nowhere are both answered with false, without
        // an exception.
        Assert.False(Pointer.Click("Canvas/Play"));
        Assert.False(Pointer.Click("Canvas/Nothing"));
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void APathSharedByAHiddenAndAShownElementFindsTheShownOne()
    {
        using var world = WorldWithCanvas(out var canvas);
        var (hidden, hiddenClicks) = AddButton(world, canvas, "Play", Vector2.Zero);
        // The hidden button was created first, so a search that stopped at the first match would
        // return it and the click would be lost.
        hidden.SceneObject.SetActive(false);
        var (_, shownClicks) = AddButton(world, canvas, "Play", Vector2.Zero);
        Assert.True(Pointer.Click("Canvas/Play"));
        Assert.Equal((0, 1), (hiddenClicks[0], shownClicks[0]));

        // Alone, an inactive element is still found, but cannot take a click.
        World.Destroy(World.Find("Canvas/Play"));
        Assert.Same(hidden.SceneObject, World.Find("Canvas/Play"));
        Assert.False(Pointer.Click("Canvas/Play"));
    }

    /// <summary>
    /// Each refused case turns off one flag alone. A click by path names its target and tests no
    /// point, yet it still obeys blocksRaycasts.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // not interactable
    [InlineData(true, false, false)] // lets hits through
    public void ACanvasGroupAboveDecidesWhetherAClickByPathLands(bool interactable, bool blocksRaycasts, bool lands)
    {
        using var world = WorldWithCanvas(out var canvas);
        var panel = world.Create("Panel", canvas);
        var group = panel.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocksRaycasts;
        var (_, clicks) = AddButton(world, panel, "Ok", Vector2.Zero);
        Assert.Equal(lands, Pointer.Click("Canvas/Panel/Ok"));
        Assert.Equal(lands ? 1 : 0, clicks[0]);

        // The same click now lands in all three cases, which shows that the group alone had
        // stopped it.
        group.Enabled = false; // a disabled group has no say
        Assert.True(Pointer.Click("Canvas/Panel/Ok"));
    }

    [Fact]
    public void ClickAtHitsTheTopmostElementUnderThePoint()
    {
        using var world = WorldWithCanvas(out var canvas);
        var (_, below) = AddButton(world, canvas, "Below", new Vector2(0, 0));
        var (_, above) = AddButton(world, canvas, "Above", new Vector2(50, 0)); // later in the hierarchy: drawn on top
        // Below covers x from 0 to 100 and Above from 50 to 150. So 75 lies in both and goes to
        // Above, 25 lies in Below alone, and (500, 500) is over neither.
        Assert.True(Pointer.ClickAt(new Vector2(75, 20)));
        Assert.Equal((0, 1), (below[0], above[0]));
        Assert.True(Pointer.ClickAt(new Vector2(25, 20)));
        Assert.Equal((1, 1), (below[0], above[0]));
        Assert.False(Pointer.ClickAt(new Vector2(500, 500)));
    }

    [Fact]
    public void AHitOnAChildLabelReachesTheButtonAbove()
    {
        using var world = WorldWithCanvas(out var canvas);
        var (button, clicks) = AddButton(world, canvas, "Play", Vector2.Zero);
        var label = world.Create("Label", button.SceneObject);
        // Anchors from zero to one with no size delta make the label fill the button, so the point
        // (50, 20) is at the centre of both.
        label.AddComponent<RectTransform>().anchorMax = Vector2.One;
        label.GetComponent<RectTransform>()!.anchorMin = Vector2.Zero;
        label.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
        label.AddComponent<Text>().text = "Play";
        // The hit test reports the label itself. It is ClickAt that goes on up the hierarchy to
        // the button.
        Assert.Same(label, Pointer.HitTest(new Vector2(50, 20)));
        Assert.True(Pointer.ClickAt(new Vector2(50, 20)));
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void AGroupThatLetsHitsThroughRevealsTheElementBehindButANonInteractableOneSwallowsThem()
    {
        using var world = WorldWithCanvas(out var canvas);
        var (_, behind) = AddButton(world, canvas, "Behind", Vector2.Zero);
        var overlay = world.Create("Overlay", canvas);
        var group = overlay.AddComponent<CanvasGroup>();
        // Front covers the same area as Behind and comes later in the hierarchy, so it takes the
        // hit unless its group lets it through.
        var (_, front) = AddButton(world, overlay, "Front", Vector2.Zero);

        group.blocksRaycasts = false;
        Pointer.ClickAt(new Vector2(20, 20));
        Assert.Equal((1, 0), (behind[0], front[0]));

        group.blocksRaycasts = true;
        group.interactable = false;
        Pointer.ClickAt(new Vector2(20, 20));
        Assert.Equal((1, 0), (behind[0], front[0])); // a shown but disabled panel is not clicked through
    }

    [Fact]
    public void RaycastTargetOffAndHigherSortingOrderDecideTheHit()
    {
        using var world = WorldWithCanvas(out var canvas);
        var (under, _) = AddButton(world, canvas, "Under", Vector2.Zero);
        var popup = world.Create("Popup");
        // Popup is a root of its own, so the two buttons are ranked by their canvases' sorting
        // order.
        popup.AddComponent<Canvas>().sortingOrder = 5;
        var (over, _) = AddButton(world, popup, "Over", Vector2.Zero);
        Assert.Same(popup.Transform.Find("Over")!.SceneObject, Pointer.HitTest(new Vector2(20, 20)));
        // With its only graphic no longer a target, the upper button drops out of the hit test and
        // the one under it is found, though the popup is still shown.
        over.GetComponent<Image>()!.raycastTarget = false;
        Assert.Same(under.SceneObject, Pointer.HitTest(new Vector2(20, 20)));
    }
}
