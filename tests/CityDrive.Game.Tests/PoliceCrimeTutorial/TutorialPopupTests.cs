/*
 * Covers two kinds of one-time hints: a popup that can slow the game while it is open, and a badge
 * that disappears for good once its control has been used. The popup tests share a builder and
 * compare the static time scale and sound volume before and after closing. Whether a hint was
 * already seen is kept in GameData, which is therefore loaded before the hints are built.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Tutorials;

public class TutorialPopupTests
{
    /// <summary>
    /// Returns the popup still inactive, with its id and pause flag set, so Show or ForceShow is
    /// what first activates it.
    /// </summary>
    private static SimpleTutorialUI Popup(TestWorld world, bool pause)
    {
        GameData.Load();
        var popup = world.Create("Popup");
        popup.SetActive(false);
        popup.AddComponent<GUIGroup>().fade = false;
        var tutorial = popup.AddComponent<SimpleTutorialUI>();
        tutorial.id = "tutorial_pause";
        tutorial.pause = pause;
        return tutorial;
    }

    [Theory]
    // Closed by its button, or by anything that switches its object off: the game is never left slowed.
    [InlineData(true)]
    [InlineData(false)]
    public void APausingPopupSlowsTheGameTowardAStopAndAnyCloseRestoresIt(bool byHide)
    {
        using var world = new TestWorld();
        var tutorial = Popup(world, pause: true);
        var closed = new List<SimpleTutorialUI>();
        SimpleTutorialUI.onTutorialClosed += closed.Add;

        tutorial.Show();
        world.Frames(30);
        float slowed = Time.TimeScale;
        Assert.InRange(slowed, 0.0001f, 0.5f);
        Assert.Equal(slowed, AudioListener.Volume);
        world.Frames(60);
        // After 90 frames the scale is lower than after 30 but still above zero: it approaches a
        // stop without reaching it.
        Assert.True(Time.TimeScale > 0f && Time.TimeScale < slowed);

        if (byHide)
        {
            tutorial.Hide();
        }
        else
        {
            tutorial.SceneObject.SetActive(false);
        }

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        // Both ways of closing must report the popup exactly once.
        Assert.Equal(new[] { tutorial }, closed);
    }

    [Fact]
    public void APopupWithoutPauseNeverTouchesTimeOrSound()
    {
        using var world = new TestWorld();
        var tutorial = Popup(world, pause: false);
        // Values other than 1 are used on purpose, because a popup that wrongly restored time or
        // sound to 1 would otherwise go unnoticed.
        Time.TimeScale = 0.5f;
        AudioListener.Volume = 0.7f;

        tutorial.ForceShow();
        world.Frames(20);
        tutorial.Hide();

        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0.7f, AudioListener.Volume);
    }

    [Fact]
    public void ForceShowOpensAViewedPopupWithoutMarkingItAgain()
    {
        using var world = new TestWorld();
        var tutorial = Popup(world, pause: false);
        tutorial.IsViewed = true;
        var viewed = new List<SimpleTutorialUI>();
        int opened = 0;
        SimpleTutorialUI.onTutorialViewed += viewed.Add;
        tutorial.onViewed.AddListener(() => opened++);

        // Show leaves a viewed popup closed, and only ForceShow gets past that.
        tutorial.Show();
        Assert.False(tutorial.SceneObject.ActiveSelf);
        tutorial.ForceShow();

        Assert.True(tutorial.SceneObject.ActiveSelf);
        // The popup's own onViewed runs on this opening, while the static onTutorialViewed stays
        // silent because the viewed mark was already there.
        Assert.Equal(1, opened);
        Assert.Empty(viewed);
    }

    [Fact]
    public void AHelpBadgeStaysUntilItsControlIsUsedOnceAndNeverComesBack()
    {
        using var world = new TestWorld();
        GameData.Load();
        var badge = world.Create("Badge");
        badge.SetActive(false);
        badge.AddComponent<GUIGroup>().fade = false;
        var help = badge.AddComponent<HelpIndicator>();
        help.id = "horn";
        badge.SetActive(true);
        Assert.True(badge.ActiveSelf);

        help.MarkViewed();
        // The mark is stored under the id followed by "_viewed", so for "horn" the key is
        // "horn_viewed".
        Assert.Equal(1, GameData.GetInt("horn_viewed"));
        Assert.False(badge.GetComponent<GUIGroup>()!.IsShown);

        badge.SetActive(false);
        // On activation the badge finds its stored mark and switches itself off again.
        badge.SetActive(true);
        Assert.False(badge.ActiveSelf);
        help.MarkViewed(); // already viewed: nothing
        Assert.Equal(1, GameData.GetInt("horn_viewed"));
    }
}
