using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>The fuel gauge's colour: by the gradient, or grey while the watched tank is switched off (a race or a lent car).</summary>
public class GasolineImageFillGradient : ImageFillGradient
{
    public Color disabledColor = new(0.5f, 0.5f, 0.5f);

    private GasolineUI? ui;

    /// <summary>Shows a level on the gauge: the fuel display's level event is bound here.</summary>
    public void SetFillAmount(float level)
    {
        if (image.Exists())
        {
            image.fillAmount = Maths.Clamp01(level);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        ui = GetComponentInParent<GasolineUI>(true);
    }

    protected override void OnGUI()
    {
        var tank = ui.Exists() ? ui.Watched : null;
        if (tank is null || tank.Enabled)
        {
            base.OnGUI();
        }
        else if (image.Exists())
        {
            image.color = disabledColor;
        }
    }
}
