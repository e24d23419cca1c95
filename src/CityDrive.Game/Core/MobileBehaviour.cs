using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Turns the device back key (the Escape key) and the application's pause and focus notifications
/// into overridable operations.
/// </summary>
public class MobileBehaviour : Behaviour
{
    protected override void OnApplicationPause(bool paused) => OnApplicationPaused(paused);

    protected override void OnApplicationFocus(bool focused) => OnApplicationFocused(focused);

    /// <summary>The application was paused (true) or resumed.</summary>
    protected virtual void OnApplicationPaused(bool paused)
    {
    }

    /// <summary>The application gained (true) or lost focus.</summary>
    protected virtual void OnApplicationFocused(bool focused)
    {
    }

    /// <summary>The back key was released in this frame.</summary>
    public virtual void OnBackPressed()
    {
    }

    // A paused screen's update pump may run this step a second time in the same frame.
    private int lastBackFrame = -1;

    protected override void Update()
    {
        if (Runtime.Input.GetKeyUp(KeyCode.Escape) && lastBackFrame != Time.FrameCount)
        {
            lastBackFrame = Time.FrameCount;
            OnBackPressed();
        }
    }
}
