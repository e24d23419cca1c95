/*
 * Checks how DistanceTrigger sizes a marker, lifts an icon and picks a font size from the camera
 * distance. The test configures the trigger on an inactive object and then activates it, and the
 * values are expected at once, without a frame.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class DistanceTriggerTests
{
    /// <summary>
    /// The limits 25 and 2500 are squared distances, 5 m and 50 m, so 1 m and 100 m clamp to the
    /// ends. At 10 m the fraction is 75 / 2475, about 0.03; the font comes to 12.5 and is cut to
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, 12)]
    [InlineData(100f, 3f, 2.5f, 30)]
    [InlineData(10f, 1f + 2f * (100f - 25f) / (2500f - 25f), 0.5f + 2f * (100f - 25f) / (2500f - 25f), 12)]
    public void SizeHeightAndFontFollowTheSquaredCameraDistance(float distance, float scale, float iconHeight, int font)
    {
        using var world = new TestWorld();
        world.Create("Camera").AddComponent<Camera>();
        var root = world.Create("Target");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 0f, distance);
        var marker = world.Create("Marker", root);
        var icon = world.Create("Icon", root);
        var trigger = root.AddComponent<DistanceTrigger>();
        trigger.marker = marker.Transform;
        trigger.icon = icon.Transform;
        trigger.text = world.Create("Label", root).AddComponent<Text>();
        trigger.minMarkerScale = Vector3.One;
        trigger.maxMarkerScale = new Vector3(3f);
        trigger.minMaxIconHeight = new Vector2(0.5f, 2.5f);
        trigger.minMaxTextSize = new Vector2(12f, 30f);
        trigger.minMaxDistance = new Vector2(25f, 2500f);

        root.SetActive(true);

        Assert.Equal(scale, marker.Transform.LocalScale.X, 3);
        Assert.Equal(scale, marker.Transform.LocalPosition.Y, 3);
        Assert.Equal(iconHeight, icon.Transform.LocalPosition.Y, 3);
        Assert.Equal(font, trigger.text.fontSize);
    }
}
