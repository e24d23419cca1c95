/*
 * Builds a scrolling list of cars and reports the one the player confirms. Show stores the
 * callback and starts BuildEntries, which creates one entry per frame from the template in the
 * order the caller passed. A toggle that turns on calls Select, which records currentCar and
 * refreshes the price display; OnApplyButtonPressed later reads that same field, charges if
 * needed, invokes the callback and hides the panel. MainMenuController supplies the default cars
 * and the lock kind that together decide whether a car has a price.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>
/// The first-car choice: a scrolling list of cars, the free default cars first; a car that costs
/// money is offered at half its price.
/// </summary>
public class CarSelectionUI : Behaviour
{
    public const string ICONS_ATLAS = "CarIconsAtlas";

    public GUIGroup? ui;
    public ToggleGroup? toggleGroup;
    public Engine.Transform? root;
    public ScrollRect? scrollRect;
    /// <summary>The entry template; its root carries a <see cref="CarSelectionToggleTemplate"/>.</summary>
    public ObjectTemplate? template;
    public SceneObject? freePrice;
    public SceneObject? moneyPrice;
    public Text? moneyPriceText;
    public Action<CarState>? onCarSelected;
    public CarState? currentCar;
    public MainMenuController? mainMenu;

    /// <summary>The entries made by the last <see cref="Show"/>, in list order.</summary>
    public readonly List<CarSelectionToggleTemplate> entries = new();

    protected override void Awake()
    {
        if (!mainMenu.Exists())
        {
            mainMenu = World.FindObjectOfType<MainMenuController>(includeInactive: true);
        }
    }

    /// <summary>
    /// Without a main menu this is false for each id, so a MONEY-locked car is then treated as
    /// paid.
    /// </summary>
    public bool IsDefaultCar(string carId) => mainMenu.Exists() && mainMenu.defaultCars.Contains(carId);

    public void Show(List<CarState> cars, Action<CarState> onCarSelected)
    {
        // Cleared so that pressing apply before the first entry exists does nothing, rather than
        // confirming a car from an earlier showing.
        currentCar = null;
        SceneObject.SetActive(true);
        if (ui.Exists())
        {
            ui.Show();
        }
        this.onCarSelected = onCarSelected;
        StartRoutine(BuildEntries(cars));
    }

    public void Hide()
    {
        if (ui.Exists())
        {
            ui.Hide();
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    public void OnApplyButtonPressed()
    {
        var car = currentCar;
        if (car is null)
        {
            return;
        }
        // The order of the tests matters: GetMoney comes last, so a default car or one without a
        // MONEY lock never reaches it. A car costing 1000 asks for 500. If GetMoney returns false
        // the shop opens, while the panel and the current choice stay as they are.
        if (!IsDefaultCar(car.id) && MainMenuController.LockKind(car) == LockType.MONEY && !PlayerMoney.GetMoney(car.cost / 2))
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
            return;
        }
        onCarSelected?.Invoke(car);
        Hide();
    }

    private IEnumerator BuildEntries(List<CarState> cars)
    {
        yield return new WaitForEndOfFrame();
        if (scrollRect.Exists())
        {
            scrollRect.horizontalNormalizedPosition = 0f;
        }
        var request = Resources.LoadAsync<SpriteAtlas>(ICONS_ATLAS);
        yield return request;
        var atlas = request.Asset as SpriteAtlas;
        // A missing atlas does not stop the list: entries are still built, each without a picture
        // and with its own logged error.
        if (atlas is null)
        {
            Log.ErrorFormat("Cannot load the car icons {0}.", ICONS_ATLAS);
        }
        bool first = true;
        foreach (var car in cars)
        {
            if (template is null)
            {
                yield break;
            }
            var entryObject = Runtime.Instantiate(template, root ?? Transform);
            entryObject.SetActive(true);
            var entry = entryObject.GetComponent<CarSelectionToggleTemplate>() ?? entryObject.AddComponent<CarSelectionToggleTemplate>();
            entries.Add(entry);
            var selected = car;
            if (entry.toggle.Exists())
            {
                entry.toggle.group = toggleGroup;
                // Set without notifying, because the listener is not attached yet; the first car
                // is selected by the explicit Select call below instead.
                entry.toggle.SetIsOnWithoutNotify(first);
                entry.toggle.onValueChanged.AddListener(isOn =>
                {
                    if (isOn)
                    {
                        Select(selected);
                    }
                });
            }
            if (first)
            {
                Select(car);
                first = false;
            }
            if (entry.nameText.Exists())
            {
                entry.nameText.text = TextLocalization.Localize(car.id);
            }
            var icon = atlas?.GetSprite(car.id);
            if (icon is null)
            {
                Log.ErrorFormat("Cannot find icon for car {0}", car.id);
            }
            if (entry.image.Exists())
            {
                entry.image.sprite = icon;
            }
            if (entry.moneyPrice.Exists())
            {
                entry.moneyPrice.SetActive(!IsDefaultCar(car.id) && MainMenuController.LockKind(car) == LockType.MONEY);
            }
            // Spreads the instantiation over frames, so a list of 20 cars takes about 20 frames to
            // fill.
            yield return null;
        }
    }

    /// <summary>
    /// Default cars show the free label and other MONEY-locked cars the price label; a car that is
    /// neither shows no label. The halved amount here must match the one charged in
    /// OnApplyButtonPressed.
    /// </summary>
    private void Select(CarState car)
    {
        currentCar = car;
        bool isDefault = IsDefaultCar(car.id);
        bool paid = !isDefault && MainMenuController.LockKind(car) == LockType.MONEY;
        if (freePrice.Exists())
        {
            freePrice.SetActive(isDefault);
        }
        if (moneyPrice.Exists())
        {
            moneyPrice.SetActive(paid);
        }
        if (paid && moneyPriceText.Exists())
        {
            moneyPriceText.text = PlayerMoney.Format(car.cost / 2);
        }
    }
}
