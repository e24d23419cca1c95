/*
 * Buys the player's car back in a trigger zone and swaps them into another car they own. When a
 * solid part of the driven car enters, the zone remembers its body and state, fixes the price and
 * opens the panel with OnSellResult as the callback. A yes starts SaleSequence, which covers the
 * screen, lets SellCar do the exchange, then clears the sold car's leftover data and saves. The
 * replacement and its place come from CarManagerV2, which also listens to the sale event to drop
 * its own records of the sold car.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// A zone where the player sells the car they drive for 30 percent of its price and of its
/// performance upgrades bought with money. Selling removes the car (availability, place, tuning
/// and its unlocked options, fuel, distance), pays, and puts the player into another of their cars.
/// </summary>
public class CarSeller : ColliderTrigger
{
    public const float SELL_PRICE_MULTIPLIER = 0.3f;

    public CarSellerUI? ui;
    public Engine.Transform? spawnPoint;
    /// <summary>
    /// True from an accepted entry until the car leaves or is forgotten; meanwhile further
    /// colliders of the car cannot reopen the panel.
    /// </summary>
    public bool isCarIn;
    public Rigidbody? carRigidbody;
    public CarState? carState;
    /// <summary>
    /// Fixed when the car enters and paid as it stands by SellCar; Forget leaves it untouched.
    /// </summary>
    public int calculatedPrice;

    /// <summary>
    /// The running sale, kept so that OnDisable can stop it; null once the sequence has finished.
    /// </summary>
    private Routine? sale;

    static CarSeller()
    {
        ProcessState.Register(() => onCarSellFinished = null);
    }

    /// <summary>
    /// Raised for both answers, before the sale routine starts: the flag is the player's choice,
    /// not the outcome of SellCar.
    /// </summary>
    public static event Action<CarState, bool>? onCarSellFinished;

    protected override void Awake()
    {
        base.Awake();
        if (!ui.Exists())
        {
            ui = World.FindObjectOfType<CarSellerUI>(true);
        }
    }

    /// <summary>
    /// Starts with no remembered car: a leftover isCarIn would make TriggerEnter turn away the next
    /// one.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        Forget();
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarChanged;
        if (sale is not null)
        {
            StopRoutine(sale);
            sale = null;
        }
    }

    private void OnPlayerInCarChanged(bool inCar, VDX_EnterExitCar? car)
    {
        if (!inCar)
        {
            CarOut();
        }
    }

    private void Forget()
    {
        isCarIn = false;
        carRigidbody = null;
        carState = null;
    }

    /// <summary>30 percent of the catalogue price plus the performance tiers paid for with money, to the nearest even.</summary>
    public int CalculateCarPrice()
    {
        // Without a remembered car there is nothing to price; without a tuning component only the
        // catalogue price counts.
        if (carState is null)
        {
            return 0;
        }
        var tuning = carRigidbody.Exists() ? carRigidbody.GetComponent<TuningController>() : null;
        return CalculateCarPrice(carState, tuning?.savedState, tuning?.config);
    }

    public static int CalculateCarPrice(CarState car, TuningState? saved, TuningConfig? config)
    {
        int total = car.cost;
        if (saved is not null && config is not null)
        {
            total += Paid(saved.airSystemTear, config.airSystemConfigs) + Paid(saved.brakesTear, config.brakeConfigs)
                + Paid(saved.clutchTear, config.clutchConfigs) + Paid(saved.cylindersTear, config.cylinderConfigs)
                + Paid(saved.exhaustTear, config.exhaustConfigs) + Paid(saved.fuelSystemTear, config.fuelSystemConfigs)
                + Paid(saved.gearBoxTear, config.gearBoxConfigs) + Paid(saved.pistonsTear, config.pistonConfigs)
                + Paid(saved.turboTear, config.turboConfigs) + Paid(saved.weightReduction, config.weightReductionConfigs);
        }
        // Only exact halves go to the even number: a total of 1250 pays 375, while 15 gives 4.5
        // and pays 4.
        return (int)MathF.Round(total * SELL_PRICE_MULTIPLIER, MidpointRounding.ToEven);
    }

    // Only what was bought with money is paid back; free and ad-unlocked tiers add nothing.
    private static int Paid<T>(int tier, List<T> options) where T : BaseConfig =>
        CalculateTierPrice(tier, i => i < options.Count && options[i].primaryLock == LockType.MONEY ? options[i].Price : 0);

    /// <summary>The prices of the option indices 0 to <paramref name="currentTier"/> - 1.</summary>
    public static int CalculateTierPrice(int currentTier, Func<int, int> price)
    {
        int sum = 0;
        // Tier 3 with prices 100, 0 and 300 adds up to 400; a tier of zero or less adds nothing.
        for (int i = 0; i < currentTier; i++)
        {
            sum += price(i);
        }
        return sum;
    }

    /// <summary>
    /// Includes the car about to be sold, so a sale needs a count above one; zero when there is no
    /// catalogue.
    /// </summary>
    public static int CalculateAvailableCarsCount()
    {
        int count = 0;
        foreach (var car in CarSettings.Instance?.cars ?? new List<CarState>())
        {
            if (car.Available)
            {
                count++;
            }
        }
        return count;
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        var controller = GameController.Instance;
        // Wheels and trigger volumes do not count as the car, and a player who is climbing out is
        // not offered a sale.
        if (other is WheelCollider || other.isTrigger || isCarIn || controller is null || controller.IsPlayerGettingOut)
        {
            return;
        }
        var body = other.AttachedRigidbody;
        var holder = body?.GetComponent<CarStateHolder>();
        var enterExit = body?.GetComponent<VDX_EnterExitCar>();
        // Only a car with a known state and the player inside is accepted; a parked or pushed car
        // is ignored.
        if (body is null || holder?.state is null || enterExit is null || !enterExit.isPlayerIn)
        {
            return;
        }
        isCarIn = true;
        carRigidbody = body;
        carState = holder.state;
        // Reads carState and carRigidbody, so both must be set first.
        calculatedPrice = CalculateCarPrice();
        bool canSell = CalculateAvailableCarsCount() > 1 && carState.IsAvailableToSell;
        ui?.Show(carState, calculatedPrice, canSell, OnSellResult);
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (other is WheelCollider || other.isTrigger)
        {
            return;
        }
        // Compares the body, so another car leaving the zone does not close the panel.
        if (other.AttachedRigidbody is { } body && body == carRigidbody)
        {
            CarOut();
        }
    }

    /// <summary>
    /// Keeps carState and carRigidbody, which OnSellResult and SellCar still read; a second call
    /// does nothing.
    /// </summary>
    public void CarOut()
    {
        if (!isCarIn)
        {
            return;
        }
        isCarIn = false;
        ui?.Close();
    }

    public void OnSellResult(bool result)
    {
        var controller = GameController.Instance;
        if (controller is null || !controller.IsPlayerInCar || controller.IsPlayerGettingOut || carState is null)
        {
            return;
        }
        onCarSellFinished?.Invoke(carState, result);
        if (result)
        {
            sale = StartRoutine(SaleSequence(carState));
        }
    }

    private IEnumerator SaleSequence(CarState sold)
    {
        var preloader = ui?.preloader;
        if (preloader.Exists())
        {
            preloader.Show();
            // Waits out the fade, so the exchange happens behind the preloader.
            yield return new WaitForSeconds(preloader.fadeDuration);
        }
        if (SellCar(sold))
        {
            yield return null;
            Odometer.ClearDistance(sold.id);
            Gasoline.ClearGasoline(sold.id);
            // Saves after the distance and fuel are cleared, so the save holds the finished sale.
            GameSaveManager.Save(true);
        }
        yield return null;
        // Reached after a refused sale too, otherwise the preloader would stay up.
        preloader?.Hide();
        sale = null;
    }

    /// <summary>
    /// Sells the car: the place and the replacement are worked out first, so a sale that cannot
    /// hand the player another car changes nothing; the money is paid last.
    /// </summary>
    public bool SellCar(CarState sold)
    {
        var manager = GameController.Instance?.carManager;
        var soldPlace = manager?.FindPlaceOf(sold.id);
        var (replacement, replacementPlace) = FindAnotherCar(manager, soldPlace, sold);
        if (replacement is null)
        {
            Log.Error("Cannot sell the car " + sold.id + ": there is no other car to drive on with.");
            return false;
        }
        // Copied before the cars change, so the payment no longer depends on the field.
        int price = calculatedPrice;
        // The replacement is brought while the sold car is still intact, so a failure here can
        // still call the sale off.
        var next = TakeReplacement(manager, replacement, replacementPlace);
        if (next is null)
        {
            Log.Error("Cannot sell the car " + sold.id + ": the car " + replacement.id + " could not be brought.");
            return false;
        }

        TuningController.ClearTuningState(sold.id);
        // Its bought options go with it: buying the car back must not bring them for nothing.
        GameData.DeleteKey(TuningController.UnlockedKey(sold.id));
        // Goes together with clearing the place: the manager's repair gives any available car
        // without a place a new one.
        sold.Available = false;
        soldPlace?.Clear();
        // Only a parked model that stands in its place has an exit to report; a newly made one
        // does not.
        if (replacementPlace is not null && replacementPlace.CarInPlace == next.sceneObject)
        {
            GaragePlace.OnExitPlace(replacement.id, next.sceneObject, replacementPlace);
        }
        if (carRigidbody.Exists())
        {
            World.Destroy(carRigidbody.SceneObject);
        }
        // Must follow the destruction, which needs carRigidbody; it also lets TriggerEnter accept
        // the next car.
        Forget();
        GameState.CurrentCar = replacement.id;
        next.sceneObject.SetActive(true);
        // Without a spawn point the replacement stays where it was parked or created.
        if (spawnPoint is not null)
        {
            next.transform.SetPositionAndRotation(spawnPoint.Position, spawnPoint.Rotation);
        }
        if (next.enterExit.Exists())
        {
            GlobalEvents.OnPlayerInCarStateChanged(true, next.enterExit);
        }
        PlayerMoney.AddMoney(price, true);
        return true;
    }

    /// <summary>The car of the first place of the garage that still holds another car; else the first other available car.</summary>
    public (CarState? Car, GaragePlace? Place) FindAnotherCar(CarManagerV2? manager, GaragePlace? soldPlace, CarState sold)
    {
        var garage = soldPlace?.Garage;
        if (garage is not null)
        {
            foreach (var place in garage.Places)
            {
                if (place != soldPlace && place.Exists() && !place.Free && place.Car != sold.id)
                {
                    var car = CarSettings.FindCarById(place.Car);
                    if (car is not null && car.Available)
                    {
                        return (car, place);
                    }
                }
            }
        }
        foreach (var car in CarSettings.Instance?.cars ?? new List<CarState>())
        {
            if (car.Available && car.id != sold.id)
            {
                // The place may be null, for a car in no unlocked garage; TakeReplacement then
                // creates a model.
                return (car, manager?.FindPlaceOf(car.id));
            }
        }
        return (null, null);
    }

    // The replacement's parked model, or a new one at the spawn point when it has none.
    private CarManagerV2.Car? TakeReplacement(CarManagerV2? manager, CarState car, GaragePlace? place)
    {
        if (place is not null && manager is not null)
        {
            if (!place.Spawned)
            {
                place.ShowCar();
            }
            // Looked up after ShowCar, because the manager adds a bundle when a place reports its
            // car created.
            if (manager.createdPlayerCars.TryGetValue(car.id, out var parked) && parked.sceneObject.Exists())
            {
                return parked;
            }
        }
        var at = spawnPoint ?? Transform;
        var model = car.InstantiateGameModel(at.Position, at.Rotation);
        if (model is null)
        {
            return null;
        }
        var tuning = model.GetComponent<TuningController>();
        if (tuning.Exists())
        {
            // The id comes before Load, since saved tuning is kept per car.
            tuning.carId = car.id;
            tuning.Initialize();
            tuning.Load();
        }
        // This bundle goes to the caller only and is not added to createdPlayerCars.
        return new CarManagerV2.Car(model);
    }
}
