/*
 * Describes what can be changed on one car model and turns that description into tuning states. A
 * category typically has a switch, its options and a stock value. DefaultState gathers the stock
 * values into a new state; GenerateRandomState starts from such a state and overwrites part of it,
 * with RandomIndex and Tier holding the indexes inside the option lists. Disc sizes, ride heights
 * and cambers are real values here but enter the state as positions between a minimum and a
 * maximum, which TuningController converts back when it applies them. CalculateRating uses none of
 * these fields, only the controller and mass it is given.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The tuning a car model offers: per category a switch, its options and its stock value; builds
/// the stock state and random states for computer-driven and mission cars.
/// </summary>
public class TuningConfig : ConfigAsset
{
    public const string ID_CHASIS_MAT = "chasis_mat";
    public const string ID_WHEEL = "wheel";
    public const string ID_DOORS = "doors";
    public const string ID_PISTONS = "pistons";
    public const string ID_CYLINDERS = "cylinders";
    public const string ID_CLUTCH = "clutch";
    public const string ID_GEAR_BOX = "gear_box";
    public const string ID_EXHAUST = "exhaust";
    public const string ID_FUEL_SYSTEM = "fuel_system";
    public const string ID_AIR_SYSTEM = "air_system";
    public const string ID_TURBO = "turbo";
    public const string ID_BRAKES = "brakes";
    public const string ID_WEIGHT_REDUCTION = "weight_reduction";
    public const string ID_POLICE_FLASHER = "police_flasher";
    public const string ID_STROBOSCOPE_MAIN = "stroboscope_main";
    public const string ID_STROBOSCOPE_SECONDARY = "stroboscope_secondary";
    public const string ID_STROBOSCOPE_REAR = "stroboscope_rear";
    public const string ID_SUBWOOFER = "subwoofer";
    public const string ID_SUBWOOFER_COLOR = "subwoofer_color";

    public BaseConfig repairConfig = new();

    public bool chasisColor;
    public BaseConfig chasisColorConfig = new();
    public Color defaultChasisColor = Color.White;

    public bool chasisMaterial;
    public List<MaterialConfig> chasisMaterialConfigs = new();
    /// <summary>
    /// An index into chasisMaterialConfigs, counted from 0. It is copied into the state without a
    /// range check; SetChasisMaterial clamps it when the paint is applied.
    /// </summary>
    public int defaultChasisMaterial;

    public bool wheels;
    public WheelsConfig? wheelsConfig;
    /// <summary>
    /// Multiplies the chosen wheel option's own scale when the wheel is mounted: an option scale of
    /// 0.9 with 1.1 here gives 0.99.
    /// </summary>
    public float wheelsScale = 1f;
    public int defaultWheel;

    public bool wheelColor;
    public BaseConfig wheelColorConfig = new();
    public Color defaultWheelColor = Color.White;

    public bool glassColor;
    public BaseConfig glassColorConfig = new();
    public Color defaultGlassColor = Color.Clear;

    public bool doors;
    public List<DoorsConfig> doorConfigs = new();
    public int defaultDoor;

    public bool wheelDiscSize;
    public BaseConfig wheelDiscSizeConfig = new();
    /// <summary>
    /// A real size, not a position. CreateDiscSizes converts it separately for each wheel option,
    /// because the options have their own size limits.
    /// </summary>
    public float defaultWheelDiscSize = 1f;

    public bool clirrens;
    public ClirrensConfig clirrensConfig = new();
    /// <summary>
    /// A suspension distance, converted to a position within clirrensConfig for the state. Changing
    /// that config's limits therefore also changes what an already stored position means.
    /// </summary>
    public float defaultFrontClirrens = 0.2f;
    public float defaultReartClirrens = 0.2f;

    public bool wheelCamber;
    public WheelCamberConfig camberConfig = new();
    /// <summary>
    /// An angle as written to the wheel's camber, held in the state as a position between the
    /// limits of camberConfig.
    /// </summary>
    public float defaultFrontCamber;
    public float defaultRearCamber;

    public bool carNumber;
    public BaseConfig carNumberConfig = new();
    public string defaultNumber = "PLAYER";

    public bool spoilers;
    public List<BodyKitConfig> spoilerConfigs = new();
    public int defaultSpoiler;

    public bool policeFlasher;
    public List<BodyKitConfig> policeFlasherConfigs = new();
    public int defaultPoliceFlasher;

    public bool mainStroboscope;
    public List<SymmetricBodyKitConfig> mainStroboscopeConfigs = new();
    public int defaultMainStroboscope;

    public bool secondaryStroboscope;
    public List<SymmetricBodyKitConfig> secondaryStroboscopeConfigs = new();
    public int defaultSecondaryStroboscope;

    public bool rearStroboscope;
    public List<SymmetricBodyKitConfig> rearStroboscopeConfigs = new();
    public int defaultRearStroboscope;

    public bool subwoofer;
    public List<SubwooferBodyKitConfig> subwooferConfigs = new();

    /// <summary>The trunk is at the front (the subwoofer view turns the camera round).</summary>
    public bool frontTrunk;

    /// <summary>A mounted subwoofer stays visible with the trunk closed.</summary>
    public bool showSubwooferAlways;

    public int defaultSubwoofer;

    public bool subwooferColor;
    public BaseConfig subwooferColorConfig = new();
    public Color defaultSubwooferColor = Color.Clear;

    /// <summary>
    /// The switch decides whether the tier counts: RecalculateControllerValues skips a performance
    /// category that is switched off, although DefaultState and GenerateRandomState still fill in
    /// its index.
    /// </summary>
    public bool pistons;
    public List<PerformanceConfig> pistonConfigs = new();
    public int defaultPistons;

    public bool cylinders;
    public List<PerformanceConfig> cylinderConfigs = new();
    public int defaultCylinders;

    public bool clutch;
    public List<PerformanceConfig> clutchConfigs = new();
    public int defaultClutch;

    public bool gearbox;
    public List<GearBoxConfig> gearBoxConfigs = new();
    public int defaultGearBox;

    public bool exhaust;
    public List<PerformanceConfig> exhaustConfigs = new();
    public int defaultExhaust;

    public bool fuelSystem;
    public List<PerformanceConfig> fuelSystemConfigs = new();
    public int defaultFuelSystem;

    public bool airSystem;
    public List<PerformanceConfig> airSystemConfigs = new();
    public int defaultAirSystem;

    public bool turbo;
    public List<TurboConfig> turboConfigs = new();
    public int defaultTurbo;

    public bool brakes;
    public List<PerformanceConfig> brakeConfigs = new();
    public int defaultBrakes;

    public bool weightReduction;
    public List<WeightReductionConfig> weightReductionConfigs = new();
    public int defaultWeightReduction;

    /// <summary>The wheel options; empty without a wheels asset.</summary>
    public List<WheelConfig> wheelConfigs => wheelsConfig?.wheels ?? new List<WheelConfig>();

    /// <summary>A new stock state.</summary>
    public TuningState DefaultState => new()
    {
        chasisColor = defaultChasisColor,
        chasisMaterial = defaultChasisMaterial,
        wheel = defaultWheel,
        wheelColor = defaultWheelColor,
        wheelDiscSizes = CreateDiscSizes(),
        frontClirrens = TuningState.ToPosition(defaultFrontClirrens, clirrensConfig.min, clirrensConfig.max),
        rearClirrens = TuningState.ToPosition(defaultReartClirrens, clirrensConfig.min, clirrensConfig.max),
        frontCamber = TuningState.ToPosition(defaultFrontCamber, camberConfig.min, camberConfig.max),
        rearCamber = TuningState.ToPosition(defaultRearCamber, camberConfig.min, camberConfig.max),
        glassColor = defaultGlassColor,
        door = defaultDoor,
        carNumber = defaultNumber,
        spoiler = defaultSpoiler,
        policeFlasher = defaultPoliceFlasher,
        mainStroboscope = defaultMainStroboscope,
        secondaryStroboscope = defaultSecondaryStroboscope,
        rearStroboscope = defaultRearStroboscope,
        subwoofer = defaultSubwoofer,
        subwoowerColor = defaultSubwooferColor,
        pistonsTear = defaultPistons,
        cylindersTear = defaultCylinders,
        clutchTear = defaultClutch,
        gearBoxTear = defaultGearBox,
        exhaustTear = defaultExhaust,
        fuelSystemTear = defaultFuelSystem,
        airSystemTear = defaultAirSystem,
        turboTear = defaultTurbo,
        brakesTear = defaultBrakes,
        weightReduction = defaultWeightReduction,
    };

    /// <summary>The stock disc-size position of every wheel option, in order.</summary>
    public List<float> CreateDiscSizes()
    {
        // Read once into a local, because without a wheels asset every read of wheelConfigs makes
        // another empty list. The result is then an empty size list.
        var list = wheelConfigs;
        var sizes = new List<float>(list.Count);
        foreach (var wheel in list)
        {
            // The entry's place in the list is the wheel's index, so one must be added for every
            // option. The same stock size can give different positions, as each wheel brings its
            // own limits.
            sizes.Add(TuningState.ToPosition(defaultWheelDiscSize, wheel.minDiscSize, wheel.maxDiscSize));
        }
        return sizes;
    }

    /// <summary>A random look with every tier at <paramref name="performanceTear"/> (clamped per category).</summary>
    public TuningState GenerateRandomState(int performanceTear, bool transparentWindowColor, bool usePoliceLights)
    {
        // Whatever is not drawn below keeps its stock value: the doors, the number, the subwoofer
        // and its colour, and the police lights when they are not asked for.
        var state = DefaultState;
        // A draw of 0.3 or less gives option 0, whatever the stock index is. A higher draw picks
        // from the whole list, option 0 included, so option 0 comes up more often than the others.
        state.chasisMaterial = Rng.Value > 0.3f ? RandomIndex(chasisMaterialConfigs.Count) : 0;
        state.chasisColor = new Color(Rng.Value, Rng.Value, Rng.Value, 1f);
        var wheelList = wheelConfigs;
        // Drawn before the disc size, which is stored under this wheel's index.
        state.wheel = RandomIndex(wheelList.Count);
        state.wheelColor = new Color(Rng.Value, Rng.Value, Rng.Value, 1f);
        state.wheelDiscSizes = CreateDiscSizes();
        // The draw is already a position from 0 to 1, so it is passed on without ToPosition,
        // unlike the ride height and camber below.
        state.SetDiskSize(state.wheel, wheelList, Rng.Value, defaultWheelDiscSize);
        // A real distance, so it has to be converted with the config's limits. One draw serves
        // both axles, which gives front and rear the same position.
        float height = Rng.Range(0f, 0.5f);
        state.frontClirrens = TuningState.ToPosition(height, clirrensConfig.min, clirrensConfig.max);
        state.rearClirrens = state.frontClirrens;
        // Here the draw stands for a camber value, not a position, and is converted with the
        // limits of camberConfig. Front and rear are drawn separately and can differ.
        state.frontCamber = TuningState.ToPosition(Rng.Value, camberConfig.min, camberConfig.max);
        state.rearCamber = TuningState.ToPosition(Rng.Value, camberConfig.min, camberConfig.max);
        float r = Rng.Value, g = Rng.Value, b = Rng.Value;
        // Alpha sets how strong the tint is in SetGlassColor; 1 gives full strength. It is only
        // drawn when transparentWindowColor is set, so that flag also changes how many random
        // numbers are used up.
        state.glassColor = new Color(r, g, b, transparentWindowColor ? Rng.Value : 1f);
        state.spoiler = RandomIndex(spoilerConfigs.Count);
        // Without police lights the four indexes stay at stock and no random numbers are drawn for
        // them.
        if (usePoliceLights)
        {
            state.policeFlasher = RandomIndex(policeFlasherConfigs.Count);
            state.mainStroboscope = RandomIndex(mainStroboscopeConfigs.Count);
            state.secondaryStroboscope = RandomIndex(secondaryStroboscopeConfigs.Count);
            state.rearStroboscope = RandomIndex(rearStroboscopeConfigs.Count);
        }
        // The requested tier is cut to what each list offers: tier 3 stays 3 in a list of six but
        // becomes 2 in a list of three. The category switches are not looked at here.
        state.pistonsTear = Tier(performanceTear, pistonConfigs.Count);
        state.cylindersTear = Tier(performanceTear, cylinderConfigs.Count);
        state.clutchTear = Tier(performanceTear, clutchConfigs.Count);
        state.gearBoxTear = Tier(performanceTear, gearBoxConfigs.Count);
        state.exhaustTear = Tier(performanceTear, exhaustConfigs.Count);
        state.fuelSystemTear = Tier(performanceTear, fuelSystemConfigs.Count);
        state.airSystemTear = Tier(performanceTear, airSystemConfigs.Count);
        state.turboTear = Tier(performanceTear, turboConfigs.Count);
        state.brakesTear = Tier(performanceTear, brakeConfigs.Count);
        state.weightReduction = Tier(performanceTear, weightReductionConfigs.Count);
        return state;
    }

    /// <summary>
    /// The car's strength from its driving values and mass, in single precision and cut toward
    /// zero; opponents and mission times are matched to it.
    /// </summary>
    public static int CalculateRating(VDX_CarControllerV3 controller, float mass)
    {
        // Torque per unit of mass scales a sum of speed, braking and shifting. With torque 3000,
        // mass 1500, speed 200, brake torque 2000 and delay 0.25 this is 2 * (100 + 100 + 15) =
        // 430. A delay above 1 makes the shifting term negative.
        float rating = controller.engineTorque / mass
            * (controller.maxspeed * 0.5f + controller.brakeTorque * 0.05f + (1f - controller.gearShiftingDelay) * 20f);
        // A mass of 0 makes the division infinite or not a number, and the rating is then 0.
        // Otherwise the fraction is dropped, so 12.9 becomes 12.
        return float.IsFinite(rating) ? (int)rating : 0;
    }

    // An empty list draws nothing and gives 0.
    private static int RandomIndex(int count) => count > 0 ? Rng.Range(0, count) : 0;

    /// <summary>
    /// A negative tier becomes 0 and one past the end becomes the last index. The empty list is
    /// handled first, since its upper limit would be -1.
    /// </summary>
    private static int Tier(int tier, int count) => count > 0 ? Maths.Clamp(tier, 0, count - 1) : 0;
}
