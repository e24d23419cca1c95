using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// A panel that hides itself once it has been fully shown for <see cref="durationSeconds"/> of
/// game time. The display time stands still while the game is paused; the fades do not.
/// </summary>
public class TimedPopup : GUIGroup
{
    public float durationSeconds = 60f;

    // From here on the clock counts display time.
    protected override void OnShown()
    {
        base.OnShown();
        timer = durationSeconds;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (stage != Stage.SHOWN)
        {
            return;
        }
        if (timer < 0f)
        {
            Hide();
        }
        else
        {
            timer -= Time.DeltaTime;
        }
    }
}
