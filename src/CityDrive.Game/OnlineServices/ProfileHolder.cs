using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.OnlineServices;

/// <summary>A floating name tag above a car: nickname, avatar and an optional health bar.</summary>
public class ProfileHolder : Behaviour
{
    public Text? nicknameText;
    public Image? avatarImage;
    public Billboard? billboard;
    public SceneObject? healthBar;
    public Image? healthImage;
    public Gradient healthColor = new();

    public void SetHealthEnabled(bool shown) => healthBar?.SetActive(shown);

    public void SetInfoEnabled(bool shown)
    {
        nicknameText?.SceneObject.SetActive(shown);
        avatarImage?.SceneObject.SetActive(shown);
    }

    /// <summary>The health bar's fill, 0..1, tinted along <see cref="healthColor"/>.</summary>
    public void SetHealth(float fill)
    {
        if (healthImage is null)
        {
            return;
        }
        healthImage.fillAmount = Maths.Clamp01(fill);
        healthImage.color = healthColor.Evaluate(healthImage.fillAmount);
    }
}
