using CityDrive.Engine;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Ownership;

/// <summary>Hides its object in builds for a store it does not belong to.</summary>
public class MarketObject : Behaviour
{
    public List<AdsMarket> availableMarkets = new();

    protected override void OnEnable()
    {
        if (!availableMarkets.Contains(AdsSettingsV2.Instance.market))
        {
            SceneObject.SetActive(false);
        }
    }
}
