using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The player opens the settings from the pause menu, finds the values of the last run, moves the
/// sensitivity and sound sliders (applied at once) and closes the screen, which keeps them for the next run.
/// </summary>
public sealed class SettingsChapter : SessionChapter
{
    public override string Title => "the settings screen";

    public override ChapterStart Start => ChapterStart.InGame;

    public override bool Play(SessionContext session)
    {
        if (!session.ClickWhenReady("GameScreens/PauseButton", "the pause button")
            || !session.ClickWhenReady("GameScreens/PauseMenu/Main/Settings", "Settings"))
        {
            return false;
        }
        var sensitivity = World.Find("GameScreens/Settings/Sensitivity")?.GetComponent<Slider>();
        var sounds = World.Find("GameScreens/Settings/Sounds")?.GetComponent<Slider>();
        if (sensitivity is null || sounds is null || !session.Pacer.RunUntil(() => sensitivity.SceneObject.ActiveInHierarchy, 2f))
        {
            session.Line("The settings screen has no sensitivity and sound sliders.");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the settings show sensitivity {0:0} and sounds {1:0} (of 100)", sensitivity.value, sounds.value));
        // Each run moves the sliders somewhere else, so the next run can tell it found them.
        float newSensitivity = sensitivity.value >= 75f ? 40f : 80f;
        float newSounds = sounds.value >= 75f ? 60f : 90f;
        sensitivity.value = newSensitivity;
        sounds.value = newSounds;
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  player moves sensitivity to {0:0} and sounds to {1:0}: look {2:0.00}, steering {3:0.00}, sounds at {4:0.00}",
            newSensitivity, newSounds, FPSController.AimSenstivity, VDX_Settings.Instance.UIButtonSensitivity, SoundsVolumeSettings.Volume));
        bool applied = Math.Abs(SentsivitySettings.Sensivity - (newSensitivity - 1f) / 99f) < 1e-4f
            && Math.Abs(FPSController.AimSenstivity - SentsivitySettings.FPSSensivity) < 1e-4f;
        if (!session.ClickWhenReady("GameScreens/Settings/Close", "Close on the settings"))
        {
            return false;
        }
        // The settings fade out; then the back key reaches the pause menu's Resume.
        session.Pacer.RunUntil(() => !sensitivity.SceneObject.ActiveInHierarchy, 2f);
        session.PressBackKey();
        session.Wait(0.3f);
        session.AddSummary("settings", string.Format(CultureInfo.InvariantCulture, "sensitivity {0:0}, sounds {1:0} (kept for the next run)", newSensitivity, newSounds));
        return applied && !Game.Core.GamePause.Paused;
    }
}
