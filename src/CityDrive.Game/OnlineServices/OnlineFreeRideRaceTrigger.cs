using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// An online race's start zone: a still, tinted area with the race's icon, name and the count of
/// registered players over the grid size, offered while the race waits and the player is not in it.
/// </summary>
public class OnlineFreeRideRaceTrigger : ColliderTrigger
{
    public const float TRIGGER_ALPHA = 0.45f;

    public OnlineFreeRideRace? race;
    public int mask;
    public TriggerMaterialAnimation? trigger;
    public SceneObject? additionalTrigger;
    public SceneObject? uiRoot;
    public Image? iconImage;
    public Text? nameText;
    public Text? text;

    /// <summary>How many of the player's colliders are inside: the car counts once.</summary>
    private int contacts;
    private int shownCount = -1;
    private int shownGrid = -1;

    protected override void Awake()
    {
        base.Awake();
        // The zone stands among its race's children.
        race ??= GetComponentInParent<OnlineFreeRideRace>();
    }

    protected override void Start()
    {
        if (race is null)
        {
            return;
        }
        var config = race.uiConfig;
        if (iconImage.Exists())
        {
            iconImage.sprite = config.icon;
            iconImage.color = config.iconColor;
        }
        if (trigger.Exists())
        {
            var back = config.backgroundColor;
            trigger.to = new Color(back.R, back.G, back.B, TRIGGER_ALPHA);
            trigger.Enabled = false;
            trigger.SetToColor();
        }
        ShowName();
        ILocalizationManager.changeLanauageCallback += OnLanguageChanged;
        OnRaceStateUpdated();
    }

    protected override void OnDestroy()
    {
        ILocalizationManager.changeLanauageCallback -= OnLanguageChanged;
        base.OnDestroy();
    }

    private void OnLanguageChanged(Language language) => ShowName();

    private void ShowName()
    {
        if (nameText.Exists() && race is not null)
        {
            nameText.text = TextLocalization.Localize(race.uiConfig.name);
        }
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (race is null || !IsPlayersCar(other) || ++contacts != 1)
        {
            return;
        }
        race.OnRaceTriggerStateChanged(true);
        if (additionalTrigger.Exists())
        {
            additionalTrigger.SetActive(false);
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (race is null || !IsPlayersCar(other) || contacts == 0 || --contacts != 0)
        {
            return;
        }
        race.OnRaceTriggerStateChanged(false);
        if (additionalTrigger.Exists())
        {
            additionalTrigger.SetActive(true);
        }
    }

    /// <summary>
    /// A collider of the player's own car. Other members' cars are on the same layer, and one of
    /// them standing in the zone does not offer this player the race.
    /// </summary>
    private bool IsPlayersCar(Collider other)
    {
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return false;
        }
        var car = GameController.Instance?.CurrentCar;
        return car is not null && other.SceneObject.Transform.IsChildOf(car.transform);
    }

    /// <summary>Offered while the race waits and the player is not in it; the count shows registered over grid places.</summary>
    public void OnRaceStateUpdated()
    {
        if (race is null)
        {
            return;
        }
        bool offered = !race.Started && !race.IsRegistered;
        SetShown(uiRoot, offered);
        SetShown(trigger?.SceneObject == SceneObject ? null : trigger?.SceneObject, offered);
        if (additionalTrigger.Exists() && !offered)
        {
            additionalTrigger.SetActive(false);
        }
        int count = race.state.RegisteredCount;
        if (text.Exists() && (count != shownCount || race.GridCount != shownGrid))
        {
            shownCount = count;
            shownGrid = race.GridCount;
            text.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", count, race.GridCount);
        }
    }

    /// <summary>Takes the zone's label and area off the screen.</summary>
    public void HideMarker()
    {
        SetShown(uiRoot, false);
    }

    private static void SetShown(SceneObject? obj, bool shown)
    {
        if (obj.Exists() && obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }
}
