using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The outlaw chase's display: the health bar of the player's mission car.</summary>
public class OutlawPursuitUI : MissionUI
{
    public SceneObject? healthBar;
    public Image? health;
    public Gradient healthColor = new();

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
}
