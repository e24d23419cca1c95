/*
 * Each click disables the sibling Button and schedules EndProtection through CoroutineUtility,
 * which makes it interactable again after the delay.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>After each click its button stays non-interactable for <see cref="time"/> seconds of game time.</summary>
public class ButtonClickPropection : Behaviour
{
    public float time = 1f;
    public Button? button;

    /// <summary>A protection is running.</summary>
    public bool protecting;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    /// <summary>
    /// OnDisable stops this component's routines, so a pending EndProtection can be lost. Ending
    /// the protection here keeps the button from staying locked, even if the full time has not
    /// passed.
    /// </summary>
    protected override void OnEnable()
    {
        if (protecting)
        {
            EndProtection();
        }
    }

    protected override void OnDisable() => StopAllRoutines();

    private void OnClick()
    {
        if (button is null)
        {
            return;
        }
        button.interactable = false;
        protecting = true;
        CoroutineUtility.Do(this, EndProtection, time);
    }

    private void EndProtection()
    {
        if (button.Exists())
        {
            button.interactable = true;
        }
        protecting = false;
    }
}
