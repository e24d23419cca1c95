/*
 * Checks the life of a panel that shows and hides with a fade, a scale or a slide. A helper builds
 * a closed panel, and the tests call Show, Hide or the SetVisible variants and step the world.
 * They then compare the stage, the alpha and whether the panel is active. Stages run from NONE
 * through SHOWING to SHOWN and through HIDING back to NONE, and calls that interrupt a running
 * stage get tests of their own. Sounds are counted to reveal how often a show or hide began.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class GUIGroupTests
{
    // A panel on a canvas: rectangle, canvas group and the panel component, inactive like a closed screen.
    internal static T Panel<T>(TestWorld world, bool active = false, Action<T>? configure = null) where T : GUIGroup, new()
    {
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = world.Create("Panel", canvas);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<CanvasGroup>();
        var panel = obj.AddComponent<T>();
        panel.fadeDuration = 0.5f;
        // Runs after the default fade length is set, so a test can override it, and before
        // activation, so options read on waking, such as autoShow, take effect.
        configure?.Invoke(panel);
        if (active)
        {
            obj.SetActive(true);
        }
        return panel;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ShowFadesInOverTheFadeInRealTimeEvenWhenPaused(float timeScale)
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world);
        Time.TimeScale = timeScale;

        panel.Show();
        Assert.True(panel.IsShown);
        Assert.Equal(GUIGroup.Stage.SHOWING, panel.stage);
        // Half of the 0.5 second fade should give an alpha near 0.5. The time scale of 0 in the
        // second case proves that the fade does not use game time.
        world.Run(0.25f);
        Assert.InRange(panel.Group.alpha, 0.4f, 0.6f);
        world.Run(0.3f);

        Assert.Equal(GUIGroup.Stage.SHOWN, panel.stage);
        Assert.Equal(1f, panel.Group.alpha);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void HideFadesOutAndDeactivatesThePanelEvenWhenPaused(float timeScale)
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world);
        panel.Show();
        world.Run(1f);
        Time.TimeScale = timeScale;

        panel.Hide();
        world.Run(0.25f);
        // The panel must stay active while it fades, since only an active panel can be drawn and
        // updated; it is deactivated once alpha reaches 0.
        Assert.True(panel.IsShown);
        Assert.InRange(panel.Group.alpha, 0.4f, 0.6f);
        world.Run(0.35f);

        Assert.False(panel.IsShown);
        Assert.Equal(GUIGroup.Stage.NONE, panel.stage);
        Assert.Equal(0f, panel.Group.alpha);
    }

    [Fact]
    public void DelayedHideIsCancelledByALaterShow()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world);
        panel.Show();

        panel.Hide(1f);
        world.Run(0.5f);
        panel.Show();
        // Runs well past the one-second delay, so a hide that was still pending would have closed
        // the panel by now.
        world.Run(2f);

        Assert.True(panel.IsShown);
        Assert.Equal(GUIGroup.Stage.SHOWN, panel.stage);
    }

    [Fact]
    public void DelayedHideWaitsGameTime()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world);
        panel.Show();
        panel.Hide(1f);

        Time.TimeScale = 0f;
        // The fade-in finishes in real time while the hide's delay stands still, so the stage is
        // SHOWN and not HIDING.
        world.Run(3f);
        Assert.Equal(GUIGroup.Stage.SHOWN, panel.stage);

        Time.TimeScale = 1f;
        // Covers the whole one-second delay plus the 0.5 second fade, 1.5 seconds, with a little
        // to spare.
        world.Run(1.7f);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void ShowRestartsTheAnimationButSetVisibleLeavesAShownPanelAlone()
    {
        using var world = new TestWorld();
        var clip = new AudioClip("open");
        var panel = Panel<GUIGroup>(world, configure: p => p.showClip = clip);
        panel.Show();
        world.Run(1f);

        // SetVisible does nothing when the panel is already in the wanted state: the stage holds
        // and the sound count stays at 1. Show has no such check, so the call below restarts the
        // fade from near 0 and plays the sound again.
        panel.SetVisible(true);
        Assert.Equal(GUIGroup.Stage.SHOWN, panel.stage);
        Assert.Equal(1, GlobalAudioSystem.GuiSoundCount);

        panel.Show();
        world.Step();
        Assert.True(panel.Group.alpha < 0.1f);
        Assert.Equal(2, GlobalAudioSystem.GuiSoundCount);
    }

    [Fact]
    public void HideDuringShowingJumpsToFullAlphaAndShowDuringHidingJumpsToNone()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world);
        panel.Show();
        world.Run(0.1f);

        // Only 0.1 of 0.5 seconds has passed, so alpha is about 0.2. Hide does not fade on from
        // there: it starts at full alpha, and Show in the middle of hiding likewise starts from 0.
        panel.Hide();
        world.Step();
        Assert.True(panel.Group.alpha > 0.9f);

        panel.Show();
        world.Step();
        Assert.True(panel.Group.alpha < 0.1f);
    }

    [Fact]
    public void ShowOnAnInactiveAutoShowPanelBeginsShowingTwice()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world, configure: p =>
        {
            p.autoShow = true;
            p.showClip = new AudioClip("open");
        });

        // Show activates the object, and waking with autoShow begins a show of its own; then the
        // call carries on with the one requested. The two sounds record both. Callers that set
        // autoShow should expect this.
        panel.Show();

        Assert.Equal(2, GlobalAudioSystem.GuiSoundCount);
        Assert.Equal(GUIGroup.Stage.SHOWING, panel.stage);
    }

    [Fact]
    public void WithoutFadeShowAndHideCompleteWithinTheCall()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world, configure: p => p.fade = false);

        panel.Show();
        Assert.Equal(GUIGroup.Stage.SHOWN, panel.stage);
        Assert.Equal(1f, panel.Group.alpha);

        // No step is run between the calls and the checks, so without a fade both changes must be
        // complete on return.
        panel.Hide();
        Assert.Equal(GUIGroup.Stage.NONE, panel.stage);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void APanelSwitchedOffMidHideFinishesHidingAtOnce()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world);
        panel.Show();
        world.Run(1f);
        panel.Hide();
        world.Step();

        // The parent is switched off, not the panel, so the panel gets no more frames to finish
        // its fade. It must close itself there, or it would come back half hidden with its canvas.
        panel.Transform.Parent!.SceneObject.SetActive(false);

        Assert.False(panel.IsShown);
    }

    [Fact]
    public void HideOnAnInactivePanelStillPlaysItsSoundAndTheNextEnableResetsTheStage()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world, configure: p => p.hideClip = new AudioClip("close"));

        panel.Hide();
        Assert.Equal(1, GlobalAudioSystem.GuiSoundCount);
        // An inactive panel has no frames in which to finish hiding, so the stage stays at HIDING
        // until the next activation resets it.
        Assert.Equal(GUIGroup.Stage.HIDING, panel.stage);

        panel.SceneObject.SetActive(true);
        Assert.Equal(GUIGroup.Stage.NONE, panel.stage);
    }

    [Fact]
    public void SetVisibleInsantSwitchesWithoutSoundOrAnimation()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world, configure: p => p.hideClip = p.showClip = new AudioClip("click"));

        // Sets the end state directly: no sound is counted although both clips are assigned, and
        // alpha and activity change within the call.
        panel.SetVisibleInsant(true);
        Assert.True(panel.IsShown);
        Assert.Equal(1f, panel.Group.alpha);
        panel.SetVisibleInsant(false);

        Assert.False(panel.IsShown);
        Assert.Equal(0f, panel.Group.alpha);
        Assert.Equal(GUIGroup.Stage.NONE, panel.stage);
        Assert.Equal(0, GlobalAudioSystem.GuiSoundCount);
    }

    [Fact]
    public void ScalingPanelsGrowFromMinToMaxScale()
    {
        using var world = new TestWorld();
        var panel = Panel<GUIGroup>(world, configure: p => p.useScale = true);

        panel.Show();
        world.Step();
        Assert.True(panel.Transform.LocalScale.X < 0.6f);
        world.Run(1f);

        // The final scale must be exactly one, not merely close, so the animation has to end by
        // setting its last value.
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void SlidingPanelsComeInFromTheirStartRectangleToTheirRestPose()
    {
        using var world = new TestWorld();
        var from = world.Create("Off screen").AddComponent<RectTransform>();
        from.Transform.Position = new Vector3(-400f, 0f, 0f);
        var panel = Panel<GUIGroup>(world, configure: p => p.showFrom = from);
        // Read before Show, because the slide moves the panel away from this pose and must bring
        // it back.
        var rest = panel.Transform.Position;

        panel.Show();
        world.Step();
        // One step in, the panel should still be near its start, 400 units to the left of the
        // origin.
        Assert.True(panel.Transform.Position.X < rest.X - 300f);
        world.Run(1f);

        Assert.True(Vector3.Distance(rest, panel.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void AZeroLengthFadeNeverYieldsAnUndefinedAlpha()
    {
        using var world = new TestWorld();
        // With no length, a progress of elapsed time over duration could be 0 / 0, which is not a
        // number. Such an alpha would fail the equality checks below, for showing and for hiding.
        var panel = Panel<GUIGroup>(world, configure: p => p.fadeDuration = 0f);

        panel.Show();
        world.Frames(2);
        Assert.Equal(1f, panel.Group.alpha);

        panel.Hide();
        world.Frames(3);
        Assert.False(panel.IsShown);
        Assert.Equal(0f, panel.Group.alpha);
    }
}
