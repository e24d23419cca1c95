using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.UI;

/// <summary>
/// The settings panel. Every widget below it is applied when a scene starts; closing the panel
/// (or its scene ending with it open) announces the close, so that components holding copies of
/// settings pick up changed values, and saves the game.
/// </summary>
public class GameSettings : Behaviour
{
    public const string ENTER_SETTINGS_EVENT = "enter_settings";

    /// <summary>Real seconds a wipe waits for the cloud copy's answer before it restarts anyway.</summary>
    public const float CLOUD_WIPE_TIMEOUT = 30f;

    public GUIGroup? ui;

    /// <summary>Raised when the panel closes, before <see cref="onSettingsClosed"/>.</summary>
    public ActionList onClose = new();

    /// <summary>Carried by the scene data; no operation of the panel reads it.</summary>
    public bool showInFirstLaunch;

    static GameSettings()
    {
        ProcessState.Register(() => onSettingsClosed = null);
    }

    public static event Action? onSettingsClosed;

    /// <summary>Applies every settings widget on or below this object, inactive ones included, in hierarchy order.</summary>
    public void Apply()
    {
        foreach (var widget in GetComponentsInChildren<SettingsBehaviour>(includeInactive: true))
        {
            widget.ApplySettings();
        }
    }

    public void Show()
    {
        if (ui.Exists())
        {
            ui.Show();
        }
    }

    /// <summary>Announces the close and saves the game unforced.</summary>
    public void ApplySettings()
    {
        onClose.Invoke();
        onSettingsClosed?.Invoke();
        GameSaveManager.Save(false);
    }

    protected override void OnEnable() =>
        Analytics.CustomEvent(ENTER_SETTINGS_EVENT, new Dictionary<string, object> { ["scene"] = Runtime.Scenes.ActiveScene.Name });

    protected override void OnDisable() => ApplySettings();

    /// <summary>
    /// Wipes the saved game and restarts at the start-up scene. The wipe is saved forced, so it
    /// also reaches the cloud copy; the restart follows the cloud's answer, success or failure,
    /// or comes at once when no upload started.
    /// </summary>
    public void ClearCloudSave()
    {
        GameData.DeleteAll();
        GameSaveManager.Save(true);
        if (!SocialCloud.RequestInProgress)
        {
            Restart();
            return;
        }
        PersistentRoutines.Host.StartRoutine(RestartAfterCloudAnswer());
    }

    private static IEnumerator RestartAfterCloudAnswer()
    {
        bool answered = false;
        Action onSaved = () => answered = true;
        Action<SocialCloud.Status> onFailed = _ => answered = true;
        SocialCloud.onGameSaved += onSaved;
        SocialCloud.onSavingFail += onFailed;
        double end = Time.RealtimeSinceStartup + (double)CLOUD_WIPE_TIMEOUT;
        while (!answered && SocialCloud.RequestInProgress && Time.RealtimeSinceStartup < end)
        {
            yield return null;
        }
        SocialCloud.onGameSaved -= onSaved;
        SocialCloud.onSavingFail -= onFailed;
        Restart();
    }

    private static void Restart() => ZQ.SceneLoader.LoadScene(0, usePreloader: true, async: true, LoadSceneMode.Single);
}
