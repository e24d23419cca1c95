/*
 * Checks the interface widgets one at a time, each in a short-lived TestWorld that supplies the
 * scene and the clock. A test builds its objects, lets frames pass with Run or Step or presses
 * something through Pointer.Click, and then reads the public state of the widget and its
 * neighbours. Several widgets are assembled on an inactive object and activated last, so that they
 * wake with their fields already set.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The time is rounded to whole milliseconds before it is split: 59.9996 becomes 60.000 and so
    /// reads 1:00 and .000. Hours are dropped, so 3661.25 (1 h 1 min 1.25 s) shows 1:01 and .250. A
    /// negative time gives dashes in both texts.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "1:15", ".500")]
    [InlineData(0f, "0:00", ".000")]
    [InlineData(59.9996f, "1:00", ".000")]
    [InlineData(3661.25f, "1:01", ".250")]
    [InlineData(-1f, "-:-", ".-")]
    public void MillisTextShowsMinutesSecondsAndMilliseconds(float seconds, string text, string millis)
    {
        using var world = new TestWorld();
        var widget = world.Add<MillisText>();
        widget.text = world.Add<Text>("Text");
        widget.millis = world.Add<Text>("Millis");

        widget.SetTime(seconds);

        Assert.Equal(text, widget.text.text);
        Assert.Equal(millis, widget.millis.text);
    }

    /// <summary>
    /// The switch to minutes comes after 60, not at it: 60 still reads 60 while 61 reads 1:01.
    /// Fractions are cut off, so 9.5 gives 9.
    /// </summary>
    [Theory]
    [InlineData(60f, "60")]
    [InlineData(61f, "1:01")]
    [InlineData(9.5f, "9")]
    [InlineData(125f, "2:05")]
    public void TimerTextCountsWholeSecondsThenMinutes(float after, string expected)
    {
        using var world = new TestWorld();
        var obj = world.Create("Timer");
        var text = obj.AddComponent<Text>();
        obj.AddComponent<TimerText>();

        // Sixteenth-second frames add up exactly.
        world.Run(after, 0.0625f);

        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void SliderTimerCountsDownItsTimeAndFinishesOnce()
    {
        using var world = new TestWorld();
        var obj = world.Create("Timer");
        obj.SetActive(false);
        var slider = world.Create("Slider", obj).AddComponent<Slider>();
        var timer = obj.AddComponent<SliderTimer>();
        timer.inverse = true;
        timer.inverseTimer = true;
        timer.timerText = world.Add<Text>("Text");
        int finished = 0;
        timer.onFinished.AddListener(() => finished++);

        timer.StartTimer(90f);
        world.Run(30f, 0.0625f);
        // 30 of 90 seconds have gone: 60 remain, shown as 01:00, and the slider stands at 60 / 90.
        Assert.Equal("01:00", timer.timerText.text);
        Assert.Equal(2f / 3f, slider.value, 2);

        // This brings the total to 91 seconds, one past the end, so a timer that fired again on
        // later frames would raise the count above 1.
        world.Run(61f, 0.0625f);
        Assert.Equal(1, finished);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void RandomImageNeverRepeatsItsLastPickAndKeepsASingleSprite()
    {
        using var world = new TestWorld();
        var obj = world.Create("Picture");
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var random = obj.AddComponent<RandomImage>();
        random.images = new[] { new Sprite("a"), new Sprite("b") };
        obj.SetActive(true);

        for (int i = 0; i < 6; i++)
        {
            var before = image.sprite;
            random.RefreshImage();
            Assert.NotSame(before, image.sprite);
        }

        // One image leaves no different pick. The second refresh has that image as its last pick
        // and must still return it rather than search for another.
        random.images = new[] { new Sprite("only") };
        random.RefreshImage();
        random.RefreshImage();
        Assert.Equal("only", image.sprite!.Name);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    public void ToggleGroupSelectionSelectsTheStoredIndexWithinItsToggles(int stored, int selected)
    {
        using var world = new TestWorld();
        GameData.SetInt("online_language", stored);
        var row = world.Create("Row");
        row.SetActive(false);
        var toggles = Enumerable.Range(0, 3).Select(i => world.Create("T" + i, row).AddComponent<Toggle>()).ToArray();
        var selection = row.AddComponent<ToggleGroupSelection>();
        selection.prefsTag = "online_language";
        // Activation reads the stored index, so prefsTag has to be set before this; 7 is clamped
        // to 2 and -3 to 0.
        row.SetActive(true);

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == selected), toggles.Select(t => t.IsOn));

        toggles[selected].IsOn = false;
        toggles[(selected + 1) % 3].IsOn = true;
        row.SetActive(false);
        Assert.Equal((selected + 1) % 3, GameData.GetInt("online_language"));
    }

    [Fact]
    public void RatingBarLightsStarsUpToTheTappedOneAndReportsTheCount()
    {
        using var world = new TestWorld();
        var bar = world.Create("Stars");
        bar.SetActive(false);
        var stars = Enumerable.Range(0, 5).Select(i =>
        {
            var star = world.Create("Star" + i, bar);
            star.AddComponent<RectTransform>();
            return star.AddComponent<Toggle>();
        }).ToArray();
        var rating = bar.AddComponent<RatingBar>();
        var heard = new List<int>();
        rating.onRatingChanged.AddListener(heard.Add);

        bar.SetActive(true);
        Assert.All(stars, s => Assert.True(s.IsOn));
        Assert.Equal(new[] { 6 }, heard);

        Pointer.Click(stars[2].SceneObject);
        Assert.Equal(new[] { true, true, true, false, false }, stars.Select(s => s.IsOn));
        // The event carries a count and Rating an index: the third star is index 2 and is
        // announced as 3.
        Assert.Equal(3, heard[^1]);
        Assert.Equal(2, rating.Rating);

        rating.CleanRating();
        Assert.All(stars, s => Assert.False(s.IsOn));
        Assert.Equal(0, heard[^1]);
    }

    /// <summary>
    /// Presses fall at about 0, 0.5 and 1.1 seconds. The first and third count, so the block must
    /// outlast 0.5 seconds and be over by 1.1.
    /// </summary>
    [Fact]
    public void AProtectedButtonReactsOnlyToTheFirstOfTwoQuickPresses()
    {
        using var world = new TestWorld();
        var obj = world.Create("Button");
        obj.AddComponent<RectTransform>();
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        obj.AddComponent<ButtonClickPropection>();

        Pointer.Click(obj);
        world.Run(0.5f);
        Pointer.Click(obj);
        world.Run(0.6f);
        Pointer.Click(obj);

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TextBlinkerPulsesBetweenItsColoursAndSizes()
    {
        using var world = new TestWorld();
        var obj = world.Create("Badge");
        obj.SetActive(false);
        var blinker = obj.AddComponent<TextBlinker>();
        blinker.text = obj.AddComponent<Text>();
        blinker.from = Color.White;
        blinker.to = Color.Red;
        blinker.size = new System.Numerics.Vector2(1f, 2f);
        blinker.speed = 1f;
        obj.SetActive(true);

        world.Run(1f, 0.0625f);
        Assert.Equal(Color.Red, blinker.text.color);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 2);
        // This ends one frame past a full there-and-back of two seconds, where an even pulse has a
        // scale of 1.0625, hence the narrow range just above 1.
        world.Run(1.0625f, 0.0625f);
        Assert.InRange(obj.Transform.LocalScale.X, 1f, 1.1f);

        blinker.SetColor(Color.Green);
        Assert.Equal(Color.Green, blinker.to);
    }

    [Fact]
    public void DotAnimationCyclesOnceASecond()
    {
        using var world = new TestWorld();
        var obj = world.Create("Dots");
        var text = obj.AddComponent<Text>();
        obj.AddComponent<DotAnimationText>();
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            world.Step();
            seen.Add(text.text);
            // Together with the Step above, each round takes one second, so the samples lie a
            // second apart, one frame into each; the fifth shows the wrap back to empty.
            world.Run(1f - TestWorld.Frame);
        }
        Assert.Equal(new[] { "", ".", "..", "...", "" }, seen);
    }
}
