/*
 * Fills the sell dialog and hands the player's answer back through the callback given to Show.
 * Show sets the widgets and stores the callback, then Sell answers true or Close answers false.
 * The dialog listens for the multiplayer connect event only while it is enabled, and that event
 * closes it like a refusal.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>The sell dialog: the car, its offered price, and the sell button when it may be sold.</summary>
public class CarSellerUI : Behaviour
{
    public Image? carImage;
    public Text? carNameText;
    public Text? carPriceText;
    public GUIGroup? ui;
    public GUIGroup? preloader;
    public SceneObject? availableUI;
    public SceneObject? unavailableUI;
    public Selectable? onlineButton;
    public Action<bool>? onSellResult;

    protected override void Awake()
    {
        if (ui.Exists())
        {
            ui.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable() => GlobalEvents.onConnectMultiplayePressed += Close;

    protected override void OnDisable() => GlobalEvents.onConnectMultiplayePressed -= Close;

    public void Show(CarState state, int price, bool canSell, Action<bool> onSellResult)
    {
        if (carNameText.Exists()) carNameText.text = TextLocalization.Localize(state.id);
        if (carImage.Exists()) carImage.sprite = state.icon;
        if (carPriceText.Exists()) carPriceText.text = PlayerMoney.Format(price);
        if (availableUI.Exists()) availableUI.SetActive(canSell);
        if (unavailableUI.Exists()) unavailableUI.SetActive(!canSell);
        this.onSellResult = onSellResult;
        ui?.Show();
        // The online button stays locked while the dialog is open and Close unlocks it, so leaving
        // the dialog has to go through Close.
        if (onlineButton.Exists()) onlineButton.interactable = false;
    }

    /// <summary>The sell button: reports the sale once.</summary>
    public void Sell()
    {
        var callback = onSellResult;
        // Cleared before the call, so the Close below finds no callback and does not report false
        // after the true.
        onSellResult = null;
        callback?.Invoke(true);
        Close();
    }

    public void Close()
    {
        onSellResult?.Invoke(false);
        ui?.Hide();
        if (onlineButton.Exists()) onlineButton.interactable = true;
    }
}
