/*
 * Runs a rental from zone contact to the car's return. Entering a zone makes it current and starts
 * SpawnCar, which loads or reuses a car and sets CurrentCar; sitting down in that car makes the UI
 * offer the mission. Once started, PaymentRoutine raises TotalPrice while OnTimerUpdate watches
 * the distance, and either can finish the mission. OnMissionEnd then shuts the car down and leaves
 * KeepCarAliveUntilPlayerLeaveHer to put it back and hide it. The offer, the distance check and
 * the return do nothing unless both currentZone and CurrentCar are set.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// Shared cars rented by distance and time: a zone shows its car while the player is near, getting
/// in offers the rental, and the price grows by a fixed step at a fixed period. Leaving the car and
/// going more than 100 m from it ends the rental and takes the price; a price that reaches the
/// player's money ends it as a failure.
/// </summary>
public class CarsharingMission : TimedMission
{
    /// <summary>How far the player goes from the rented car to end the rental.</summary>
    public const float END_DISTANCE = 100f;

    /// <summary>How far the player goes from a used car before it returns to its zone.</summary>
    public const float RETURN_DISTANCE = 50f;

    /// <summary>
    /// Resource paths to pick from; with an empty array the random pick is null and a zone shows no
    /// car.
    /// </summary>
    public string[] carsharingCarPrefabs = Array.Empty<string>();
    public float paymentTick = 1f;
    public int pricePerTick = 1;

    /// <summary>
    /// One instance per prefab path, shared by the zones: a car is hidden and moved, not loaded
    /// again.
    /// </summary>
    private readonly Dictionary<string, CarManagerV2.Car> cachedCars = new(StringComparer.Ordinal);
    private CarsharingZone[] carsharingZones = Array.Empty<CarsharingZone>();
    private CarsharingZone? currentZone;
    private CarsharingZone? lastZone;
    private string? lastSpawnedCar;
    /// <summary>
    /// Set when a rental ends and its car still waits for the player to walk away; meanwhile zone
    /// enters and exits are ignored.
    /// </summary>
    private bool hasPendingCarsharingCar;
    private bool carIsSpawningNow;
    private Action<bool, VDX_EnterExitCar?>? inCarHandler;

    public int TotalPrice { get; set; }

    public CarManagerV2.Car? CurrentCar { get; private set; }

    public CarsharingZone? CurrentZone => currentZone;

    public bool HasPendingCar => hasPendingCarsharingCar;

    protected override void Awake()
    {
        // The rental is a price, not a reward: it is never doubled.
        doubleRewardAtFirstComplete = false;
        base.Awake();
        // Inactive zones are included so that one switched on later already has its listeners.
        carsharingZones = GetComponentsInChildren<CarsharingZone>(includeInactive: true);
        foreach (var zone in carsharingZones)
        {
            var z = zone;
            zone.enter.AddListener(() => OnCarsharingZoneEnter(z));
            zone.exit.AddListener(() => OnCarsharingZoneExit(z));
        }
        TimerUpdateTime = 0.25f;
        hasPendingCarsharingCar = false;
        inCarHandler = OnPlayerInCarStateChanged;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GlobalEvents.onPlayerInCarStateChanged += inCarHandler;
        currentZone = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
    }

    public override int GetReward() => TotalPrice;

    public override int GetFinalReward() => TotalPrice;

    public void OnCarsharingZoneEnter(CarsharingZone zone)
    {
        if (hasPendingCarsharingCar || carIsSpawningNow)
        {
            return;
        }
        currentZone = zone;
        if (CurrentCar is null)
        {
            // Coming back to the zone entered last shows the same car again, so stepping out and
            // in does not reroll it; another zone draws at random.
            string? path = zone == lastZone && lastSpawnedCar is not null ? lastSpawnedCar : carsharingCarPrefabs.GetRandom();
            if (!string.IsNullOrEmpty(path))
            {
                StartRoutine(SpawnCar(path, zone));
                lastSpawnedCar = path;
            }
        }
        lastZone = zone;
    }

    public IEnumerator SpawnCar(string path, CarsharingZone zone)
    {
        carIsSpawningNow = true;
        if (!cachedCars.TryGetValue(path, out var car))
        {
            var helper = new ResourcesInstantiationHelper(path);
            yield return helper.LoadAndInstantiateAsync(null, zone.carSpawn?.Position ?? zone.Transform.Position,
                zone.carSpawn?.Rotation ?? zone.Transform.Rotation);
            // After a failed load CurrentCar stays as it was and the flag is cleared, so a later
            // zone enter can try again.
            if (helper.instance is null)
            {
                carIsSpawningNow = false;
                yield break;
            }
            car = new CarManagerV2.Car(helper.instance);
            cachedCars[path] = car;
            OnCarCreated(car);
        }
        CurrentCar = car;
        if (currentZone is null)
        {
            car.sceneObject.SetActive(false);
        }
        else
        {
            car.sceneObject.SetActive(true);
            PlaceCurrentCarToDefaultZoneSpawn(zone);
        }
        carIsSpawningNow = false;
    }

    public void OnCarCreated(CarManagerV2.Car car)
    {
        // Shared cars are ignored by the other missions' zones.
        car.sceneObject.Tag = MissionTrigger.CARSHARING_TAG;
        // Sitting down must not start the engine before the rental is accepted; OnMissionStart
        // turns this back on and OnMissionEnd off again.
        if (car.enterExit.Exists())
        {
            car.enterExit.startEngineWhenPlayerIn = false;
        }
        SetFuel(car, false);
        car.transform.SetParent(Transform, worldPositionStays: true);
    }

    public void PlaceCurrentCarToDefaultZoneSpawn(CarsharingZone zone)
    {
        if (CurrentCar is null)
        {
            return;
        }
        var spawn = zone.carSpawn ?? zone.Transform;
        CurrentCar.transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        // Clearing both velocities keeps the car from carrying its old motion into the parking
        // place.
        if (CurrentCar.rigidbody.Exists())
        {
            CurrentCar.rigidbody.velocity = System.Numerics.Vector3.Zero;
            CurrentCar.rigidbody.angularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    public void OnCarsharingZoneExit(CarsharingZone zone)
    {
        // Only the current zone may hide the car, and not during a rental or while a returned car
        // is pending.
        if (hasPendingCarsharingCar || IsRunning || zone != currentZone)
        {
            return;
        }
        // Driving off also leaves the zone, so a car the player sits in or is entering must stay,
        // along with currentZone.
        if (CurrentCar is null || IsPlayerWithCar(CurrentCar))
        {
            return;
        }
        if (CurrentCar.behaviour.Exists())
        {
            CurrentCar.behaviour.SetAllPartsOpened(false, false);
        }
        CurrentCar.sceneObject.SetActive(false);
        currentZone = null;
        CurrentCar = null;
    }

    /// <summary>The player sits in the car or is on the way into it (leaving the zone as they get in).</summary>
    private static bool IsPlayerWithCar(CarManagerV2.Car car)
    {
        var gc = gameController;
        if (gc is null)
        {
            return false;
        }
        return (gc.IsPlayerInCar && gc.CurrentCar?.sceneObject == car.sceneObject)
            || (gc.CarBeingEntered is { } entering && entering.SceneObject == car.sceneObject);
    }

    public void ForceHideCarsharingCar()
    {
        if (CurrentCar is not null)
        {
            CurrentCar.sceneObject.SetActive(false);
        }
        hasPendingCarsharingCar = false;
        StopAllRoutines();
    }

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car)
    {
        // Passes only when the player has just got into this mission's own car and no rental is
        // running; getting out and other cars are ignored.
        if (!inCar || currentZone is null || CurrentCar is null || IsRunning || car is null || car.SceneObject != CurrentCar.sceneObject)
        {
            return;
        }
        if (ui.Exists())
        {
            ui.DetachMission();
            ui.OnPlayerInMissionTrigger(this, MissionTrigger.Type.START, true, true);
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        TotalPrice = 0;
        yield return base.OnMissionStart();
        if (CurrentCar is { } car)
        {
            // The player already sits in the car when the rental is accepted, so the engine is
            // started here and not by getting in.
            if (car.controller.Exists() && !car.controller.engineRunning)
            {
                car.controller.StartEngine();
            }
            if (car.enterExit.Exists())
            {
                car.enterExit.startEngineWhenPlayerIn = true;
            }
            if (car.gasoline.Exists())
            {
                car.gasoline.Enabled = true;
            }
        }
        hasPendingCarsharingCar = false;
        StartRoutine(PaymentRoutine());
    }

    /// <summary>
    /// The first tick falls at once, not after a period: with the defaults the price is 1
    /// immediately and 4 at the fourth tick, about three seconds in. paymentTick is read once, so
    /// changing it affects only the next rental.
    /// </summary>
    private IEnumerator PaymentRoutine()
    {
        var wait = new WaitForSeconds(paymentTick);
        while (IsRunning)
        {
            OnPaymentTick();
            yield return wait;
        }
    }

    public void OnPaymentTick()
    {
        if (!IsRunning)
        {
            return;
        }
        TotalPrice += pricePerTick;
        // Reaching the balance is enough to fail: with 100 in hand the rental ends when the price
        // hits 100, and with no money the first tick ends it. PaymentRoutine then stops, since
        // IsRunning no longer holds.
        if (TotalPrice >= PlayerMoney.Money)
        {
            FinishMission(MissionResult.FAILURE);
        }
    }

    protected override void OnTimerUpdate(float time)
    {
        base.OnTimerUpdate(time);
        if (!IsRunning || currentZone is null || CurrentCar is null)
        {
            return;
        }
        // The player's place is taken from the camera, and exactly 100 m does not end the rental
        // yet.
        if (System.Numerics.Vector3.Distance(CurrentCar.transform.Position, StaticCamera.Position) > END_DISTANCE)
        {
            // A price the balance cannot cover is no successful rental.
            FinishMission(PlayerMoney.Money >= TotalPrice ? MissionResult.SUCCESS : MissionResult.FAILURE);
        }
    }

    /// <summary>
    /// The base method is not called, so the price taken here is the only money step of this
    /// override.
    /// </summary>
    protected override void OnReward()
    {
        PlayerMoney.GetMoney(TotalPrice);
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        if (CurrentCar is { } car)
        {
            if (car.controller.Exists() && car.controller.engineRunning)
            {
                car.controller.SetEngineRunning(false);
            }
            if (car.enterExit.Exists())
            {
                car.enterExit.startEngineWhenPlayerIn = false;
            }
            SetFuel(car, false);
            var gc = gameController;
            // The game controller is touched only if its current car is this one; a player who has
            // moved to another car keeps it.
            if (gc is not null && gc.CurrentCar?.sceneObject == car.sceneObject)
            {
                if (gc.IsPlayerInCar && car.enterExit.Exists())
                {
                    gc.ChangePlayerInCarState(false, car.enterExit, ignoreCameraTransaction: true);
                }
                // Whether or not the player still sits in it, the shared car stops being theirs.
                gc.SetPreviousCarAsCurrent();
            }
        }
        // Runs as a routine of its own, so the mission's end does not wait for the player to walk
        // away.
        StartRoutine(KeepCarAliveUntilPlayerLeaveHer());
    }

    /// <summary>
    /// Checks once a second whether the player is far enough for the car to go back. A rental ended
    /// by distance is already past 100 m, so its car returns at the first check; after a failure at
    /// the wheel it stays until the player is more than 50 m away.
    /// </summary>
    public IEnumerator KeepCarAliveUntilPlayerLeaveHer()
    {
        hasPendingCarsharingCar = true;
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            yield return wait;
            // A new rental of the waiting car ends this watch; OnMissionStart has cleared the
            // pending flag by itself.
            if (IsRunning || currentZone is null || CurrentCar is null)
            {
                yield break;
            }
            if (System.Numerics.Vector3.Distance(CurrentCar.transform.Position, StaticCamera.Position) > RETURN_DISTANCE)
            {
                // The order matters: OnCarsharingZoneExit returns early while the flag is set, and
                // it clears CurrentCar, so the car must be placed before that call.
                hasPendingCarsharingCar = false;
                PlaceCurrentCarToDefaultZoneSpawn(currentZone);
                OnCarsharingZoneExit(currentZone);
                yield break;
            }
        }
    }

    protected override void OnMissionReset() => TotalPrice = 0;

    protected override void OnMissionDisable()
    {
        // The car is hidden only when a different mission has become active; with none active, or
        // this one, it is left as it is.
        var active = MissionManager.Instance?.ActiveMission;
        if (active is not null && active != this)
        {
            ForceHideCarsharingCar();
        }
    }

    /// <summary>
    /// The amount is reset to 1 and marked static whichever way this is called; the argument only
    /// switches the component on or off.
    /// </summary>
    private static void SetFuel(CarManagerV2.Car car, bool used)
    {
        if (car.gasoline.Exists())
        {
            car.gasoline.isStaticGasoline = true;
            car.gasoline.Enabled = used;
            car.gasoline.gasoline = 1f;
        }
    }
}
