using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Plays an interface sound on every click of its button.</summary>
public class ButtonAudio : Behaviour
{
    public bool useDefault = true;
    public AudioClip? clip;

    protected override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    private void OnClick() => GlobalAudioSystem.PlayGuiSound(useDefault ? GlobalAudioSystemConfig.Instance.buttonClip : clip, 1f);
}
