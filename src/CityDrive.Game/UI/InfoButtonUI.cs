/*
 * Keeps a list of the available cars that have no garage place and shows the button only while
 * that list has entries. The list is rebuilt from the car settings at start and, while the
 * component is enabled, after each car unlock or garage placement. A click opens the panel, stores
 * the viewed flag in GameData and hides the "new" picture.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>The info button: tells the player about available cars that stand in no garage.</summary>
public class InfoButtonUI : Behaviour
{
    public const string VIEWED_KEY = "info_viewed";

    public SceneObject? button;
    public SceneObject? newImage;
    public GUIGroup? ui;
    public CarManagerV2? carManager;
    public List<CarState> carsOutsideGarage = new();

    public static bool IsViewed
    {
        get => GameData.GetInt(VIEWED_KEY) == 1;
        set => GameData.SetInt(VIEWED_KEY, value ? 1 : 0);
    }

    protected override void Awake()
    {
        if (!carManager.Exists())
        {
            carManager = World.FindObjectOfType<CarManagerV2>(includeInactive: true);
        }
        // The panel starts hidden, and OnButtonClick brings it up.
        if (ui.Exists())
        {
            ui.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        // These events are static and outlive this object, so OnDisable has to remove the same
        // handlers or a disabled button would go on refreshing.
        CarManagerV2.onCarUnlocked += OnCarUnlocked;
        CarManagerV2.onCarPlacesToGarage += OnCarPlaced;
    }

    protected override void OnDisable()
    {
        CarManagerV2.onCarUnlocked -= OnCarUnlocked;
        CarManagerV2.onCarPlacesToGarage -= OnCarPlaced;
    }

    protected override void Start() => RefreshButtonVisiblityStatus();

    public void RefreshButtonVisiblityStatus()
    {
        carsOutsideGarage.Clear();
        // Without car settings the loop runs over an empty list, which leaves the button hidden.
        foreach (var car in CarSettings.Instance?.cars ?? new List<CarState>())
        {
            // Without a car manager no place can be looked up, so each car that passes both
            // availability checks counts as outside a garage.
            if (car.PrimaryAvailable && car.Available && (!carManager.Exists() || carManager.FindPlaceOf(car.id) is null))
            {
                carsOutsideGarage.Add(car);
            }
        }
        if (button.Exists())
        {
            button.SetActive(carsOutsideGarage.Count > 0);
        }
        if (GameData.GetInt(VIEWED_KEY) == 1)
        {
            IsViewed = false;
        }
        if (newImage.Exists())
        {
            newImage.SetActive(!IsViewed);
        }
    }

    public void OnButtonClick()
    {
        if (ui.Exists())
        {
            ui.Show();
        }
        IsViewed = true;
        if (newImage.Exists())
        {
            newImage.SetActive(false);
        }
    }

    private void OnCarUnlocked(CarState car) => RefreshButtonVisiblityStatus();

    private void OnCarPlaced(CarState car, GaragePlace place) => RefreshButtonVisiblityStatus();
}
