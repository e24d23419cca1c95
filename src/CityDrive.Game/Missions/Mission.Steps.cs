/*
 * Holds the points where a concrete mission plugs its own behaviour into the run, mostly empty or
 * zero by default. The start and finish sequences await OnMissionStart and OnMissionEnd, so a long
 * override delays the steps after them. StartCountDown passes the mission itself as the listener,
 * and the countdown then reports back through the OnCountdown methods. Small helpers refresh the
 * interface, switch city life and time the delayed reset.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

// The mission's own steps: hooks concrete missions override, and the countdown callbacks.
public abstract partial class Mission
{
    protected virtual IEnumerator OnMissionStart()
    {
        yield break;
    }

    protected virtual IEnumerator OnMissionEnd(MissionResult result)
    {
        yield break;
    }

    protected virtual void OnMissionReset()
    {
    }

    protected virtual void OnMissionDisable()
    {
    }

    public virtual int GetReward() => 0;

    /// <summary>
    /// OnReward pays this amount, so a paying mission has to override it.
    /// </summary>
    public virtual int GetFinalReward() => 0;

    public virtual void OnPlayeReachMissionPlace()
    {
    }

    protected virtual void OnPlayerCarPartStateChanged(CarPart part, bool isOpened)
    {
    }

    /// <summary>The player entered or left one of the mission's zones.</summary>
    public virtual void OnPlayerInMissionTrigger(MissionTrigger trigger, bool inTrigger)
    {
        if (ui.Exists())
        {
            ui.OnPlayerInMissionTrigger(this, trigger.type, inTrigger, false);
        }
    }

    public virtual void StartCountDown()
    {
        var countdown = CountdownController.Instance;
        if (countdown.Exists())
        {
            countdown.StartCountDown(true, this);
        }
        else
        {
            // Without a countdown in the scene the start moment is now.
            OnCountdownCompleted();
        }
    }

    public virtual void OnCountdownStarted() => RefreshResetButton();

    public virtual void OnCountdownUpdate(int time)
    {
    }

    /// <summary>
    /// Also called directly by StartCountDown when the scene has no countdown, so an override must
    /// not assume that OnCountdownStarted came first.
    /// </summary>
    public virtual void OnCountdownCompleted() => RefreshResetButton();

    public virtual void OnCountdownCancelled()
    {
    }

    private static void RefreshResetButton()
    {
        var canvas = gameController?.carCanvas;
        if (canvas.Exists())
        {
            canvas.RefreshResetButton();
        }
    }

    private static void SetCityLifeEnabled(bool enabled)
    {
        var city = CityLifeController.Instance;
        if (city.Exists())
        {
            city.Enabled = enabled;
        }
    }

    private IEnumerator ResetMissionDelayed(float delay)
    {
        float timer = delay;
        // Each wait takes 0.5 off, and zero still counts as a round: a delay of 1 reports 0.5, 0
        // and -0.5, three waits in all. A negative delay skips the loop.
        while (timer >= 0f)
        {
            yield return StaticPreloaderDelay;
            timer -= 0.5f;
            if (ui.Exists())
            {
                ui.OnUpdateLockTimer(this, timer);
            }
        }
        var manager = MissionManager.Instance;
        // The reset is skipped while any mission is active, but the enter dialog is refreshed
        // below in either case.
        if (!manager.Exists() || !manager.ActiveMission.Exists())
        {
            ResetMission();
        }
        if (ui.Exists())
        {
            ui.ResetEnterUI(this);
        }
    }

    public void Log(string msg)
    {
        if (logs)
        {
            Engine.Log.InfoFormat("Mission [{0}] : {1}", Name, msg);
        }
    }
}
