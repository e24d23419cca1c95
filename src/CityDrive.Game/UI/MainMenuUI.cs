/*
 * Hides the choice panel in Awake; SelectCar shows it with the given cars and routes the pick to
 * the caller's callback.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>Hosts the first-car choice of the main menu.</summary>
public class MainMenuUI : Behaviour
{
    public CarSelectionUI? carSelectionUI;
    public Action<CarState>? onCarSelected;

    protected override void Awake()
    {
        if (carSelectionUI.Exists())
        {
            carSelectionUI.SceneObject.SetActive(false);
        }
    }

    public void SelectCar(List<CarState> cars, Action<CarState> onCarSelected)
    {
        this.onCarSelected = onCarSelected;
        if (carSelectionUI.Exists())
        {
            // Reads the field when a car is picked, so the latest callback receives it.
            carSelectionUI.Show(cars, car => this.onCarSelected?.Invoke(car));
        }
    }
}
