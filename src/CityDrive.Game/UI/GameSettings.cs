using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// The settings panel. Closing it (or its scene ending with it open) announces the close, so that
/// components holding copies of settings pick up changed values, and saves the game. The option
/// widgets and applying them at scene start come with the settings screen itself.
/// </summary>
public class GameSettings : Behaviour
{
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

    protected override void OnDisable() => ApplySettings();
}
