using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The tuning of one car and the end of the tuning chain. It turns a <see cref="TuningState"/> into
/// the car as seen and driven, keeps the saved state apart from the one being previewed, and loads
/// and saves the car's tuning and unlocked options. <see cref="Initialize"/> must run before
/// <see cref="Load"/>, <see cref="ApplyState"/> or <see cref="ApplyRandomState"/>.
/// </summary>
public class TuningController : TuningBehaviour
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

    // ---- unlocking ----

    public void Unlock(BaseConfig config)
    {
        if (config.LockedAlways)
        {
            return;
        }
        string category = config.category ?? string.Empty;
        if (!UnlockedParts.TryGetValue(category, out var parts))
        {
            parts = new List<int>();
            UnlockedParts.Add(category, parts);
        }
        // Each option once: the record must not grow with every apply.
        if (!parts.Contains(config.index))
        {
            parts.Add(config.index);
        }
    }

    public bool IsConfigPrimaryUnlocked(BaseConfig config)
    {
        switch (config.primaryLock)
        {
            case LockType.MISSION:
                return Mission.IsMissionCompleted(config.missionId);
            case LockType.MONEY:
            case LockType.AD:
            case LockType.SOCIAL:
            case LockType.LOCKED_ALWAYS:
                return UnlockedParts.TryGetValue(config.category ?? string.Empty, out var parts) && parts.Contains(config.index);
            default:
                return true;
        }
    }

    public bool IsConfigUnlocked(BaseConfig config)
    {
        if (config.LockedAlways)
        {
            return false;
        }
        if (config.IsDefaultConfig)
        {
            return true;
        }
        return config.SecondaryUnlocked && IsConfigPrimaryUnlocked(config);
    }

    // ---- driving values ----

    /// <summary>Stock driving values plus those of the current tier of every offered performance category.</summary>
    public void RecalculateControllerValues()
    {
        if (!carController.Exists() || config is null)
        {
            return;
        }
        var c = config;
        var v = new ControllerVariables(defaultControllerVariables);
        if (c.pistons) Add(v, Tier(c.pistonConfigs, currentState.pistonsTear));
        if (c.cylinders) Add(v, Tier(c.cylinderConfigs, currentState.cylindersTear));
        if (c.clutch) Add(v, Tier(c.clutchConfigs, currentState.clutchTear));
        if (c.exhaust) Add(v, Tier(c.exhaustConfigs, currentState.exhaustTear));
        if (c.fuelSystem) Add(v, Tier(c.fuelSystemConfigs, currentState.fuelSystemTear));
        if (c.airSystem) Add(v, Tier(c.airSystemConfigs, currentState.airSystemTear));
        var turbo = c.turbo ? Tier(c.turboConfigs, currentState.turboTear) : null;
        Add(v, turbo);
        if (c.brakes) Add(v, Tier(c.brakeConfigs, currentState.brakesTear));
        var gearBox = c.gearbox ? Tier(c.gearBoxConfigs, currentState.gearBoxTear) : null;
        Add(v, gearBox);
        var weight = c.weightReduction ? Tier(c.weightReductionConfigs, currentState.weightReduction) : null;
        Add(v, weight);

        var car = carController;
        car.maxspeed = v.maxSpeed;
        car.engineTorque = v.engineTorque;
        car.engineInertia = v.engineInertia;
        car.maxHighSoundPitch = v.maxEngineSoundPitch;
        car.brakeTorque = v.brakeTorque;
        car.useExhaustFlame = v.useExhaustFlame;
        if (gearBox is not null)
        {
            car.gearShiftingDelay = gearBox.gearShiftingDelay;
            car.gearShiftingThreshold = gearBox.gearShiftingTreshold;
            car.totalGears = gearBox.totalGears;
        }
        if (turbo is not null)
        {
            car.useTurbo = turbo.useTurbo;
        }
        var body = car.rigid.Exists() ? car.rigid : car.GetComponent<Rigidbody>();
        if (weight is not null && body.Exists())
        {
            body.mass = MathF.Max(defaultControllerVariables.mass - weight.weightReduction, MinMass);
        }
        car.TorqueCurve();
        car.SoundsInitialize();
    }

    private static T? Tier<T>(List<T> options, int tier) where T : class =>
        options.Count > 0 ? options[Maths.Clamp(tier, 0, options.Count - 1)] : null;

    private static void Add(ControllerVariables v, PerformanceConfig? option)
    {
        if (option is null)
        {
            return;
        }
        v.maxSpeed += option.maxSpeed;
        v.engineTorque += option.engineTorque;
        v.engineInertia += option.engineInertia;
        v.maxEngineSoundPitch += option.maxSoundPitch;
        v.brakeTorque += option.brakeTorque;
        v.useExhaustFlame |= option.useExhaustFlame;
    }

    // ---- setters ----

    public override void SetChasisMaterial(int material)
    {
        var list = config?.chasisMaterialConfigs;
        if (list is null || list.Count == 0)
        {
            Log.ErrorFormat("The car {0} has no paint options.", carId);
            return;
        }
        int index = Maths.Clamp(material, 0, list.Count - 1);
        currentState.chasisMaterial = index;
        var option = list[index];
        if (option.material is null)
        {
            Log.ErrorFormat("The paint option {0} of car {1} has no material.", index, carId);
            return;
        }
        var paint = new Material(option.material);
        var settings = option.materialSettings;
        if (settings is not null)
        {
            paint.SetFloat(METALLIC, settings.metallic);
            paint.SetFloat(GLOSSINESS, settings.smoothness);
            paint.SetFloat(GLOSS_MAP_SCALE, settings.smoothness);
            paint.SetColor(MaterialPainter.MASK_COLOR, settings.customColor);
        }
        if ((settings?.colorable ?? true) && config!.chasisColor)
        {
            MaterialPainter.ApplyTint(paint, currentState.chasisColor);
        }
        foreach (var holder in chasisRenderers)
        {
            var renderer = holder.Exists() ? holder.Renderer : null;
            if (renderer is not null)
            {
                // The shared slot: every body part of this car shows the same paint.
                MaterialPainter.ApplyMaterial(paint, holder.materialIndex, renderer, shared: true);
            }
        }
        if (currentSpoiler.Exists())
        {
            ApplyMaterialParametersToSpoiler(paint);
        }
        // The copy this paint replaces is shown nowhere any more.
        if (paintCopy is not null && paintCopy != paint)
        {
            World.Destroy(paintCopy);
        }
        paintCopy = paint;
    }

    // The body's paint copy made by this car, freed when a new paint replaces it.
    private Material? paintCopy;

    public override void SetChasisColor(Color color)
    {
        currentState.chasisColor = color;
        if (config is null)
        {
            return;
        }
        if (config.chasisMaterial && !CurrentPaintColorable())
        {
            return;
        }
        Material? last = null;
        foreach (var holder in chasisRenderers)
        {
            var paint = SharedSlot(holder);
            if (paint is not null)
            {
                MaterialPainter.ApplyTint(paint, color);
                last = paint;
            }
        }
        if (currentSpoiler.Exists() && last is not null)
        {
            ApplyMaterialParametersToSpoiler(last);
        }
    }

    /// <summary>Gives the mounted spoiler the paint's colour and finish.</summary>
    public void ApplyMaterialParametersToSpoiler(Material paint)
    {
        if (!currentSpoiler.Exists() || config is null)
        {
            return;
        }
        bool stock = currentState.spoiler == config.defaultSpoiler;
        if (stock && spoilerMaterial is null)
        {
            spoilerMaterial = currentSpoiler.material;
        }
        var target = stock ? spoilerMaterial : currentSpoiler.material;
        if (target is null)
        {
            return;
        }
        target.SetColor(MaterialPainter.MASK_COLOR, paint.GetColor(MaterialPainter.MASK_COLOR));
        target.SetFloat(METALLIC, paint.GetFloat(METALLIC));
        target.SetFloat(GLOSSINESS, paint.GetFloat(GLOSSINESS));
        target.SetFloat(GLOSS_MAP_SCALE, paint.GetFloat(GLOSS_MAP_SCALE));
        MaterialPainter.ApplyMaterial(target, 0, currentSpoiler, shared: false);
    }

    public override void SetWheel(int wheel)
    {
        var list = config?.wheelConfigs;
        if (list is null || list.Count == 0)
        {
            Log.ErrorFormat("The car {0} has no wheel options.", carId);
            return;
        }
        int index = Maths.Clamp(wheel, 0, list.Count - 1);
        currentState.wheel = index;
        wheelMaterial = null;
        wheelScales.Clear();
        var option = list[index];
        if (option.prefab is null)
        {
            Log.ErrorFormat("The wheel option {0} of car {1} has no template.", index, carId);
        }
        foreach (var collider in wheelColliders)
        {
            var model = collider.Exists() ? collider.wheelModel : null;
            if (model is null)
            {
                continue;
            }
            for (int i = model.ChildCount - 1; i >= 0; i--)
            {
                PrefabPool.Destroy(model.GetChild(i).SceneObject);
            }
            if (option.prefab is null)
            {
                continue;
            }
            var instance = PrefabPool.Instantiate(option.prefab, model.Position, model.Rotation, model);
            instance.Transform.LocalPosition = option.positionOffset;
            instance.Transform.LocalRotation = Maths.Euler(option.rotationOffset);
            instance.Transform.LocalScale = new Vector3(option.scale * config!.wheelsScale);
            var wheelRenderer = instance.GetComponentInChildren<CarWheelRenderer>(true);
            var renderer = wheelRenderer?.Renderer;
            if (renderer is not null)
            {
                if (wheelMaterial is null && SharedSlot(wheelRenderer!) is { } rim)
                {
                    wheelMaterial = new Material(rim);
                }
                if (wheelMaterial is not null)
                {
                    MaterialPainter.ApplyMaterial(wheelMaterial, wheelRenderer!.materialIndex, renderer, shared: true);
                }
            }
            var scaler = instance.GetComponentInChildren<WheelScale>(true);
            if (scaler is not null)
            {
                scaler.Init(option.minDiscSize, option.maxDiscSize);
                wheelScales.Add(scaler);
            }
        }
        if (option.colorable && config!.wheelColor)
        {
            SetWheelColor(currentState.wheelColor);
        }
        if (config!.wheelDiscSize && option.changeDiscSize && wheelScales.Count > 0)
        {
            SetWheelDiscSize(index, currentState.GetDiskSize(index, list, config.defaultWheelDiscSize));
        }
    }

    public override void SetWheelColor(Color wheelColor)
    {
        currentState.wheelColor = wheelColor;
        if (wheelMaterial is not null)
        {
            MaterialPainter.ApplyTint(wheelMaterial, wheelColor);
        }
    }

    public override void SetGlassColor(Color color)
    {
        currentState.glassColor = color;
        float strength = MinGlassTint + (1f - MinGlassTint) * Maths.Clamp01(color.A);
        if (glassMaterial is null)
        {
            var first = toneRenderers.Count > 0 && toneRenderers[0].Exists() ? SharedSlot(toneRenderers[0]) : null;
            if (first is null)
            {
                return;
            }
            glassMaterial = new Material(first);
            foreach (var holder in toneRenderers)
            {
                var renderer = holder.Exists() ? holder.Renderer : null;
                if (renderer is not null)
                {
                    MaterialPainter.ApplyMaterial(glassMaterial, holder.materialIndex, renderer, shared: true);
                }
            }
        }
        MaterialPainter.ApplyTint(glassMaterial, new Color(color.R, color.G, color.B, strength));
    }

    public override void SetWheelDiscSize(int index, float discSize)
    {
        if (config is null)
        {
            return;
        }
        float position = Maths.Clamp01(discSize);
        currentState.SetDiskSize(index, config.wheelConfigs, position, config.defaultWheelDiscSize);
        var option = config.wheelsConfig?.TryGet(index);
        if (option is null || !config.wheelDiscSize || !option.changeDiscSize)
        {
            return;
        }
        float scale = TuningState.FromPosition(position, option.minDiscSize, option.maxDiscSize);
        foreach (var scaler in wheelScales)
        {
            if (scaler.Exists())
            {
                scaler.scaleForce = scale;
                scaler.ChangeWheelScale();
            }
        }
    }

    public override void SetFrontClirrens(float clirrens)
    {
        currentState.frontClirrens = Maths.Clamp01(clirrens);
        float distance = RideHeight(currentState.frontClirrens);
        SetSuspension(carController?.FrontRightWheelCollider, distance);
        SetSuspension(carController?.FrontLeftWheelCollider, distance);
    }

    public override void SetRearClirrens(float clirrens)
    {
        currentState.rearClirrens = Maths.Clamp01(clirrens);
        float distance = RideHeight(currentState.rearClirrens);
        SetSuspension(carController?.RearRightWheelCollider, distance);
        SetSuspension(carController?.RearLeftWheelCollider, distance);
    }

    public override void SetFrontCamber(float camber)
    {
        currentState.frontCamber = Maths.Clamp01(camber);
        float degrees = Camber(currentState.frontCamber);
        SetCamber(carController?.FrontRightWheelCollider, degrees);
        SetCamber(carController?.FrontLeftWheelCollider, degrees);
    }

    public override void SetRearCamber(float camber)
    {
        currentState.rearCamber = Maths.Clamp01(camber);
        float degrees = Camber(currentState.rearCamber);
        SetCamber(carController?.RearRightWheelCollider, degrees);
        SetCamber(carController?.RearLeftWheelCollider, degrees);
    }

    public override void SetCarNumber(string number)
    {
        currentState.carNumber = number;
        string text = number ?? string.Empty;
        if (carNumber.Exists())
        {
            carNumber.UpdateNumber(text);
        }
        foreach (var plate in carNumbers)
        {
            if (plate.Exists())
            {
                plate.UpdateNumber(text);
            }
        }
    }

    public override void SetDoors(int doors)
    {
        var list = config?.doorConfigs;
        if (list is null || list.Count == 0)
        {
            currentState.door = 0;
            return;
        }
        int index = Maths.Clamp(doors, 0, list.Count - 1);
        currentState.door = index;
        var option = list[index];
        foreach (var part in carParts)
        {
            if (!part.Exists() || (part.type != CarPartType.DOOR_FL && part.type != CarPartType.DOOR_FR))
            {
                continue;
            }
            var door = part.GetComponent<InteractiveCarPart>();
            if (door is null)
            {
                continue;
            }
            door.Reset();
            door.moveOnInteract = option.move;
            door.rotateOnInteract = option.rotate;
            bool right = part.type == CarPartType.DOOR_FR;
            var offset = right ? new Vector3(-option.position.X, option.position.Y, option.position.Z) : option.position;
            var turn = right ? new Vector3(option.rotation.X, -option.rotation.Y, -option.rotation.Z) : option.rotation;
            door.targetLocalPosition = door.ClosedLocalPosition + offset;
            door.targetLocalRotation = Maths.ToEuler(door.ClosedLocalRotation) + turn;
        }
    }

    public override void SetSpoiler(int spoiler)
    {
        var list = config?.spoilerConfigs ?? new List<BodyKitConfig>();
        spoilerObject = SetBodyKit(spoiler, ref currentState.spoiler, spoilerObject, list, out _);
        currentSpoiler = spoilerObject?.GetComponentInChildren<Renderer>(true);
        if (currentSpoiler is not null && chasisRenderers.Count > 0 && SharedSlot(chasisRenderers[0]) is { } paint)
        {
            ApplyMaterialParametersToSpoiler(paint);
        }
        var airBrake = GetComponentInChildren<AirBrakeInteraction>(true);
        if (airBrake is not null)
        {
            airBrake.Enabled = spoilerObject is null;
        }
    }

    public override void SetPoliceFlasher(int flasher)
    {
        var list = config?.policeFlasherConfigs ?? new List<BodyKitConfig>();
        currentPoliceFlasher = SetBodyKit(flasher, ref currentState.policeFlasher, currentPoliceFlasher, list, out _);
    }

    public override void SetMainStroboscope(int stroboscope)
    {
        var list = config?.mainStroboscopeConfigs ?? new List<SymmetricBodyKitConfig>();
        currentMainStroboscope = SetSymmetricKit(stroboscope, ref currentState.mainStroboscope, currentMainStroboscope, list);
    }

    public override void SetSecondaryStroboscope(int stroboscope)
    {
        var list = config?.secondaryStroboscopeConfigs ?? new List<SymmetricBodyKitConfig>();
        currentSecondaryStroboscope = SetSymmetricKit(stroboscope, ref currentState.secondaryStroboscope, currentSecondaryStroboscope, list);
    }

    public override void SetRearStroboscope(int stroboscope)
    {
        var list = config?.rearStroboscopeConfigs ?? new List<SymmetricBodyKitConfig>();
        currentRearStroboscope = SetSymmetricKit(stroboscope, ref currentState.rearStroboscope, currentRearStroboscope, list);
    }

    public override void SetSubwoofer(int subwoofer)
    {
        var list = config?.subwooferConfigs ?? new List<SubwooferBodyKitConfig>();
        subwooferObject = SetBodyKit(subwoofer, ref currentState.subwoofer, subwooferObject, list, out var option);
        currentSubwoofer = subwooferObject?.GetComponentInChildren<Renderer>(true);
        if (currentSubwoofer is not null)
        {
            currentSubwoofer.shadowCastingMode = option!.castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
            currentSubwoofer.Enabled = config!.showSubwooferAlways || (Part(CarPartType.TRUNK)?.IsOpened ?? false);
        }
        SetSubwooferColor(currentState.subwoowerColor);
    }

    public override void SetSubwooferColor(Color color)
    {
        currentState.subwoowerColor = color;
        if (currentSubwoofer.Exists() && currentSubwoofer.material is { } glow)
        {
            glow.SetColor(EMISSION_COLOR, color);
        }
    }

    public override void SetPistonsTear(int pistons) => currentState.pistonsTear = ClampTier(pistons, config?.pistonConfigs.Count);

    public override void SetCylindersTear(int cylineders) => currentState.cylindersTear = ClampTier(cylineders, config?.cylinderConfigs.Count);

    public override void SetClutchTear(int clutch) => currentState.clutchTear = ClampTier(clutch, config?.clutchConfigs.Count);

    public override void SetGearBoxTear(int gearBox) => currentState.gearBoxTear = ClampTier(gearBox, config?.gearBoxConfigs.Count);

    public override void SetExhaustTear(int exhaust) => currentState.exhaustTear = ClampTier(exhaust, config?.exhaustConfigs.Count);

    public override void SetFuelSystemTear(int fuelSystem) => currentState.fuelSystemTear = ClampTier(fuelSystem, config?.fuelSystemConfigs.Count);

    public override void SetAirSystemTear(int airSystem) => currentState.airSystemTear = ClampTier(airSystem, config?.airSystemConfigs.Count);

    public override void SetTurboTear(int turbo) => currentState.turboTear = ClampTier(turbo, config?.turboConfigs.Count);

    public override void SetBrakesTear(int brakes) => currentState.brakesTear = ClampTier(brakes, config?.brakeConfigs.Count);

    public override void SetWeightReduction(int weightReduction) =>
        currentState.weightReduction = ClampTier(weightReduction, config?.weightReductionConfigs.Count);

    private static int ClampTier(int tier, int? count) => count is > 0 ? Maths.Clamp(tier, 0, count.Value - 1) : 0;

    // ---- body kits ----

    /// <summary>
    /// Mounts the option at the clamped index in place of the current kit (which goes back to the
    /// pool): under the chassis, or under its own part of a separated body.
    /// </summary>
    private SceneObject? SetBodyKit<T>(int index, ref int field, SceneObject? current, List<T> options, out T? option)
        where T : BodyKitConfig
    {
        int clamped = options.Count > 0 ? Maths.Clamp(index, 0, options.Count - 1) : 0;
        field = clamped;
        if (current.Exists())
        {
            PrefabPool.Destroy(current);
        }
        option = options.Count > 0 ? options[clamped] : null;
        var template = option?.prefab;
        if (option is null || template is null)
        {
            return null;
        }
        var chassis = carController.Exists() && carController.chassis.Exists() ? carController.chassis.Transform : Transform;
        var instance = PrefabPool.Instantiate(template, chassis.Position, chassis.Rotation, chassis);
        instance.Transform.LocalPosition = option.position;
        instance.Transform.LocalEulerAngles = option.rotation;
        instance.Transform.LocalScale = new Vector3(option.scale);
        if (carBehaviour.Exists() && carBehaviour.chasisType == CarBehaviour.ChasisType.SEPARATED && option.part != CarPartType.CHASIS)
        {
            var part = carBehaviour.Get(option.part);
            if (part is null)
            {
                Log.WarningFormat("The car {0} has no part {1} for the kit {2}; it stays on the body.", carId, option.part, instance.Name);
            }
            else if (part.IsOpened && part.Interactive.Exists())
            {
                part.Interactive.SetChild(instance.Transform);
            }
            else
            {
                instance.Transform.SetParent(part.Transform, worldPositionStays: true);
            }
        }
        return instance;
    }

    private SceneObject? SetSymmetricKit(int index, ref int field, SceneObject? current, List<SymmetricBodyKitConfig> options)
    {
        var mounted = SetBodyKit(index, ref field, current, options, out var option);
        if (mounted is not null && option is not null && mounted.GetComponent<SymmetricPosition>() is { } pair)
        {
            pair.SetOffset(option.positionOffset, option.rotationOffset);
        }
        return mounted;
    }

    // ---- events of the car ----

    private void Subscribe()
    {
        Unsubscribe();
        if (carBehaviour.Exists())
        {
            listenedBehaviour = carBehaviour;
            listenedBehaviour.onChasisStartUpdate += OnChasisStartUpdate;
            listenedBehaviour.onChasisTypeUpdated += OnChasisTypeUpdated;
            if (config is { showSubwooferAlways: false } && Part(CarPartType.TRUNK) is { } trunk)
            {
                listenedTrunk = trunk;
                trunk.onBeginOpenStateChange += OnTrunkBeginChange;
                trunk.onOpenStateChanged += OnTrunkChanged;
            }
        }
    }

    private void Unsubscribe()
    {
        if (listenedBehaviour is not null)
        {
            listenedBehaviour.onChasisStartUpdate -= OnChasisStartUpdate;
            listenedBehaviour.onChasisTypeUpdated -= OnChasisTypeUpdated;
            listenedBehaviour = null;
        }
        if (listenedTrunk is not null)
        {
            listenedTrunk.onBeginOpenStateChange -= OnTrunkBeginChange;
            listenedTrunk.onOpenStateChanged -= OnTrunkChanged;
            listenedTrunk = null;
        }
    }

    private void OnChasisStartUpdate(CarBehaviour.ChasisType type)
    {
        if (currentRearStroboscope.Exists() && carBehaviour.Exists() && carBehaviour.Get(CarPartType.CHASIS) is { } chassis)
        {
            currentRearStroboscope.Transform.SetParent(chassis.Transform, worldPositionStays: true);
        }
    }

    private void OnChasisTypeUpdated(CarBehaviour.ChasisType type)
    {
        if (config is null || !carBehaviour.Exists())
        {
            return;
        }
        MoveToPart(spoilerObject, config.spoilerConfigs, currentState.spoiler);
        MoveToPart(currentRearStroboscope, config.rearStroboscopeConfigs, currentState.rearStroboscope);
    }

    private void MoveToPart<T>(SceneObject? mounted, List<T> options, int index) where T : BodyKitConfig
    {
        if (!mounted.Exists() || options.Count == 0)
        {
            return;
        }
        var part = options[Maths.Clamp(index, 0, options.Count - 1)].part;
        if (part != CarPartType.CHASIS)
        {
            carBehaviour!.MakeCarPartChild(mounted, part, CarPartType.CHASIS);
        }
    }

    private void OnTrunkBeginChange(CarPart part, bool opening)
    {
        if (opening && currentSubwoofer.Exists())
        {
            currentSubwoofer.Enabled = true;
        }
    }

    private void OnTrunkChanged(CarPart part, bool opened)
    {
        if (!opened && currentSubwoofer.Exists())
        {
            currentSubwoofer.Enabled = false;
        }
    }

    // ---- helpers ----

    private void ReadUnlockedParts()
    {
        UnlockedParts.Clear();
        string key = PartsPrefsTag;
        if (!GameData.HasKey(key))
        {
            return;
        }
        var records = GameData.GetArray<SavedConfig?>(key, Array.Empty<SavedConfig?>());
        if (records.Length == 0 && !IsReadableArray(key))
        {
            KeepUnreadable(key, "unlocked tuning options");
            return;
        }
        foreach (var record in records)
        {
            if (record is null)
            {
                continue;
            }
            string category = record.category ?? string.Empty;
            var parts = record.parts ?? new List<int>();
            if (UnlockedParts.TryGetValue(category, out var existing))
            {
                existing.AddRange(parts);
            }
            else
            {
                UnlockedParts.Add(category, new List<int>(parts));
            }
        }
    }

    private static bool IsReadableArray(string key)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(GameData.GetString(key) ?? string.Empty);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && document.RootElement.TryGetProperty("array", out var array)
                && array.ValueKind == System.Text.Json.JsonValueKind.Array;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Copies an entry that cannot be read aside (once), so that rewriting the car's tuning loses nothing.</summary>
    private void KeepUnreadable(string key, string what)
    {
        string aside = UnreadableKey(key);
        if (!GameData.HasKey(aside))
        {
            GameData.SetString(aside, GameData.GetString(key) ?? string.Empty);
        }
        Log.ErrorFormat("The saved {0} of car {1} cannot be read; the stock values are used and the old entry is kept under {2}.", what, carId, aside);
    }

    private bool CurrentPaintColorable()
    {
        var list = config!.chasisMaterialConfigs;
        if (list.Count == 0)
        {
            return true;
        }
        var settings = list[Maths.Clamp(currentState.chasisMaterial, 0, list.Count - 1)].materialSettings;
        return settings?.colorable ?? true;
    }

    private CarPart? Part(CarPartType type)
    {
        if (carBehaviour.Exists() && carBehaviour.Get(type) is { } found)
        {
            return found;
        }
        foreach (var part in carParts)
        {
            if (part.Exists() && part.type == type)
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>The shared material at the holder's slot, or none when the slot is empty or missing.</summary>
    private static Material? SharedSlot(RendererHolder holder)
    {
        var renderer = holder.Exists() ? holder.Renderer : null;
        if (renderer is null)
        {
            return null;
        }
        var list = renderer.sharedMaterials;
        return holder.materialIndex >= 0 && holder.materialIndex < list.Length ? list[holder.materialIndex] : null;
    }

    private float RideHeight(float position) =>
        config is null ? 0f : TuningState.FromPosition(position, config.clirrensConfig.min, config.clirrensConfig.max);

    private float Camber(float position) =>
        config is null ? 0f : TuningState.FromPosition(position, config.camberConfig.min, config.camberConfig.max);

    private static void SetSuspension(VDX_WheelCollider? wheel, float distance)
    {
        if (wheel.Exists() && wheel.wheelCollider.Exists())
        {
            wheel.wheelCollider.suspensionDistance = distance;
        }
    }

    private static void SetCamber(VDX_WheelCollider? wheel, float degrees)
    {
        if (wheel.Exists())
        {
            wheel.camber = degrees;
        }
    }

    /// <summary>The driving values the tuning adds to.</summary>
    public class ControllerVariables
    {
        public float engineTorque;
        public float engineInertia;
        public float maxSpeed;
        public float maxEngineSoundPitch;
        public float brakeTorque;
        public float mass;
        public bool useExhaustFlame;

        public ControllerVariables()
        {
        }

        public ControllerVariables(VDX_CarControllerV3 controller)
        {
            engineTorque = controller.engineTorque;
            engineInertia = controller.engineInertia;
            maxSpeed = controller.maxspeed;
            maxEngineSoundPitch = controller.maxHighSoundPitch;
            brakeTorque = controller.brakeTorque;
            var body = controller.rigid.Exists() ? controller.rigid : controller.GetComponent<Rigidbody>();
            mass = body.Exists() ? body.mass : 0f;
            useExhaustFlame = controller.useExhaustFlame;
        }

        public ControllerVariables(ControllerVariables other)
        {
            engineTorque = other.engineTorque;
            engineInertia = other.engineInertia;
            maxSpeed = other.maxSpeed;
            maxEngineSoundPitch = other.maxEngineSoundPitch;
            brakeTorque = other.brakeTorque;
            mass = other.mass;
            useExhaustFlame = other.useExhaustFlame;
        }
    }

    /// <summary>One category's unlocked option indexes as saved.</summary>
    public class SavedConfig
    {
        public string category = string.Empty;
        public List<int> parts = new();
    }
}
