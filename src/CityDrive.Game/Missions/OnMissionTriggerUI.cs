/*
 * Fills and toggles the badge from outside calls: a Set overload writes name, icon, colours and
 * click action, and SetVisible then shows or hides the result. Neither Set overload changes
 * visibility, so content and display are two separate steps. While enabled, the component also
 * listens to a global event and hides the badge itself when the player leaves the car. Scene
 * references that do not exist are skipped, so a badge with only some parts still works.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// The mission badge: the mission's name and icon and a details button, shown while the player's
/// car stands in a start zone; never over an open enter dialog.
/// </summary>
public class OnMissionTriggerUI : Behaviour
{
    public GUIGroup? root;
    public Image? icon;
    public Text? missionName;
    public Button? detailsButton;
    public TextBlinker? blinker;

    /// <summary>Highlight effects of the badge's graphics, on while it shows.</summary>
    public List<Outline> outlines = new();

    /// <summary>
    /// Dialogs that SetVisible checks before showing; with an empty list nothing holds the badge
    /// back.
    /// </summary>
    public List<EnterMissionUI> allEnterMissionUI = new();

    public void Set(EnterMissionUIConfig config, Action? onClickDetails)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (missionName.Exists())
        {
            missionName.text = TextLocalization.Localize(config.nameID);
        }
        if (icon.Exists())
        {
            icon.sprite = config.missionImage.icon;
            icon.color = config.missionImage.color;
        }
        if (blinker.Exists())
        {
            blinker.SetColor(config.missionImage.color);
        }
        BindDetails(onClickDetails);
    }

    public void Set(Mission.UIConfig config, Action? onClickDetails)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (missionName.Exists())
        {
            missionName.text = TextLocalization.Localize(config.name);
        }
        if (icon.Exists())
        {
            icon.sprite = config.icon;
            icon.color = config.iconColor;
        }
        if (blinker.Exists())
        {
            blinker.SetColor(config.iconColor);
        }
        BindDetails(onClickDetails);
    }

    /// <summary>
    /// Showing is refused while a listed dialog is both active in the hierarchy and open; the early
    /// return then leaves button, root and outlines as they were. Hiding skips that check.
    /// </summary>
    public void SetVisible(bool visible)
    {
        if (visible)
        {
            foreach (var dialog in allEnterMissionUI)
            {
                if (dialog.Exists() && dialog.SceneObject.ActiveInHierarchy && dialog.IsOpen)
                {
                    return;
                }
            }
        }
        else
        {
            SetOutline(false);
        }
        if (detailsButton.Exists())
        {
            detailsButton.interactable = visible;
        }
        if (root.Exists())
        {
            root.SetVisible(visible);
        }
        if (visible)
        {
            SetOutline(true);
        }
    }

    /// <summary>
    /// Hides the root alone; outlines and the button's interactable flag keep their values, unlike
    /// with SetVisible(false).
    /// </summary>
    public void Hide()
    {
        if (root.Exists())
        {
            root.Hide();
        }
    }

    public void SetOutline(bool enabled)
    {
        foreach (var outline in outlines)
        {
            if (outline.Exists())
            {
                outline.Enabled = enabled;
            }
        }
    }

    protected override void OnEnable() => GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarStateChanged;

    /// <summary>
    /// The event is static, so without this removal it would keep calling and referencing a
    /// disabled badge.
    /// </summary>
    protected override void OnDisable() => GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarStateChanged;

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car)
    {
        // Entering a car shows nothing by itself; only leaving one is acted on.
        if (!inCar)
        {
            SetVisible(false);
        }
    }

    private void BindDetails(Action? onClickDetails)
    {
        if (!detailsButton.Exists())
        {
            return;
        }
        // Listeners add up, so without clearing them a click would also run the action of an
        // earlier Set. A null action leaves the button with no listener added here.
        detailsButton.onClick.RemoveAllListeners();
        if (onClickDetails is not null)
        {
            detailsButton.onClick.AddListener(onClickDetails);
        }
    }
}
