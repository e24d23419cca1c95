using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The car catalogue: every car of the game in catalogue order, the order every finder walks.
/// Loaded from the packaged resource "Cars" on first use and shared by the whole process.
/// </summary>
public class CarSettings : ConfigAsset
{
    public const string FILE_NAME = "Cars";
    public const string SETTINGS_FILE = "Cars";

    /// <summary>The usual spread of tier matching (the race missions' default).</summary>
    public const int WEIGHT_SPREAD = 30;

    private static CarSettings? instance;

    public List<CarState> cars = new();

    static CarSettings()
    {
        ProcessState.Register(() => instance = null);
    }

    /// <summary>The catalogue; while none is held each call tries to load it (null, logged, when it is missing or of another type).</summary>
    public static CarSettings? Instance
    {
        get
        {
            if (!instance.Exists())
            {
                instance = Resources.Load<CarSettings>(SETTINGS_FILE);
                if (instance is null)
                {
                    Log.Error("Car catalogue not found in resources: " + SETTINGS_FILE);
                }
            }
            return instance;
        }
    }

    /// <summary>The first record with this id (ordinal); null for a null or empty id, an unknown id or no catalogue.</summary>
    public static CarState? FindCarById(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }
        var settings = Instance;
        if (settings is null)
        {
            return null;
        }
        foreach (var car in settings.cars)
        {
            if (string.Equals(car.id, id, StringComparison.Ordinal))
            {
                return car;
            }
        }
        return null;
    }

    /// <summary>The first available record in catalogue order; null when there is none.</summary>
    public static CarState? FindFirstAvailable()
    {
        var settings = Instance;
        if (settings is null)
        {
            return null;
        }
        foreach (var car in settings.cars)
        {
            if (car.Available)
            {
                return car;
            }
        }
        return null;
    }

    /// <summary>The car's tier whose weight is closest to the target; ties keep the lower index; 0 for no tiers.</summary>
    public static int FindCloserCarTear(CarState car, int targetWeight)
    {
        ArgumentNullException.ThrowIfNull(car);
        int result = 0;
        float best = float.MaxValue;
        var weights = car.tuningTearsWeights;
        for (int i = 0; i < weights.Count; i++)
        {
            // Wide enough that extreme weights cannot overflow.
            long difference = Math.Abs((long)targetWeight - weights[i]);
            if (best > difference)
            {
                best = difference;
                result = i;
            }
        }
        return result;
    }

    /// <summary>Every car whose closest tier is strictly within <paramref name="maxSpread"/> of the target, with that tier.</summary>
    public static Dictionary<CarState, int> FindCarsByCloserWeight(int targetWeight, int maxSpread) =>
        Match(null, targetWeight, maxSpread);

    /// <summary>The same as <see cref="FindCarsByCloserWeight(int, int)"/> over the cars whose ids are in <paramref name="cars"/>.</summary>
    public static Dictionary<CarState, int> FindCarsByCloserWeight(ICollection<string> cars, int targetWeight, int maxSpread)
    {
        ArgumentNullException.ThrowIfNull(cars);
        return Match(cars, targetWeight, maxSpread);
    }

    protected override void OnLoaded()
    {
        cars ??= new List<CarState>();
        // A malformed entry must not break every finder.
        cars.RemoveAll(car => car is null);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var car in cars)
        {
            car.id ??= string.Empty;
            car.gameModel ??= string.Empty;
            car.garageModel ??= string.Empty;
            car.aiModel ??= string.Empty;
            car.missionId ??= string.Empty;
            car.tuningTearsWeights ??= new List<int>();
            car.aIConfigs ??= new List<CarState.AIConfig>();
            if (!seen.Add(car.id))
            {
                Log.Warning("Car catalogue lists the id \"" + car.id + "\" more than once; the first record is used.");
            }
        }
    }

    private static Dictionary<CarState, int> Match(ICollection<string>? ids, int targetWeight, int maxSpread)
    {
        var result = new Dictionary<CarState, int>();
        var settings = Instance;
        if (settings is null)
        {
            return result;
        }
        foreach (var car in settings.cars)
        {
            if (ids is not null && !ids.Contains(car.id))
            {
                continue;
            }
            int tier = FindCloserCarTear(car, targetWeight);
            if (tier < car.tuningTearsWeights.Count && Math.Abs((long)targetWeight - car.tuningTearsWeights[tier]) < maxSpread)
            {
                result[car] = tier;
            }
        }
        return result;
    }
}
