/*
 * A value change locks the toggle and schedules EndProtection after the delay; a disable stops
 * that pending call, and the next enable lifts the lock at once instead of resuming the wait.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>After each change its toggle stays non-interactable for <see cref="delay"/> seconds of game time.</summary>
public class ToggleClickProtection : Behaviour
{
    public float delay = 3f;
    public Toggle? toggle;

    /// <summary>A protection is running.</summary>
    public bool protecting;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(OnChanged);
    }

    protected override void OnEnable()
    {
        // Still set here means a disable cut the wait short, so without this step the toggle would
        // stay locked.
        if (protecting)
        {
            EndProtection();
        }
    }

    protected override void OnDisable() => StopAllRoutines();

    private void OnChanged(bool isOn)
    {
        if (toggle is null)
        {
            return;
        }
        toggle.interactable = false;
        protecting = true;
        CoroutineUtility.Do(this, EndProtection, delay);
    }

    private void EndProtection()
    {
        if (toggle.Exists())
        {
            toggle.interactable = true;
        }
        protecting = false;
    }
}
