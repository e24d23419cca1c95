/*
 * Start hooks the handler to the Toggle on this object; without one, nothing is played.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Plays an interface sound on every change of its toggle.</summary>
public class ToggleAudio : Behaviour
{
    /// <summary>
    /// While set, one shared clip serves both states and the two clips below are ignored.
    /// </summary>
    public bool useDefault = true;
    public AudioClip? clipChecked;
    public AudioClip? clipUnchecked;

    protected override void Start()
    {
        GetComponent<Toggle>()?.onValueChanged.AddListener(OnChanged);
    }

    private void OnChanged(bool isOn) =>
        GlobalAudioSystem.PlayGuiSound(useDefault ? GlobalAudioSystemConfig.Instance.toggleClip : isOn ? clipChecked : clipUnchecked, 1f);
}
