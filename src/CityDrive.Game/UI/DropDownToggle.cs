/*
 * Listens to the toggle on its own object and fades one picture in while the other fades out;
 * either picture may be missing.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A toggle of a drop-down list whose checked and unchecked pictures cross-fade with its state.</summary>
public class DropDownToggle : Behaviour
{
    public const float FADE_TIME = 0.2f;

    public Graphic? checkedGraphics;
    public Graphic? uncheckedGraphics;

    private Toggle? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(Apply);
        // Both pictures start invisible, so the fade begun in OnEnable brings in just the one that
        // matches the toggle.
        checkedGraphics?.CrossFadeAlpha(0f, 0f, true);
        uncheckedGraphics?.CrossFadeAlpha(0f, 0f, true);
    }

    protected override void OnEnable()
    {
        if (toggle.Exists())
        {
            // Catches up with the toggle's present state, since the listener reports only changes.
            Apply(toggle.IsOn);
        }
    }

    private void Apply(bool isOn)
    {
        checkedGraphics?.CrossFadeAlpha(isOn ? 1f : 0f, FADE_TIME, true);
        uncheckedGraphics?.CrossFadeAlpha(isOn ? 0f : 1f, FADE_TIME, true);
    }
}
