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
        if (!Drag(session, sensitivity, newSensitivity, "sensitivity") || !Drag(session, sounds, newSounds, "sounds"))
        {
            return false;
        }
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

    private static bool Opaque(SceneObject target)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, alpha: < 0.99f })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Puts a finger on the slider's track where its value stands, slides it along to the wanted
    /// value a little each frame and lifts it, as a person moves a slider.
    /// </summary>
    private static bool Drag(SessionContext session, Slider slider, float wanted, string name)
    {
        session.Begin("dragging the " + name + " slider");
        var track = slider.GetComponent<RectTransform>()!.ScreenRect;
        float XOf(float v) => track.X + track.Width * Maths.InverseLerp(slider.minValue, slider.maxValue, v);
        float was = slider.value;
        var start = new System.Numerics.Vector2(XOf(was), track.Center.Y);
        float toX = XOf(wanted);
        // Once the screen has faded in, the finger lands on the slider and not on what was over it.
        bool OnSlider(SceneObject? hit) => hit is not null && (hit == slider.SceneObject || hit.Transform.IsChildOf(slider.Transform));
        if (!session.Pacer.RunUntil(() => OnSlider(Pointer.HitTest(start)) && Pointer.CanReceive(slider.SceneObject) && Opaque(slider.SceneObject), 3f))
        {
            return session.Fail("the " + name + " slider cannot be touched: the finger finds " + (Pointer.HitTest(start)?.Transform.GetPath() ?? "nothing") + " there");
        }
        if (!OnSlider(Pointer.Press(0, start)))
        {
            Pointer.Release(0);
            return session.Fail("the finger did not land on the " + name + " slider");
        }
        const int steps = 12;
        for (int i = 1; i <= steps; i++)
        {
            session.Pacer.Frame();
            Pointer.Move(0, start with { X = start.X + (toX - start.X) * i / steps });
        }
        session.Pacer.Frame();
        Pointer.Release(0);
        session.Pacer.Frame();
        session.Line(string.Format(CultureInfo.InvariantCulture, "  player drags the {0} slider from {1:0} to {2:0}", name, was, slider.value));
        return MathF.Abs(slider.value - wanted) < 1f || session.Fail(string.Format(CultureInfo.InvariantCulture, "the {0} slider stands at {1:0}, not {2:0}", name, slider.value, wanted));
    }
}
