/*
 * Checks how buttons move between their states and what each state does: the colour fade on the
 * target graphic, the calls to DoStateTransition and the effect of switching interaction off, on
 * the button itself or through a CanvasGroup above it. Pointer presses drive the state changes,
 * and steps of a given length drive the fades.
 */
using System.Numerics;

namespace CityDrive.Engine.Tests;

public class SelectableTests
{
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f);

    private sealed class StateRecorder : Button
    {
        /// <summary>
        /// Filled from an initializer, so the list exists before the first transition, which comes
        /// as the component is added.
        /// </summary>
        public readonly List<(SelectionState State, bool Instant)> Seen = new();

        protected override void DoStateTransition(SelectionState state, bool instant)
        {
            // The base call keeps the normal behaviour, so recording does not alter what the
            // button shows.
            base.DoStateTransition(state, instant);
            Seen.Add((state, instant));
        }
    }

    [Fact]
    public void PressingTintsTheTargetWithAFadeInUnscaledTimeAndReleasingFadesBack()
    {
        using var world = UiFixture.World(out var canvas);
        var obj = UiFixture.Box(world, "B", canvas, 0, 0, 100, 100).SceneObject;
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        button.colors = ColorBlock.defaultColorBlock with { pressedColor = Pressed, fadeDuration = 0.2f };
        // The fade has to run although scaled time stands still.
        world.Time.TimeScale = 0f;

        Pointer.Press(0, new Vector2(50, 50));
        world.Step(0.1f);
        var halfway = image.Tint;
        world.Step(0.2f);

        // After 0.1 of 0.2 seconds the tint is midway between 1 and 0.5.
        Assert.Equal(0.75f, halfway.R, 3);
        Assert.Equal(Pressed, image.Tint);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);

        Pointer.Release(0);
        world.Step(0.3f);
        Assert.Equal(Color.White, image.Tint);
    }

    [Fact]
    public void TurningInteractableOffShowsDisabledAndAnOverrideSeesEveryStateOnce()
    {
        using var world = UiFixture.World(out var canvas);
        var obj = UiFixture.Box(world, "B", canvas, 0, 0, 100, 100).SceneObject;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<StateRecorder>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Pointer.Press(0, new Vector2(10, 10));
        Pointer.Release(0);
        button.interactable = false;
        // Repeated on purpose: setting the same value must not cause a second Disabled transition.
        button.interactable = false;
        Pointer.Press(0, new Vector2(10, 10));
        Pointer.Release(0);

        // The second press falls on a disabled button and adds neither a click nor a state.
        Assert.Equal(1, clicks);
        Assert.Equal(
            new[]
            {
                (SelectionState.Normal, true), (SelectionState.Pressed, false), (SelectionState.Highlighted, false),
                (SelectionState.Normal, false), (SelectionState.Disabled, false),
            },
            button.Seen);
    }

    [Fact]
    public void ACanvasGroupThatIsNotInteractableDisablesTheSelectablesBelowIt()
    {
        using var world = UiFixture.World(out var canvas);
        var group = canvas.AddComponent<CanvasGroup>();
        var button = UiFixture.Box(world, "B", canvas, 0, 0, 10, 10).SceneObject.AddComponent<Button>();
        group.interactable = false;
        // The button's own flag was never touched, so the answer must come from the group on its
        // parent.
        Assert.False(button.IsInteractable());
    }
}
