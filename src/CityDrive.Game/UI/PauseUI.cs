/*
 * Chooses the visible buttons from the mission and network state each time the menu is enabled,
 * and turns button presses into GlobalEvents calls. The choice is made in OnEnable only, so a
 * change of state while the menu stays open does not alter the buttons. The press handlers share
 * SetPause, which goes through the current GamePause instance.
 */
using CityDrive.Game.OnlineServices;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;

namespace CityDrive.Game.UI;

/// <summary>
/// The pause menu. It offers only what makes sense at the moment it opens; every button first
/// lifts the pause and then raises the game-wide request that its listeners carry out.
/// </summary>
public class PauseUI : Behaviour
{
    public Button? restartButton;
    public Button? exitMissionButton;
    public Button? connectMultiplayerButton;
    public Button? disconnectMultiplayerButton;
    public GUIGroup? mainUI;
    public GUIGroup? exitDialogUI;

    /// <summary>Carried by the scene data; the active mission is read through the manager's instance.</summary>
    public MissionManager? missionManager;

    public GamePause? gamePause => GamePause.Instance;

    /// <summary>
    /// Looked up anew on each read, so a handler passes on the mission active at the press, which
    /// may be null, not the one seen in OnEnable.
    /// </summary>
    private static Mission? ActiveMission => MissionManager.Instance?.ActiveMission;

    protected override void OnEnable()
    {
        var mission = ActiveMission;
        bool active = mission.Exists();
        bool online = VantorNetwork.IsConnected;
        // The active test comes first because it guards the mission access after it.
        SetVisible(restartButton, active && mission!.restartAvailable);
        SetVisible(exitMissionButton, active && mission!.missionExitAvailable);
        SetVisible(connectMultiplayerButton, !online && !active);
        // While online, free play and online missions offer the disconnect; during any other
        // mission both network buttons stay hidden.
        SetVisible(disconnectMultiplayerButton, online && (!active || mission!.isOnlineMission));
        if (mainUI.Exists())
        {
            mainUI.SceneObject.SetActive(true);
        }
        // Enabling the menu returns it to its main page, even if it was closed with the exit
        // dialog open.
        if (exitDialogUI.Exists())
        {
            exitDialogUI.SceneObject.SetActive(false);
        }
        CoroutineUtility.StartUnscaledTimeUpdate(this, SceneObject, CoroutineUtility.UNSCALED_INTERVAL);
    }

    /// <summary>
    /// Does nothing when there is no GamePause instance; the handlers then still raise their
    /// request.
    /// </summary>
    public void SetPause(bool isPause)
    {
        var pause = gamePause;
        if (pause.Exists())
        {
            pause.SetPause(isPause);
        }
    }

    public void OnRestartPressed()
    {
        SetPause(false);
        GlobalEvents.OnRestartPressed(ActiveMission);
    }

    public void OnExitMissionPressed()
    {
        SetPause(false);
        GlobalEvents.OnExitMissionPressed(ActiveMission);
    }

    public void OnConnectButtonPressed()
    {
        SetPause(false);
        GlobalEvents.OnConnectMultiplayePressed();
    }

    public void OnDisconnectButtonPressed()
    {
        SetPause(false);
        GlobalEvents.OnDisconnectMultiplayerPressed();
    }

    public void OnRestartGamePressed()
    {
        SetPause(false);
        // Restarting is a switch to the scene that is already active, by its own build index.
        GlobalEvents.OnIntentToSwitchScene(Runtime.Scenes.ActiveScene.BuildIndex);
    }

    public void SwitchScene(int scene)
    {
        SetPause(false);
        GlobalEvents.OnIntentToSwitchScene(scene);
    }

    private static void SetVisible(Button? button, bool visible)
    {
        if (button.Exists())
        {
            button.SceneObject.SetActive(visible);
        }
    }
}
