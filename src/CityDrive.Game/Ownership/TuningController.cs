using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The tuning of one car and the end of the tuning chain. It turns a <see cref="TuningState"/> into
/// the car as seen and driven, keeps the saved state apart from the one being previewed, and loads
/// and saves the car's tuning and unlocked options. <see cref="Initialize"/> must run before
/// <see cref="Load"/>, <see cref="ApplyState"/> or <see cref="ApplyRandomState"/>.
/// </summary>
public partial class TuningController : TuningBehaviour
{
    public const string EMISSION_COLOR = "_EmissionColor";
    public const string METALLIC = "_Metallic";
    public const string GLOSSINESS = "_Glossiness";
    public const string GLOSS_MAP_SCALE = "_GlossMapScale";

    /// <summary>Weakest glass tint: a clear window keeps a faint one.</summary>
    private const float MinGlassTint = 0.1f;

    /// <summary>Weight reduction never leaves a body lighter than this (kg).</summary>
    private const float MinMass = 1f;

    public TuningState savedState = new();
    public TuningState currentState = new();

    /// <summary>Catalogue id of the car, set on the model or by the spawning code.</summary>
    public string carId = string.Empty;

    /// <summary>The car is placed in a scene and prepares itself when it wakes.</summary>
    public bool isStatic;

    public TuningConfig? config;

    public List<CarChasisRenderer> chasisRenderers = new();
    public List<CarToneRenderer> toneRenderers = new();
    public List<CarPart> carParts = new();
    public List<CarNumberText> carNumbers = new();
    public CarNumber? carNumber;
    public List<VDX_WheelCollider> wheelColliders = new();
    public CarBehaviour? carBehaviour;

    public Renderer? currentSpoiler;
    public Material? wheelMaterial;
    public Material? glassMaterial;
    public Material? spoilerMaterial;
    public List<WheelScale> wheelScales = new(4);
    public SceneObject? currentPoliceFlasher;
    public SceneObject? currentMainStroboscope;
    public SceneObject? currentSecondaryStroboscope;
    public SceneObject? currentRearStroboscope;
    public Renderer? currentSubwoofer;

    /// <summary>Unlocked option indexes per category.</summary>
    public Dictionary<string, List<int>> UnlockedParts = new(StringComparer.Ordinal);

    public VDX_CarControllerV3? carController;
    public ControllerVariables defaultControllerVariables = new();

    // The mounted objects themselves: a kit without a renderer must still go back to the pool.
    private SceneObject? spoilerObject;
    private SceneObject? subwooferObject;

    private CarBehaviour? listenedBehaviour;
    private CarPart? listenedTrunk;
    private bool stockSnapshotTaken;

    public bool IsInitialized { get; private set; }

    /// <summary>Saved-game key of the car's tuning.</summary>
    public string PrefsTag => TuningKey(carId);

    /// <summary>Saved-game key of the car's unlocked tuning options.</summary>
    public string PartsPrefsTag => UnlockedKey(carId);

    public List<CarPart> CarParts => carParts;

    /// <summary>A subwoofer is mounted.</summary>
    public bool HaveSubwoofer => subwooferObject.Exists();

    public static string TuningKey(string? carId) => (carId ?? string.Empty).GetStableHashString();

    public static string UnlockedKey(string? carId) => string.Format("{0}_unlocked", carId ?? string.Empty).GetStableHashString();

    // Where an unreadable entry is kept, so that writing the car's tuning never loses it.
    private static string UnreadableKey(string key) => (key + "_unreadable").GetStableHashString();

    /// <summary>The saved tuning of a car; none when it has none or it cannot be read.</summary>
    public static TuningState? GetTuningState(string carId) => TuningState.FromJson(GameData.GetString(TuningKey(carId)));

    /// <summary>The saved tuning of a catalogue car; a fresh record for no car.</summary>
    public static TuningState? GetTuningState(CarState? car) => car is null ? new TuningState() : GetTuningState(car.id);

    /// <summary>Forgets the car's tuning; its unlocked options stay.</summary>
    public static void ClearTuningState(string carId) => GameData.DeleteKey(TuningKey(carId));

    // At start rather than on waking: the doors and wheels below the car must have woken first
    // (a door takes its closed pose when it wakes).
    protected override void Start()
    {
        if (isStatic && !IsInitialized)
        {
            Initialize();
            Load();
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    public void Initialize()
    {
        chasisRenderers = new List<CarChasisRenderer>(GetComponentsInChildren<CarChasisRenderer>(true));
        toneRenderers = new List<CarToneRenderer>(GetComponentsInChildren<CarToneRenderer>(true));
        carNumber = GetComponentInChildren<CarNumber>(true);
        carParts = new List<CarPart>(GetComponentsInChildren<CarPart>(true));
        carNumbers = new List<CarNumberText>(GetComponentsInChildren<CarNumberText>(true));
        wheelColliders = new List<VDX_WheelCollider>(GetComponentsInChildren<VDX_WheelCollider>(false));
        carController = GetComponent<VDX_CarControllerV3>();
        carBehaviour = GetComponent<CarBehaviour>();

        savedState = new TuningState();
        currentState = new TuningState();
        // A second initialisation must not take tuned values for stock ones.
        if (!stockSnapshotTaken && carController.Exists())
        {
            defaultControllerVariables = new ControllerVariables(carController);
            stockSnapshotTaken = true;
        }
        IsInitialized = true;

        if (config is null)
        {
            Log.ErrorFormat("The car {0} ({1}) has no tuning configuration; it keeps its model as built.", carId, Name);
            return;
        }
        SetChasisMaterial(config.defaultChasisMaterial);
        SetWheel(config.defaultWheel);

        ReadUnlockedParts();
        var stockWheel = config.wheelsConfig?.TryGet(config.defaultWheel);
        if (stockWheel is not null)
        {
            Unlock(stockWheel);
        }
        Subscribe();
    }

    /// <summary>Applies the saved tuning; a car without one gets the stock tuning, saved at once.</summary>
    public void Load()
    {
        if (!IsInitialized)
        {
            Log.Error("Tuning of car " + carId + " is loaded before it was initialized.");
            return;
        }
        if (config is null)
        {
            // Nothing to apply; the car's saved entries stay as they are.
            return;
        }
        string key = PrefsTag;
        TuningState? stored = GameData.HasKey(key) ? GetTuningState(carId) : null;
        if (stored is not null)
        {
            savedState = stored;
            currentState = stored.Clone();
        }
        else
        {
            if (GameData.HasKey(key))
            {
                KeepUnreadable(key, "tuning");
            }
            savedState = config.DefaultState;
            currentState = config.DefaultState;
            Save();
        }
        ApplyState(currentState);
    }

    /// <summary>Writes the unlocked options and the current state; the saved game itself is written elsewhere.</summary>
    public void Save()
    {
        var records = new SavedConfig[UnlockedParts.Count];
        int i = 0;
        foreach (var (category, parts) in UnlockedParts)
        {
            records[i++] = new SavedConfig { category = category, parts = new List<int>(parts) };
        }
        GameData.SetArray(PartsPrefsTag, records);
        GameData.SetString(PrefsTag, currentState.Serialize());
        savedState = currentState.Clone();
    }

    /// <summary>
    /// Applies every category the configuration offers, then the driving values. A missing state
    /// (an unreadable received text) shows the stock tuning.
    /// </summary>
    public void ApplyState(TuningState? state)
    {
        if (config is null)
        {
            Log.ErrorFormat("The car {0} has no tuning configuration to apply a state with.", carId);
            return;
        }
        if (state is null)
        {
            Log.ErrorFormat("The car {0} got no readable tuning state; it shows its stock tuning.", carId);
            state = config.DefaultState;
        }
        var c = config;
        if (c.chasisMaterial) SetChasisMaterial(state.chasisMaterial);
        if (c.chasisColor) SetChasisColor(state.chasisColor);
        if (c.wheels) SetWheel(state.wheel);
        if (c.wheelColor) SetWheelColor(state.wheelColor);
        if (c.glassColor) SetGlassColor(state.glassColor);
        if (c.doors) SetDoors(state.door);
        if (c.wheelDiscSize) SetWheelDiscSize(state.wheel, state.GetDiskSize(state.wheel, c.wheelConfigs, c.defaultWheelDiscSize));
        if (c.wheelCamber)
        {
            SetFrontCamber(state.frontCamber);
            SetRearCamber(state.rearCamber);
        }
        if (c.clirrens)
        {
            SetFrontClirrens(state.frontClirrens);
            SetRearClirrens(state.rearClirrens);
        }
        if (c.carNumber) SetCarNumber(state.carNumber ?? string.Empty);
        if (c.spoilers) SetSpoiler(state.spoiler);
        if (c.policeFlasher) SetPoliceFlasher(state.policeFlasher);
        if (c.mainStroboscope) SetMainStroboscope(state.mainStroboscope);
        if (c.secondaryStroboscope) SetSecondaryStroboscope(state.secondaryStroboscope);
        if (c.rearStroboscope) SetRearStroboscope(state.rearStroboscope);
        if (c.subwoofer) SetSubwoofer(state.subwoofer);
        if (c.subwooferColor) SetSubwooferColor(state.subwoowerColor);
        if (c.pistons) SetPistonsTear(state.pistonsTear);
        if (c.cylinders) SetCylindersTear(state.cylindersTear);
        if (c.clutch) SetClutchTear(state.clutchTear);
        if (c.gearbox) SetGearBoxTear(state.gearBoxTear);
        if (c.exhaust) SetExhaustTear(state.exhaustTear);
        if (c.fuelSystem) SetFuelSystemTear(state.fuelSystemTear);
        if (c.airSystem) SetAirSystemTear(state.airSystemTear);
        if (c.turbo) SetTurboTear(state.turboTear);
        if (c.brakes) SetBrakesTear(state.brakesTear);
        if (c.weightReduction) SetWeightReduction(state.weightReduction);
        RecalculateControllerValues();
    }

    public void ApplyCurrentState() => ApplyState(currentState);

    /// <summary>Drops the preview: the saved state is shown again.</summary>
    public void Revert()
    {
        currentState = savedState.Clone();
        ApplyState(currentState);
    }

    public void ApplyRandomState(int tear, bool transparentWindowColor, bool usePoliceLights)
    {
        if (config is null)
        {
            Log.ErrorFormat("The car {0} has no tuning configuration to draw a state from.", carId);
            return;
        }
        ApplyState(config.GenerateRandomState(tear, transparentWindowColor, usePoliceLights));
    }

    public void RevertDiscSizes()
    {
        var current = currentState.wheelDiscSizes;
        var saved = savedState.wheelDiscSizes;
        if (current is null || saved is null)
        {
            return;
        }
        for (int i = 0; i < current.Count && i < saved.Count; i++)
        {
            current[i] = saved[i];
        }
    }
}
