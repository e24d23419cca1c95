/*
 * Repeats each state change of the base button on the Image found on its own object, taking the
 * colours and fade time from the button's colors block.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A button whose own image also cross-fades to the colour of each state.</summary>
public class MultiImageButton : Button
{
    public Image? myImage;

    protected override void Awake()
    {
        base.Awake();
        myImage = GetComponent<Image>();
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (!myImage.Exists())
        {
            return;
        }
        var target = state switch
        {
            SelectionState.Normal => colors.normalColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => Color.White,
        };
        // An instant change fades over 0 seconds; ignoring the time scale lets the fade run even
        // when game time is stopped.
        myImage.CrossFadeColor(target, instant ? 0f : colors.fadeDuration, ignoreTimeScale: true, useAlpha: true);
    }
}
