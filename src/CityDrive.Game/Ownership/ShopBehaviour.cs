using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The shop window of the game scene, with tabs for money, fuel canisters, cars and diamonds.
/// Wherever the player lacks something the caller opens it on the matching tab with one call.
/// </summary>
public class ShopBehaviour : Behaviour
{
    public enum OpenAction
    {
        None = 0,
        ShowCurrency = 1,
        ShowCanister = 2,
        ShowCars = 3,
        ShowDiamonds = 4,
    }

    public GUIGroup? gui;
    public Toggle? currencyTabToggle;
    public Toggle? canisterTabToggle;
    public Toggle? carsTabToggle;
    public Toggle? diamondsTabToggle;

    static ShopBehaviour()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>The enabled shop; none while no shop is enabled.</summary>
    public static ShopBehaviour? Instance { get; private set; }

    /// <summary>Opens the enabled shop on the action's tab; nothing without a shop.</summary>
    public static void Show(OpenAction action)
    {
        if (Instance.Exists())
        {
            Instance.ShowShop(action);
        }
    }

    public void ShowShop(OpenAction action)
    {
        if (gui.Exists())
        {
            gui.Show();
        }
        var tab = action switch
        {
            OpenAction.ShowCurrency => currencyTabToggle,
            OpenAction.ShowCanister => canisterTabToggle,
            OpenAction.ShowCars => carsTabToggle,
            OpenAction.ShowDiamonds => diamondsTabToggle,
            _ => null,
        };
        if (tab.Exists() && !tab.IsOn)
        {
            tab.IsOn = true;
        }
    }

    /// <summary>
    /// A reward button of the money tab: money for a watched rewarded ad. The amount is the one of
    /// the button pressed, paid at most once for that ad.
    /// </summary>
    public void ShowRewardedAd(int reward)
    {
        bool paid = false;
        AdsShower.ShowRewardedAd(AdsType.USE_ORDER, () =>
        {
            if (paid)
            {
                return;
            }
            paid = true;
            PlayerMoney.AddMoney(reward, true);
            GameSaveManager.Save(false);
            Analytics.CustomEvent("watch_rewarded_ad");
        });
    }

    protected override void Awake()
    {
        if (gui.Exists())
        {
            gui.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this)
        {
            Instance = null;
        }
        StopAllRoutines();
    }
}
