/*
 * Adds two taxi steps to the mission display: a ride that is not yet running is reset before the
 * base start handling, and after a failed ride the panel matching the failure reason is shown
 * while the other is hidden. A reason that matches neither hides both.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>The mission display with the taxi's own failure panels; accepting a ride ends the job's lock first.</summary>
public class TaxiMissionUI : MissionUI
{
    public const float DEFAULT_ENTER_DIALOG_DELAY = 3f;

    public float showEnterDialogDelay = DEFAULT_ENTER_DIALOG_DELAY;
    public SceneObject? timeOverUI;
    public SceneObject? clientDeadUI;

    public override void OnStartMission()
    {
        if (ActiveMission is TaxiMission taxi && !taxi.IsRunning)
        {
            taxi.ForceReset();
        }
        base.OnStartMission();
    }

    public override void UpdateMissionUI()
    {
        base.UpdateMissionUI();
        // Until a ride has finished as a failure, neither panel is touched here.
        if (ActiveMission is TaxiMission taxi && taxi.Finished && taxi.Result == Mission.MissionResult.FAILURE)
        {
            if (clientDeadUI.Exists())
            {
                clientDeadUI.SetActive(taxi.failureReason == TaxiMission.FailureReason.CLIENT_DEAD);
            }
            if (timeOverUI.Exists())
            {
                timeOverUI.SetActive(taxi.failureReason == TaxiMission.FailureReason.TIME_OVER);
            }
        }
    }
}
