using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A timed popup that fades in again each time it has faded out, for as long as it stays active.</summary>
public class InfiniteTimedPopup : TimedPopup
{
    public ActionList onPopupRestart = new();

    protected override void OnHidden()
    {
        onPopupRestart.Invoke();
        timer = 0f;
        stage = Stage.SHOWING;
    }
}
