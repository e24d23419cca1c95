using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;

namespace CityDrive.Game.OnlineServices;

/// <summary>A floating name tag above a car: nickname, avatar and an optional health bar tinted by its fill.</summary>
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

    /// <summary>The health bar's fill, 0..1; its colour follows within ten frames.</summary>
    public void SetHealth(float fill)
    {
        if (healthImage is not null)
        {
            healthImage.fillAmount = float.IsFinite(fill) ? Maths.Clamp01(fill) : 0f;
        }
    }

    protected override void OnEnable() => billboard?.SceneObject.SetActive(true);

    protected override void OnDisable()
    {
        if (billboard.Exists())
        {
            billboard.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (GameTimer.MediumUpdateInterfal && healthImage is not null)
        {
            healthImage.color = healthColor.Evaluate(healthImage.fillAmount);
        }
    }
}
