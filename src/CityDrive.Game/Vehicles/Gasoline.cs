using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A car's fuel tank: a level from 0 (empty) to 1 (full), burnt while the player drives with the
/// engine running (faster at high engine speed) and saved per car. An empty tank stops the engine;
/// adding fuel starts it again.
/// </summary>
public class Gasoline : Behaviour
{
    /// <summary>Level of a car that has no saved level.</summary>
    public const float DEFAULT_VALUE = 0.75f;

    /// <summary>Consumption factor at the lowest engine speed.</summary>
    public const float MIN_CONSUMPTION = 0.3f;

    /// <summary>Consumption factor at the highest engine speed.</summary>
    public const float MAX_CONSUMPTION = 1.7f;

    /// <summary>Remote-configuration value that multiplies all consumption.</summary>
    public const string REMOTE_GASOLINE_TAG = "gasoline_mod";

    /// <summary>Saved-key pattern, filled with the car id and hashed.</summary>
    public const string GASOLINE_FORMAT = "{0}_gasoline";

    /// <summary>The level is neither loaded nor saved (cars lent by missions).</summary>
    public bool isStaticGasoline;

    /// <summary>Base consumption in tank fractions per second; also the level below which the tank counts as empty.</summary>
    public float useSpeed = 0.0001f;

    /// <summary>Tank size in litres, used for the price.</summary>
    public float capacity = 30f;

    /// <summary>Current level, 0..1.</summary>
    public float gasoline = 1f;

    /// <summary>Receives the new level on every physics step that burns fuel.</summary>
    public ActionList<float> onGasolineUpdate = new();

    /// <summary>Where the fuel pistol sits while it is in the tank.</summary>
    public Engine.Transform? pistolPosition;

    /// <summary>The remote consumption multiplier, read once per run; below 0 until read.</summary>
    public static float remoteModifier = float.MinValue;

    /// <summary>Catalogue id of the car, part of the saved key.</summary>
    public string carId = string.Empty;

    private VDX_CarControllerV3? car;
    private bool engineRunning;
    private CarPart? gasTank;
    private CarPartThumb? gasTankThumb;
    private PerCarKey key = new(GASOLINE_FORMAT);

    static Gasoline()
    {
        ProcessState.Register(() => remoteModifier = float.MinValue);
    }

    /// <summary>The vehicle controller on the same object, or none.</summary>
    public VDX_CarControllerV3? Car => car;

    /// <summary>Adds fuel (the level stays within 0..1), saves it, plays the refuel sound and asks for a save.</summary>
    public void Refuel(float amount)
    {
        AddGas(amount);
        Save();
        var config = GlobalAudioSystem.Config;
        GlobalAudioSystem.PlayGuiSound(config.refuelClip, config.refuelVolume);
        GameSaveManager.Save(false);
    }

    public void AddGas(float amount)
    {
        if (float.IsNaN(amount))
        {
            return;
        }
        gasoline = Maths.Clamp01(gasoline + amount);
    }

    /// <summary>Litres to fill the tank: the nearest whole number, halves to the even one.</summary>
    public int CalculateFueldNeeded() => (int)MathF.Round((1f - gasoline) * capacity, MidpointRounding.ToEven);

    /// <summary>Tank fractions per second at the current engine speed, before the remote multiplier.</summary>
    public float CalculateCurrentNormalConsumptionValue()
    {
        float rpm = car is not null ? Maths.Clamp01(car.RpmDot) : 0f;
        return useSpeed * Maths.Lerp(MIN_CONSUMPTION, MAX_CONSUMPTION, rpm);
    }

    /// <summary>Litres per second at the current engine speed.</summary>
    public float CalculateCurrentConsumptionValue() => CalculateCurrentNormalConsumptionValue() * capacity;

    /// <summary>Litres per second of the base consumption.</summary>
    public float CalculateConsumptionValue() => capacity * useSpeed;

    /// <summary>Reads the saved level (0.75 when there is none); a static tank keeps its own.</summary>
    public void Load()
    {
        if (isStaticGasoline)
        {
            return;
        }
        float saved = GameData.GetFloat(Key, DEFAULT_VALUE);
        if (!float.IsFinite(saved))
        {
            Log.Error("Saved fuel level is not valid: " + saved.ToString(CultureInfo.InvariantCulture));
            saved = DEFAULT_VALUE;
        }
        gasoline = Maths.Clamp01(saved);
        written = gasoline;
    }

    /// <summary>
    /// Writes the level into the saved game in memory when it changed since it was read or written;
    /// a static tank writes nothing. Another copy of the same car (a showroom model) so never writes
    /// its stale level over the one the driven car has saved since.
    /// </summary>
    public void Save()
    {
        if (!isStaticGasoline && (gasoline != written || !GameData.HasKey(Key)))
        {
            GameData.SetFloat(Key, gasoline);
            written = gasoline;
        }
    }

    /// <summary>Deletes the saved level of a car (it was sold).</summary>
    public static void ClearGasoline(string id) => GameData.DeleteKey(KeyOf(id));

    public static string KeyOf(string id) => PerCarKey.Of(GASOLINE_FORMAT, id);

    private string Key => key.For(carId);

    private float written = float.NaN;

    protected override void Awake()
    {
        if (remoteModifier < 0f)
        {
            remoteModifier = ReadRemoteModifier();
        }
        car = GetComponent<VDX_CarControllerV3>();
        engineRunning = car is not null && car.engineRunning && car.canControl;
    }

    protected override void Start()
    {
        var behaviour = GetComponent<CarBehaviour>();
        gasTank = behaviour.Exists() ? behaviour.Get(CarPartType.GAS_TANK) : null;
        gasTankThumb = gasTank.Exists() ? gasTank.GetComponentInChildren<CarPartThumb>(true) : null;
    }

    protected override void OnEnable()
    {
        Load();
        GameData.onBeforeSave += Save;
    }

    protected override void OnDisable()
    {
        GameData.onBeforeSave -= Save;
        Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save();
            PauseSave.Request();
        }
    }

    protected override void FixedUpdate()
    {
        if (!car.Exists())
        {
            return;
        }
        if (!car.canControl)
        {
            if (GameTimer.MediumUpdateInterfal)
            {
                RefreshGasTankThumb();
            }
            return;
        }
        if (car.engineRunning)
        {
            gasoline -= Time.FixedDeltaTime * CalculateCurrentNormalConsumptionValue() * remoteModifier;
            onGasolineUpdate.Invoke(gasoline);
        }
        if (gasoline <= 0f)
        {
            if (car.engineRunning)
            {
                car.KillEngine();
                engineRunning = false;
            }
        }
        else if (!car.engineRunning && !engineRunning && car.engineState != VDX_CarControllerV3.EngineState.ShuttingDown)
        {
            // An engine the fuel stopped starts again as soon as there is fuel; one still shutting down is waited for.
            engineRunning = true;
            car.StartEngine();
        }
    }

    /// <summary>The flap's button is offered only while no pistol sits in the tank; cars without flap or button are left alone.</summary>
    private void RefreshGasTankThumb()
    {
        if (!gasTankThumb.Exists())
        {
            return;
        }
        bool visible = pistolPosition is null || !pistolPosition.SceneObject.Exists() || pistolPosition.ChildCount == 0;
        if (gasTankThumb.IsVisible != visible)
        {
            gasTankThumb.SetVisible(visible);
        }
    }

    private static float ReadRemoteModifier()
    {
        float value = RemoteConfig.Service.GetFloat(REMOTE_GASOLINE_TAG, 1f);
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }
        Log.Warning("Remote fuel multiplier is not valid, 1 is used: " + value.ToString(CultureInfo.InvariantCulture));
        return 1f;
    }
}
