using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The refuel dialog of the in-car display: one fuel canister fills the tank, a rewarded ad adds
/// half a tank. Shown with the default title when the player opens it, with the out-of-fuel title
/// when the display opens it for an empty tank.
/// </summary>
public class GasolineRefuelDialog : Behaviour
{
    public GasolineUI? ui;
    public Button? canisterButton;
    public Text? canisterCountText;
    public SceneObject? defaultTitle;
    public SceneObject? outOfFuelTitle;

    private GUIGroup? panel;

    /// <summary>The dialog's object is active.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Shown with the out-of-fuel title.</summary>
    public bool IsForwardShown => IsShown && outOfFuelTitle.Exists() && outOfFuelTitle.ActiveSelf;

    private GUIGroup? Panel => panel.Exists() ? panel : panel = GetComponent<GUIGroup>();

    public void Show(bool outOfFuel)
    {
        if (Panel is { } group)
        {
            group.Show();
        }
        else
        {
            SceneObject.SetActive(true);
        }
        if (defaultTitle.Exists())
        {
            defaultTitle.SetActive(!outOfFuel);
        }
        if (outOfFuelTitle.Exists())
        {
            outOfFuelTitle.SetActive(outOfFuel);
        }
    }

    public void Hide()
    {
        if (Panel is { } group)
        {
            group.Hide();
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>The canister button: without canisters the shop's canister tab opens; with one the tank is filled.</summary>
    public void UseCanister()
    {
        int count = GameState.CanisterCount;
        if (count <= 0)
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCanister);
            return;
        }
        // The canister is spent only on a tank that takes it.
        if (!ui.Exists() || ui.Watched is null)
        {
            Log.Warning("No fuel tank to refuel from a canister.");
            return;
        }
        // Spent before the refill, whose save must carry the smaller count.
        GameState.CanisterCount = count - 1;
        ui.RefuelByCanister();
        RefreshCount();
        Hide();
    }

    /// <summary>The ad button: half a tank once the ad has paid out; the dialog stays open.</summary>
    public void RefuelByAd()
    {
        AdsShower.ShowRewardedAd(AdsType.USE_ORDER, () =>
        {
            if (ui.Exists())
            {
                ui.RefuelByAdReward();
            }
        });
    }

    protected override void OnEnable() => RefreshCount();

    private void RefreshCount()
    {
        if (canisterCountText.Exists())
        {
            canisterCountText.text = GameState.CanisterCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
