using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Game.Tests.Tutorials;

public class TutorialMissionDisplayTests
{
    /// <summary>A display with two stages of two pages each; the first page of stage 0 shows a copy of a badge.</summary>
    private static (TutorialMissionUI Display, SceneObject Badge, Transform Container) Display(TestWorld world)
    {
        var root = world.Create("Display");
        root.SetActive(false);
        var display = root.AddComponent<TutorialMissionUI>();
        var badge = world.Create("Badge");
        badge.SetActive(false);
        var container = world.Create("Container").Transform;
        for (int s = 0; s < 2; s++)
        {
            var stage = world.Create("Stage" + s, root);
            stage.AddComponent<TutorialMissionStage>();
            for (int p = 0; p < 2; p++)
            {
                var page = world.Create("Page" + p, stage).AddComponent<TutorialMissionDialog>();
                if (s == 0 && p == 0)
                {
                    page.duplicateObject = badge;
                    page.container = container;
                }
            }
        }
        root.SetActive(true);
        // A display listens while a mission is attached to it.
        display.Enabled = true;
        return (display, badge, container);
    }

    [Fact]
    public void StagesOpenInOrderTheirPagesTurnAndAFinishedStageIsHiddenAndCompletedOnce()
    {
        using var world = new TestWorld();
        var (display, badge, container) = Display(world);
        var completed = new List<TutorialMissionStage>();
        TutorialMissionStage.onTutorialStageComplete += completed.Add;
        Assert.All(display.stages, s => Assert.False(s.SceneObject.ActiveSelf));

        display.StartTutorial();
        var stage = display.Stage!;
        Assert.True(stage.dialogs[0].SceneObject.ActiveSelf);
        Assert.False(stage.dialogs[1].SceneObject.ActiveSelf);
        // The page shows a live copy of the badge under its container.
        Assert.Equal(1, container.ChildCount);
        Assert.NotSame(badge, container.GetChild(0).SceneObject);
        Assert.True(container.GetChild(0).SceneObject.ActiveSelf);

        stage.Next();
        Assert.Equal(1, stage.Current);
        Assert.Equal(0, container.ChildCount);
        stage.Next();
        stage.Next(); // a late press on a finished stage completes nothing again

        Assert.Equal(new[] { stage }, completed);
        Assert.False(stage.SceneObject.ActiveSelf);
        Assert.Equal(0, display.CurrentStage); // it stays on the finished stage until told to move on
        display.NextStage();
        Assert.Same(display.stages[1], display.Stage);
        Assert.True(display.Stage!.IsRunning);
        display.NextStage();
        display.NextStage(); // past the last stage nothing opens
        Assert.Null(display.Stage);
    }
}
