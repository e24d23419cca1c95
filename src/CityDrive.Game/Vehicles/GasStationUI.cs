using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>A gas station's dialog: the price and the buy button, then the refuelling panel with the filling gauge.</summary>
public class GasStationUI : Behaviour
{
    public GUIGroup? buyDialog;
    public GUIGroup? refuellingUI;
    public GUIGroup? refuellingText;
    public GUIGroup? refuelCompleteText;
    public GUIGroup? buyUI;
    public Text? priceText;

    /// <summary>Its fill amount shows the tank level.</summary>
    public Image? gasolineImage;
    public Button? okButton;

    private GasStation? gasStation;

    /// <summary>The station the dialog serves.</summary>
    public GasStation? GasStation => gasStation;

    /// <summary>Serves the station whose place the car has entered; no refill text is shown yet.</summary>
    public void Attach(GasStation station)
    {
        gasStation = station;
        SetActive(refuellingText, false);
        SetActive(refuelCompleteText, false);
    }

    /// <summary>The buy dialog: price and level.</summary>
    public void OnPistolGotInCar()
    {
        SetActive(buyDialog, true);
        SetActive(buyUI, true);
        SetActive(okButton, false);
        if (priceText.Exists() && gasStation.Exists())
        {
            priceText.text = gasStation.RefuelCost.ToString(CultureInfo.InvariantCulture);
        }
        RefreshRefuellingUI();
    }

    /// <summary>The buy button.</summary>
    public void OnRefuelPressed()
    {
        if (gasStation.Exists())
        {
            gasStation.Refuel();
        }
        SetActive(buyUI, false);
    }

    /// <summary>The cancel button: the pistol goes back and the dialog closes.</summary>
    public void OnAbortRefuelling()
    {
        if (gasStation.Exists())
        {
            gasStation.AbortRefuelling();
        }
        HideBuyDialog();
    }

    public void HideBuyDialog() => SetActive(buyDialog, false);

    /// <summary>The gauge follows the tank of the car in the place.</summary>
    public void RefreshRefuellingUI()
    {
        var tank = gasStation.Exists() ? gasStation.gasoline : null;
        if (gasolineImage.Exists() && tank.Exists())
        {
            gasolineImage.fillAmount = tank.gasoline;
        }
    }

    /// <summary>The refill has started.</summary>
    public void ShowRefuelling()
    {
        SetActive(refuellingUI, true);
        SetActive(refuellingText, true);
        SetActive(okButton, false);
        SetActive(refuelCompleteText, false);
        RefreshRefuellingUI();
    }

    /// <summary>The refill has ended.</summary>
    public void ShowRefuelComplete()
    {
        SetActive(refuellingText, false);
        SetActive(refuelCompleteText, true);
        SetActive(okButton, true);
        RefreshRefuellingUI();
    }

    protected override void Awake()
    {
        Deactivate(buyDialog);
        Deactivate(refuellingUI);
        Deactivate(refuellingText);
        Deactivate(refuelCompleteText);
    }

    private static void Deactivate(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(false);
        }
    }

    private static void SetActive(GUIGroup? panel, bool visible)
    {
        if (!panel.Exists())
        {
            return;
        }
        if (visible)
        {
            panel.Show();
        }
        else if (panel.IsShown)
        {
            panel.Hide();
        }
    }

    private static void SetActive(Button? element, bool active)
    {
        if (element.Exists() && element.SceneObject.ActiveSelf != active)
        {
            element.SceneObject.SetActive(active);
        }
    }
}
