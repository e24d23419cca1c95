/*
 * Checks a slider worked by a finger: the place on the track becomes a value, rounded to a whole
 * number and held within the range, for as long as the finger is down. Track builds the slider for
 * both tests, with X 200 standing for 0 and X 600 for 100, so four points make one unit.
 */
using System.Numerics;

namespace CityDrive.Engine.Tests;

public class SliderTests
{
    /// <summary>A 0..100 whole-number slider on a 400-point track from x 200, with the graphic a finger hits.</summary>
    private static Slider Track(Testing.TestWorld world, SceneObject canvas)
    {
        var rect = UiFixture.Box(world, "Volume", canvas, 200, 100, 400, 40);
        rect.SceneObject.AddComponent<Image>();
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        return slider;
    }

    [Fact]
    public void AFingerPressedOnTheTrackSetsTheValueUnderItAndTheValueFollowsTheDragUntilRelease()
    {
        using var world = UiFixture.World(out var canvas);
        var slider = Track(world, canvas);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        Pointer.Press(0, new Vector2(300, 120)); // a quarter along
        world.Step();
        Assert.Equal(25f, slider.value);
        // (461 - 200) / 400 is 0.6525, and whole numbers turn 65.25 into 65.
        Pointer.Move(0, new Vector2(461, 118)); // 65.25 % along, rounded
        world.Step();
        Assert.Equal(65f, slider.value);
        Pointer.Move(0, new Vector2(900, 118)); // past the right end
        Assert.Equal(100f, slider.value);
        Pointer.Release(0);
        // This is the left end of the track, so a slider still following the finger would drop to
        // 0.
        Pointer.Move(0, new Vector2(200, 118)); // no finger holds it any more
        Assert.Equal(100f, slider.value);
        // One report for each new value; the release and the move after it add none.
        Assert.Equal([25f, 65f, 100f], heard);
    }

    [Fact]
    public void ASliderThatIsNotInteractableIgnoresTheFinger()
    {
        using var world = UiFixture.World(out var canvas);
        var slider = Track(world, canvas);
        // Set from code to a value that neither finger position would give: 550 lies at 87.5 % and
        // 580 at 95 %.
        slider.value = 40f;
        slider.interactable = false;

        Pointer.Press(0, new Vector2(550, 120));
        Pointer.Move(0, new Vector2(580, 120));
        Pointer.Release(0);

        Assert.Equal(40f, slider.value);
    }
}
