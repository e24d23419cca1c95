/*
 * Lets the player step through the cars marked Available while a cover fades away. Show rebuilds
 * the list from CarSettings, looks up the car matching GameState.CurrentCar and starts the fade.
 * The left and right handlers share Step, which moves currentCarIndex and currentCar together and
 * raises onCarSelected; GameState is only read here. OnSelectPressed calls the main menu's
 * OnCarSelect and then hides the group.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>The cars browser of the main menu: steps through the available cars and makes the shown one current.</summary>
public class MainMenuCarsUI : Behaviour
{
    public GUIGroup? ui;
    public CanvasGroup? fade;
    public Button? leftButton;
    public Button? rightButton;
    public Button? selectButton;
    public float fadeOutWait = 0.5f;
    public float fadeOutTimeStep = 0.05f;
    public float fadeOutValueStep = 0.1f;
    public MainMenuController? mainMenu;
    public List<CarState> cars = new();
    public int currentCarIndex;
    public CarState? currentCar;

    public event Action<CarState>? onCarSelected;

    protected override void Awake()
    {
        if (!mainMenu.Exists())
        {
            mainMenu = World.FindObjectOfType<MainMenuController>(includeInactive: true);
        }
    }

    protected override void OnDisable() => StopAllRoutines();

    public void Show()
    {
        SceneObject.SetActive(true);
        if (ui.Exists())
        {
            ui.Show();
        }
        cars.Clear();
        foreach (var car in CarSettings.Instance?.cars ?? new List<CarState>())
        {
            if (car.Available)
            {
                cars.Add(car);
            }
        }
        // Gives -1 when the current car is not among the available ones; currentCar is then null
        // until the first step.
        currentCarIndex = cars.FindIndex(c => c.id == GameState.CurrentCar);
        currentCar = currentCarIndex >= 0 ? cars[currentCarIndex] : null;
        RefreshButtons();
        if (fade.Exists())
        {
            fade.alpha = 1f;
            StartRoutine(FadeOut());
        }
    }

    public void Hide()
    {
        if (ui.Exists())
        {
            ui.Hide();
        }
    }

    public void OnLeftPressed() => Step(-1);

    public void OnRightPressed() => Step(1);

    public void OnSelectPressed()
    {
        if (mainMenu.Exists())
        {
            mainMenu.OnCarSelect();
        }
        Hide();
    }

    private void Step(int direction)
    {
        if (cars.Count == 0)
        {
            return;
        }
        // A current car outside the list starts the browser before its first car.
        int from = currentCarIndex < 0 ? (direction > 0 ? -1 : 0) : currentCarIndex;
        // With no current car, right gives -1 + 1 = 0, the first car, and left gives 0 - 1 = -1.
        // The sum can lie one place outside the list at either end, so CyclicIndex must bring it
        // into range before it is used as an index.
        currentCarIndex = cars.CyclicIndex(from + direction);
        currentCar = cars[currentCarIndex];
        RefreshButtons();
        onCarSelected?.Invoke(currentCar);
    }

    private void RefreshButtons()
    {
        // With a single car a step would have nowhere else to go.
        bool several = cars.Count > 1;
        if (leftButton.Exists())
        {
            leftButton.interactable = several;
        }
        if (rightButton.Exists())
        {
            rightButton.interactable = several;
        }
    }

    private IEnumerator FadeOut()
    {
        yield return new WaitForSeconds(fadeOutWait);
        var step = new WaitForSeconds(fadeOutTimeStep);
        while (fade.Exists() && fade.alpha > 0f)
        {
            // The minimum step of 0.001 lets the loop end even if fadeOutValueStep is zero or
            // negative. With the defaults, alpha falls from 1 by 0.1 every 0.05 seconds, so the
            // fade takes about half a second after the initial wait.
            fade.alpha = MathF.Max(0f, fade.alpha - MathF.Max(fadeOutValueStep, 0.001f));
            yield return step;
        }
    }
}
