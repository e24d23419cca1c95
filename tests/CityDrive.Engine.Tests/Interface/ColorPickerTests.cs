/*
 * Checks the colour picker at two levels: ColorAt as a plain function from a place in the picture
 * to a colour, and the component driven by a finger and an alpha slider. The picture is addressed
 * by fractions from its lower left corner, hue across and black to white upwards.
 */
using System.Numerics;

namespace CityDrive.Engine.Tests;

public class ColorPickerTests
{
    [Theory]
    [InlineData(0f, 0.5f, 1f, 0f, 0f)] // red at full brightness
    [InlineData(1f / 3f, 0.5f, 0f, 1f, 0f)] // green
    [InlineData(2f / 3f, 0.5f, 0f, 0f, 1f)] // blue
    [InlineData(0.5f, 0f, 0f, 0f, 0f)] // the bottom edge is black
    [InlineData(0.2f, 1f, 1f, 1f, 1f)] // the top edge is white
    [InlineData(0f, 0.25f, 0.5f, 0f, 0f)] // half way to black
    public void ThePictureRunsThroughTheHuesAcrossAndFromBlackToWhiteUpwards(float u, float v, float r, float g, float b)
    {
        var c = ColorPicker.ColorAt(u, v);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
    }

    [Fact]
    public void PressingAndDraggingInThePicturePicksAndTheAlphaSliderSetsTheStrength()
    {
        using var world = UiFixture.World(out var canvas);
        var rect = UiFixture.Box(world, "Picker", canvas, 100, 100, 600, 200);
        rect.SceneObject.AddComponent<Image>();
        var slider = UiFixture.Box(world, "Alpha", canvas, 100, 20, 600, 30).SceneObject.AddComponent<Slider>();
        var picker = rect.SceneObject.AddComponent<ColorPicker>();
        picker.alphaSlider = slider;
        // The slider is assigned after the component was added, so switching off and on lets the
        // picker be enabled with the slider in place.
        picker.Enabled = false;
        picker.Enabled = true;
        var picked = new List<Color>();
        picker.onValueChanged.AddListener(picked.Add);

        Pointer.Press(0, new Vector2(100, 200)); // left edge, half height: red
        world.Step();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), picker.CurrentColor);
        // (500 - 100) / 600 is two thirds.
        Pointer.Move(0, new Vector2(500, 200)); // two thirds across: blue
        world.Step();
        Pointer.Release(0);
        world.Step();
        Assert.Equal(0f, picker.CurrentColor.R, 3);
        Assert.Equal(1f, picker.CurrentColor.B, 3);

        slider.value = 0.25f;
        Assert.Equal(0.25f, picker.CurrentColor.A, 3);
        picker.SetColorWithoutNotify(new Color(0f, 1f, 0f, 0.5f));
        Assert.Equal(0.5f, slider.normalizedValue, 3);
        // The press, the drag and the slider each report once; the release and
        // SetColorWithoutNotify report nothing.
        Assert.Equal(3, picked.Count);
    }
}
