using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The pursuit's display: a popup for each suspect stopped, a final panel after the win and the exit button.</summary>
public class PursuitMissionUI : MissionUI
{
    public TimedPopup? destroyedPopup;
    public GUIGroup? finalPursuitUI;

    protected override void Awake()
    {
        base.Awake();
        if (finalPursuitUI.Exists())
        {
            finalPursuitUI.SceneObject.SetActive(false);
        }
    }

    public override void OnMissionRestart()
    {
        base.OnMissionRestart();
        if (finalPursuitUI.Exists() && finalPursuitUI.IsShown)
        {
            finalPursuitUI.Hide();
        }
    }

    public void OnOpponentDestroyed()
    {
        if (destroyedPopup.Exists())
        {
            destroyedPopup.Show();
        }
    }

    public void ShowFinalUI()
    {
        if (finalPursuitUI.Exists())
        {
            finalPursuitUI.Show();
        }
    }

    /// <summary>Called when the chase begins; the display has nothing to add then.</summary>
    public void OnOpponentsCreated()
    {
    }

    /// <summary>The exit button: leaves the active pursuit and closes its panels.</summary>
    public virtual void ExitMission()
    {
        if (ActiveMission is not PursuitMission pursuit || !pursuit.Exists())
        {
            return;
        }
        pursuit.StartRoutine(pursuit.OnExitMission());
        foreach (var panel in new[] { finishUI, failUI, finalPursuitUI })
        {
            if (panel.Exists() && panel.IsShown)
            {
                panel.Hide();
            }
        }
    }
}
