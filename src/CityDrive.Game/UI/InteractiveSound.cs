using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// Plays an opening or closing sound when the opener on the same object is operated. The opener
/// flips its state before its configured actions fire, so the opening sound plays as it starts to open.
/// </summary>
public class InteractiveSound : Behaviour
{
    public AudioClip? open;
    public AudioClip? close;
    public float volume = 1f;

    private InteractiveObject? interactive;

    protected override void OnEnable()
    {
        interactive = GetComponent<InteractiveObject>();
        interactive?.onInteract.AddListener(PlaySound);
    }

    protected override void OnDisable()
    {
        interactive?.onInteract.RemoveListener(PlaySound);
    }

    private void PlaySound()
    {
        if (interactive is not InteractiveTransform opener)
        {
            return;
        }
        var clip = opener.IsOpened ? open : close;
        if (clip is not null)
        {
            GlobalAudioSystem.PlayClipAtPoint(clip, Transform.Position, volume, null, Transform, 0f);
        }
    }
}
