/*
 * Gives other code one place to find the car service's categories by role. Awake publishes the
 * component through the static Instance and gathers the categories beneath it, and OnDestroy
 * withdraws it again. The role fields are compared by reference, as IsPerformance does, and the
 * car service screen uses them as keys for its buttons and panels. A role field may be null, so
 * callers check it before a lookup.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>The car service's categories, named by their role, and every category below it.</summary>
public class CarServiceCategoriesHolder : Behaviour
{
    public CarServiceCategory? defaultCategory;
    public CarServiceCategory? chasisMaterial;
    public CarServiceCategory? chasisColor;
    public CarServiceCategory? wheels;
    public CarServiceCategory? wheelsColor;
    public CarServiceCategory? glassColor;
    public CarServiceCategory? clirrens;
    public CarServiceCategory? camber;
    public CarServiceCategory? number;
    public CarServiceCategory? door;
    public CarServiceCategory? spoilers;
    public CarServiceCategory? policeFlasher;
    public CarServiceCategory? mainStroboscope;
    public CarServiceCategory? secondaryStroboscope;
    public CarServiceCategory? rearStroboscope;
    public CarServiceCategory? subwoofer;
    public CarServiceCategory? subwooferColor;
    public CarServiceCategory? pistons;
    public CarServiceCategory? cylinders;
    public CarServiceCategory? clutch;
    public CarServiceCategory? gearBox;
    public CarServiceCategory? exhaust;
    public CarServiceCategory? fuelSystem;
    public CarServiceCategory? airSystem;
    public CarServiceCategory? turbo;
    public CarServiceCategory? brakes;
    public CarServiceCategory? weightRediction;

    public CarServiceCategory[] categories = Array.Empty<CarServiceCategory>();

    /// <summary>
    /// Static state outlives any single scene object, so a callback that clears Instance is
    /// registered once, before the type is first used.
    /// </summary>
    static CarServiceCategoriesHolder()
    {
        ProcessState.Register(() => Instance = null);
    }

    public static CarServiceCategoriesHolder? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        // Passing true includes inactive children, so a category switched off at start is still
        // listed.
        categories = GetComponentsInChildren<CarServiceCategory>(true);
    }

    protected override void OnDestroy()
    {
        // If a newer holder has already taken over Instance, destroying the older one must not
        // clear it.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Is the category one of the ten performance tiers.</summary>
    public bool IsPerformance(CarServiceCategory? c) => c is not null &&
        (c == pistons || c == cylinders || c == clutch || c == gearBox || c == exhaust
         || c == fuelSystem || c == airSystem || c == turbo || c == brakes || c == weightRediction);
}
