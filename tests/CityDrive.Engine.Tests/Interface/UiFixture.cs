using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>An 800 x 600 screen with one canvas, and elements placed by their lower-left corner.</summary>
internal static class UiFixture
{
    public static TestWorld World(out SceneObject canvas)
    {
        var world = new TestWorld();
        world.Runtime.Screen.Width = 800;
        world.Runtime.Screen.Height = 600;
        canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        return world;
    }

    /// <summary>An element with its pivot and anchors at the parent's lower-left corner.</summary>
    public static RectTransform Box(TestWorld world, string name, SceneObject parent, float x, float y, float width, float height)
    {
        var rect = world.Create(name, parent).AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.sizeDelta = new Vector2(width, height);
        rect.anchoredPosition = new Vector2(x, y);
        return rect;
    }
}
