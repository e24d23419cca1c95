/*
 * Keeps a toggle button in step with a music player and passes its next and previous clicks on to
 * it. The base class finds the toggle and listens to it; a change comes back through OnInteract,
 * which operates the player only when the two differ. Subscriptions last from the button's
 * creation to its destruction.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>The car radio's screen button: a toggle that shows whether the radio plays, with next and previous buttons.</summary>
public class InteractiveMusicThumb : InteractiveToggleThumb
{
    private InteractiveThumbMusicToggle? musicToggle;

    private MusicPlayer? Radio => attachedObject as MusicPlayer;

    public override void OnThumbCreated(SceneObject thumb)
    {
        base.OnThumbCreated(thumb);
        if (toggle?.toggle is { } control)
        {
            // Must follow the base call, which finds the toggle and restores its remembered value;
            // the player's real state then replaces that value.
            control.IsOn = Radio.Exists() && Radio!.IsPlaying;
        }
        musicToggle = toggle as InteractiveThumbMusicToggle;
        if (musicToggle is not null)
        {
            musicToggle.onNextButtonClick += OnNext;
            musicToggle.onPreviousButtonClick += OnPrevious;
        }
    }

    public override void OnThumbDestroyed()
    {
        if (musicToggle is not null)
        {
            musicToggle.onNextButtonClick -= OnNext;
            musicToggle.onPreviousButtonClick -= OnPrevious;
            musicToggle = null;
        }
        base.OnThumbDestroyed();
    }

    public override void OnInteract()
    {
        // Only a change the radio does not already show operates it.
        if (toggle?.toggle is { } control && Radio.Exists() && control.IsOn != Radio!.IsPlaying)
        {
            base.OnInteract();
        }
    }

    private void OnNext()
    {
        if (Radio.Exists())
        {
            Radio!.PlayNext();
        }
    }

    private void OnPrevious()
    {
        if (Radio.Exists())
        {
            Radio!.PlayPrevious();
        }
    }
}
