using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Store-page buttons: the game's own page and the developer's page of the configured store.</summary>
public class AdsV2Helper : Behaviour
{
    public void OpenMarketPage() => Open(AdsSettingsV2.Instance.AppMarketURL);

    public void OpenDeveloperPage() => Open(AdsSettingsV2.Instance.DeveloperURL);

    private static void Open(string url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
        }
    }
}
