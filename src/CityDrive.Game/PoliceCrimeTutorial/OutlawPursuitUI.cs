using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The outlaw chase's display: the health bar of the player's mission car, seen in the cockpit view only, and the exit button.</summary>
public class OutlawPursuitUI : MissionUI
{
    public SceneObject? healthBar;
    public Image? health;
    public Gradient healthColor = new();

    private Action<VDX_Camera, VDX_Camera.CameraMode>? cameraHandler;

    /// <summary>Called by the car's hit points on every change: fill and tint of the bar.</summary>
    public void SetHealth(float healthPart)
    {
        if (health is null)
        {
            return;
        }
        health.fillAmount = healthPart;
        health.color = healthColor.Evaluate(healthPart);
    }

    /// <summary>The bar is shown only in the driving camera's cockpit view; otherwise the tag over the car tells the hit points.</summary>
    public void SetHealthBarActive(VDX_Camera.CameraMode mode) => healthBar?.SetActive(mode == VDX_Camera.CameraMode.FPS);

    protected override void OnEnable()
    {
        base.OnEnable();
        cameraHandler ??= (_, mode) => SetHealthBarActive(mode);
        VDX_Camera.onCameraChanged += cameraHandler;
        ApplyCameraMode();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        VDX_Camera.onCameraChanged -= cameraHandler;
    }

    public override void OnStartMission()
    {
        base.OnStartMission();
        ApplyCameraMode();
    }

    public override void RestartMission()
    {
        base.RestartMission();
        if (failUI.Exists() && failUI.IsShown)
        {
            failUI.Hide();
        }
    }

    /// <summary>The exit button: the running or failed chase is left with a teleport, behind the preloader.</summary>
    public void ExitMission()
    {
        if (ActiveMission is OutlawPursuit chase)
        {
            chase.ExitMission(true, true);
        }
        if (finishUI.Exists() && finishUI.IsShown)
        {
            finishUI.Hide();
        }
        if (failUI.Exists() && failUI.IsShown)
        {
            failUI.Hide();
        }
    }

    private void ApplyCameraMode()
    {
        var camera = Mission.gameController?.carCamera;
        SetHealthBarActive(camera.Exists() ? camera.cameraMode : VDX_Camera.CameraMode.TPS);
    }
}
