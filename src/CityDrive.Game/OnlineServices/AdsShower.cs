using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>The game's way to ask for an ad; the ad manager is made on first use.</summary>
public class AdsShower : Behaviour
{
    /// <summary>Asks for an interstitial of the network; the result is not passed back.</summary>
    public static void ShowAd(AdsType type, bool ignoreAdsTimer)
    {
        Manager().ShowAd(type, ignoreAdsTimer);
    }

    /// <summary>Asks for a rewarded video; <paramref name="success"/> runs once when it pays out, never otherwise.</summary>
    public static void ShowRewardedAd(AdsType type, Action? success)
    {
        Manager().ShowRewardedVideoWithCallback(type, success);
    }

    private static AdsManagerV2 Manager()
    {
        var manager = AdsManagerV2.Instance;
        return manager.Exists() ? manager : AdsManagerV2.CreateManager();
    }
}
