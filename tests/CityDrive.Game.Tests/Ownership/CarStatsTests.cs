/*
 * Checks how the stats panel turns a car's values into bars, texts and a rating, and that
 * replacing a car's paint frees the old copy. Panel builds the car and a fully wired panel, and
 * the tests then change the car and call the panel's methods. Refresh sets the values the panel
 * treats as current, while OnStatsChanged shows the difference from them as a preview. That is why
 * a preview test has to refresh first.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

public class CarStatsTests
{
    private static (CarStatsUI Stats, VDX_CarControllerV3 Car) Panel(TestWorld world, float mass = 1500f)
    {
        var rig = new TuningRig(world);
        var car = rig.Spawn().GetComponent<VDX_CarControllerV3>()!;
        car.GetComponent<Rigidbody>()!.mass = mass;
        car.engineTorque = 300f;
        car.brakeTorque = 2000f;
        car.maxspeed = 200f;
        car.gearShiftingDelay = 0.25f;
        var stats = world.Add<CarStatsUI>("Stats");
        foreach (var bar in new[] { stats.maxSpeed, stats.acceleration, stats.handling, stats.braking })
        {
            bar.slider = world.Add<Slider>("Bar");
            bar.diffSlider = world.Add<Slider>("Diff");
            bar.slider.maxValue = bar.diffSlider.maxValue = 10f; // the range the panel gives its bars when it wakes
            bar.diffImage = world.Add<Image>("Fill");
            bar.sliderText = world.Add<Text>("Value");
            bar.diffText = world.Add<Text>("Change");
        }
        stats.ratingText = world.Add<Text>("Rating");
        // Switched off and on so that the panel's enabling runs with the bars filled in. The car
        // is set after that.
        stats.Enabled = false;
        stats.Enabled = true;
        stats.Car = car;
        return (stats, car);
    }

    [Fact]
    public void TheBarsAndRatingFollowTheCarsValues()
    {
        using var world = TuningRig.NewWorld();
        var (stats, car) = Panel(world);

        stats.Refresh();

        var s = stats.current;
        // Positions are fractions of a bar: a top speed of 200 against a full scale of 400 gives
        // 0.5. The texts multiply by the bar's range of 10, so 0.5 reads "5.0" and 0.2667 reads
        // "2.7".
        Assert.Equal(0.5f, stats.SpeedPosition(s), 4);
        Assert.Equal(0.05f, stats.AccelerationPosition(s), 4);
        Assert.Equal(0.5f, stats.HandlingPosition(s), 4);
        Assert.Equal(0.2667f, stats.BrakingPosition(s), 4);
        Assert.Equal(43, TuningConfig.CalculateRating(car, 1500f));
        Assert.Equal("43", stats.ratingText!.text);
        Assert.Equal(5f, stats.maxSpeed.slider!.value, 4);
        Assert.Equal("5.0", stats.maxSpeed.sliderText!.text);
        Assert.Equal("2.7", stats.braking.sliderText!.text);
    }

    [Theory]
    [InlineData(160f, "(-1.00)", false)] // a loss from 0.5 to 0.4
    [InlineData(240f, "(+1.00)", true)] // a gain from 0.5 to 0.6
    public void APreviewShowsTheSignedDifferenceInItsColourAndTheBarsMeetItAtOneBarASecond(float speed, string text, bool gain)
    {
        using var world = TuningRig.NewWorld();
        var (stats, car) = Panel(world);
        stats.Refresh();

        // The speed changes after the refresh, so the panel still holds 200 as current. For 160
        // the change is (0.4 - 0.5) * 10 = -1.00.
        car.maxspeed = speed;
        stats.OnStatsChanged();
        world.Frames(2);

        var bar = stats.maxSpeed;
        Assert.Equal(text, bar.diffText!.text);
        Assert.Equal(gain ? stats.diffPositiveColor : stats.diffNegativeColor, bar.diffText.color);
        Assert.Equal(bar.diffText.color, bar.diffImage!.color);
        // The gap is 0.1 of a bar, which takes 0.1 seconds at one bar a second, so both sliders
        // have arrived by now.
        world.Run(0.5f);
        // For a loss as for a gain, the main slider ends at the lower value and the difference
        // slider at the higher. At 160 that is 0.4 and 0.5, at 240 it is 0.5 and 0.6.
        float low = MathF.Min(speed / 400f, 0.5f), high = MathF.Max(speed / 400f, 0.5f);
        Assert.Equal(low, bar.slider!.normalizedValue, 3);
        Assert.Equal(high, bar.diffSlider!.normalizedValue, 3);
        // Acceleration did not change, and a zero difference shows no text instead of a zero.
        Assert.Equal(string.Empty, stats.acceleration.diffText!.text);

        stats.ResetCarStats();
        world.Frames(1);
        Assert.Equal(string.Empty, bar.diffText.text);
    }

    [Fact]
    public void ACarHeavierThanTheHandlingThresholdShowsTheBarAtItsMinimumAndTheNegativeValue()
    {
        using var world = TuningRig.NewWorld();
        var (stats, _) = Panel(world, mass: 4500f);
        stats.Refresh();
        // A mass of 1500 gives 0.5 and 4500 gives -0.5. The slider stops at its minimum, but the
        // text keeps the sign and shows -0.5 * 10.
        Assert.Equal(0f, stats.handling.slider!.normalizedValue);
        Assert.Equal("-5.0", stats.handling.sliderText!.text);
    }

    [Fact]
    public void WithoutACarNothingChanges()
    {
        using var world = TuningRig.NewWorld();
        var (stats, _) = Panel(world);
        stats.Car = null;
        // A marker that any write to the rating would replace.
        stats.ratingText!.text = "x";
        stats.Refresh();
        world.Frames(2);
        Assert.Equal("x", stats.ratingText.text);
    }
}

/// <summary>
/// Looks at the paint object on the body before and after a change. The replaced copy has to be
/// destroyed, or each repaint would leave one more behind.
/// </summary>
public class PaintCopyTests
{
    [Fact]
    public void ANewPaintFreesTheCopyItReplaces()
    {
        using var world = TuningRig.NewWorld();
        var tuning = new TuningRig(world).Loaded();
        var first = TuningRig.BodyPaint(tuning);
        tuning.SetChasisMaterial(1);
        // Lets a frame pass so that the destruction has taken effect before it is checked.
        world.Frames(1);
        var second = TuningRig.BodyPaint(tuning);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }
}
