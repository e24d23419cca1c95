using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>The drowning countdown: a filling image and the seconds left with one decimal.</summary>
public class DrowningUI : Behaviour
{
    public GUIGroup? ui;
    public Image? drowningImage;
    public Text? timerText;
    public DrowningController? controller;

    /// <summary>The tenths of a second the text shows, so it is written (and its string made) only when they change.</summary>
    private int shownTenths = int.MinValue;

    protected override void OnEnable()
    {
        ui?.SceneObject.SetActive(false);
        DrowningController.onPlayerDrowningStateChanged += OnDrowningStateChanged;
    }

    protected override void OnDisable() => DrowningController.onPlayerDrowningStateChanged -= OnDrowningStateChanged;

    protected override void Update()
    {
        if (controller is null || controller.IsPlayerDrowned)
        {
            return;
        }
        if (drowningImage is not null)
        {
            drowningImage.fillAmount = controller.DrowningProgress;
        }
        float left = controller.drowningTime - controller.DrowningTimer;
        int tenths = (int)MathF.Round(left * 10f, MidpointRounding.AwayFromZero);
        if (timerText is not null && tenths != shownTenths)
        {
            shownTenths = tenths;
            timerText.text = left.ToString("0.0", CultureInfo.InvariantCulture);
        }
    }

    private void OnDrowningStateChanged(bool isDrowning, DrowningController changed)
    {
        ui?.SetVisible(isDrowning);
        controller = isDrowning ? changed : null;
    }
}
