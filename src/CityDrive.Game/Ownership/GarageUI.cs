/*
 * Drives the panels a player sees at a garage. Garage's static events are the input: entering a
 * zone attaches that garage and shows the sale panel or, if it is bought but shut, the open
 * button; leaving detaches it and hides both. The two button handlers act on the attached garage,
 * and a purchase comes back through onGarageUnlocked, which shows the popup and may offer the open
 * button. Subscriptions last from OnEnable to OnDisable.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The garage screen: offers a locked garage for sale while the player stands in its zone, and the
/// open-door button of a bought garage whose door is shut.
/// </summary>
public class GarageUI : Behaviour
{
    public GUIGroup? locked;
    public GUIGroup? openGarageUI;
    public Text? garageNameText;
    public Image? garageIconImage;
    public Text? priceText;
    public Text? placeCountText;
    public TimedPopup? garageUnlocked;

    public Garage? attachedGarage { get; private set; }

    protected override void OnEnable()
    {
        // Switches the panels off directly so that none is left visible before the first event
        // arrives.
        Deactivate(locked);
        Deactivate(openGarageUI);
        Deactivate(garageUnlocked);
        Garage.onPlayerInGarageStateChanged += OnPlayerInGarage;
        Garage.onGarageOpenStateChanged += OnGarageOpenStateChanged;
        Garage.onGarageUnlocked += OnGarageUnlocked;
    }

    protected override void OnDisable()
    {
        Garage.onPlayerInGarageStateChanged -= OnPlayerInGarage;
        Garage.onGarageOpenStateChanged -= OnGarageOpenStateChanged;
        Garage.onGarageUnlocked -= OnGarageUnlocked;
    }

    public void OnOpenGaragePressed()
    {
        Hide(openGarageUI);
        if (attachedGarage.Exists() && !attachedGarage.IsOpened)
        {
            attachedGarage.Open();
        }
    }

    /// <summary>Buys the attached garage when the player has the money; otherwise the shop opens on its money tab.</summary>
    public void OnBuyButtonPressed()
    {
        // The local keeps the same garage through the purchase, even if a handler run by Unlock
        // changes attachedGarage.
        var garage = attachedGarage;
        if (!garage.Exists() || garage.Unlocked)
        {
            return;
        }
        if (PlayerMoney.GetMoney(garage.price))
        {
            // Unlock raises onGarageUnlocked before it returns, so the popup and the open button
            // are dealt with before the sale panel hides.
            garage.Unlock();
            Hide(locked);
        }
        else
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
        }
    }

    private void OnPlayerInGarage(Garage garage, bool inside)
    {
        if (!inside)
        {
            attachedGarage = null;
            Hide(openGarageUI);
            Hide(locked);
            return;
        }
        // Attached before a panel shows, since the button handlers read it to know which garage to
        // open or buy.
        attachedGarage = garage;
        if (!garage.Unlocked)
        {
            if (placeCountText.Exists())
            {
                placeCountText.text = string.Format(CultureInfo.InvariantCulture, "x{0}", garage.Places.Length);
            }
            if (garageIconImage.Exists())
            {
                garageIconImage.sprite = garage.icon;
            }
            if (garageNameText.Exists())
            {
                garageNameText.text = TextLocalization.Localize(garage.nameTextId);
            }
            if (priceText.Exists())
            {
                priceText.text = PlayerMoney.Format(garage.price);
            }
            Show(locked);
        }
        else if (!garage.IsOpened)
        {
            Show(openGarageUI);
        }
    }

    private void OnGarageOpenStateChanged(Garage garage, bool opening)
    {
        // Another garage's door, or a door that has finished closing, leaves the button as it is.
        if (opening && garage == attachedGarage)
        {
            Hide(openGarageUI);
        }
    }

    private void OnGarageUnlocked(Garage garage)
    {
        Show(garageUnlocked);
        if (attachedGarage.Exists() && !attachedGarage.IsOpened)
        {
            Show(openGarageUI);
        }
    }

    private static void Show(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            panel.Show();
        }
    }

    private static void Hide(GUIGroup? panel)
    {
        // Skips a panel that is not shown, so callers can hide both without knowing which is up.
        if (panel.Exists() && panel.IsShown)
        {
            panel.Hide();
        }
    }

    private static void Deactivate(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(false);
        }
    }
}
