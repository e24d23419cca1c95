/*
 * Checks how long timed popups stay on screen, and which clock they follow. The popups are built
 * by GUIGroupTests.Panel, and world.Run moves time on between looks at their stage.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class TimedPopupTests
{
    [Fact]
    public void HidesAfterItsDisplayTimeOfGameTime()
    {
        using var world = new TestWorld();
        var popup = GUIGroupTests.Panel<TimedPopup>(world, configure: p => p.durationSeconds = 2f);

        popup.Show();
        // At 2.4 s the popup is still up although its duration is 2, so the duration is not the
        // whole time since Show.
        world.Run(2.4f);
        Assert.Equal(GUIGroup.Stage.SHOWN, popup.stage);
        world.Run(0.8f);

        Assert.False(popup.IsShown);
    }

    [Fact]
    public void WhilePausedItFadesInButItsDisplayTimeStandsStill()
    {
        using var world = new TestWorld();
        var popup = GUIGroupTests.Panel<TimedPopup>(world, configure: p => p.durationSeconds = 1f);
        Time.TimeScale = 0f;

        popup.Show();
        // Five seconds are far more than the duration of 1. Reaching full alpha shows that the
        // fade ignores the time scale, and staying SHOWN that the display time obeys it.
        world.Run(5f);
        Assert.Equal(GUIGroup.Stage.SHOWN, popup.stage);
        Assert.Equal(1f, popup.Group.alpha);

        Time.TimeScale = 1f;
        world.Run(2f);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void InfinitePopupFadesInAgainEachTimeItHasFadedOut()
    {
        using var world = new TestWorld();
        var popup = GUIGroupTests.Panel<InfiniteTimedPopup>(world, configure: p => p.durationSeconds = 0.5f);
        int restarts = 0;
        popup.onPopupRestart.AddListener(() => restarts++);

        popup.Show();
        world.Run(5f);

        Assert.True(popup.IsShown);
        // A range, because the fades add to the 0.5 s of each round.
        Assert.InRange(restarts, 2, 4);
    }
}
