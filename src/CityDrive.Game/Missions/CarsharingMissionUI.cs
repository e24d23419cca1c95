using CityDrive.Engine;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Missions;

/// <summary>The rental's display: the mission display plus the running price, and the price on the fail panel.</summary>
public class CarsharingMissionUI : MissionUI
{
    public Text? totalPriceText;
    public Text? failPriceText;

    // The price text is made only when the price changed, not at every clock report.
    private int shownPrice = -1;

    public CarsharingMission? carsharingMission => ActiveMission as CarsharingMission;

    public override void OnUpdateTimer(float current, float max)
    {
        base.OnUpdateTimer(current, max);
        if (carsharingMission is not { } rental || !totalPriceText.Exists())
        {
            return;
        }
        if (rental.TotalPrice != shownPrice)
        {
            shownPrice = rental.TotalPrice;
            totalPriceText.text = PlayerMoney.Format(shownPrice);
        }
    }

    protected override void OnAttachedMissionFinished(Mission mission)
    {
        base.OnAttachedMissionFinished(mission);
        ShowFinalPrice(mission);
    }

    // The base display stops hearing the mission here, before the mission reports its finish.
    public override void OnMissionFinished(Mission.MissionResult result)
    {
        ShowFinalPrice(ActiveMission);
        base.OnMissionFinished(result);
    }

    private void ShowFinalPrice(Mission? mission)
    {
        if (mission is CarsharingMission rental && failPriceText.Exists())
        {
            failPriceText.text = PlayerMoney.Format(rental.TotalPrice);
        }
        shownPrice = -1;
    }
}
