/*
 * Each enable locks the button and schedules Activate by name to unlock it; a disable cancels the
 * pending call, so every showing gets its own full wait.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A button that becomes pressable a second of game time after it is shown.</summary>
public class TimerButton : Behaviour
{
    public const float LOCK_TIME = 1f;

    public Text? text;
    public Text? timerText;
    public Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnEnable()
    {
        if (button.Exists())
        {
            button.interactable = false;
        }
        if (text.Exists())
        {
            text.Enabled = true;
        }
        if (timerText.Exists())
        {
            timerText.Enabled = false;
        }
        Invoke(nameof(Activate), LOCK_TIME);
    }

    /// <summary>
    /// A call left over from an earlier showing could otherwise unlock the button before the new
    /// wait is up.
    /// </summary>
    protected override void OnDisable() => CancelInvoke(nameof(Activate));

    public void Activate()
    {
        if (button.Exists())
        {
            button.interactable = true;
        }
    }
}
