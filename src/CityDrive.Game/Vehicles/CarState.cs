using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// One car of the catalogue: its models, how the player obtains it, its prices and the strength of
/// its tuning tiers. Records are shared objects owned by the catalogue; availability lives in the
/// saved game under <see cref="UniquePrefsTag"/>.
/// </summary>
public class CarState
{
    /// <summary>Plain name of the saved availability flag; {0} is the car id.</summary>
    public const string AVAILABLE_KEY_FORMAT = "car_available_{0}";

    private const int SavedAvailable = 1;
    private const int SavedUnavailable = -1;

    private static readonly JsonSerializerOptions CloneOptions = new() { IncludeFields = true };

    /// <summary>Small picture for lists and buttons.</summary>
    [JsonIgnore]
    public Sprite? icon;

    /// <summary>Large picture for screens that show one car.</summary>
    [JsonIgnore]
    public Sprite? bigIcon;

    /// <summary>Unique car id: key of every per-car saved value and of the remote SOCIAL list.</summary>
    public string id = string.Empty;

    /// <summary>Delivery time in minutes; nothing reads it.</summary>
    public float deliverMinutes = 30f;

    /// <summary>Resource path of the drivable model.</summary>
    public string gameModel = string.Empty;

    /// <summary>Resource path of the model shown on a garage or showroom place.</summary>
    public string garageModel = string.Empty;

    /// <summary>Resource path of the model a computer driver drives.</summary>
    public string aiModel = string.Empty;

    /// <summary>The condition passed before anything else counts.</summary>
    public LockType primaryLock;

    /// <summary>How the player obtains the car once the primary condition is passed.</summary>
    public LockType lockType;

    /// <summary>Price of a MONEY car.</summary>
    public int cost;

    public int testDriveCost;

    /// <summary>The mission whose completion unlocks a MISSION car.</summary>
    public string missionId = string.Empty;

    /// <summary>Strength weight of each tuning tier; tier index = list index.</summary>
    public List<int> tuningTearsWeights = new();

    /// <summary>Computer-driver tuning per tier; carried, not read.</summary>
    public List<AIConfig> aIConfigs = new();

    /// <summary>Cleared in memory when the player first gets in; nothing reads it.</summary>
    public bool IsNew = true;

    /// <summary>Computer-driver tuning levels of one tier.</summary>
    public class AIConfig
    {
        public int weight;
        public int pistons;
        public int cylinders;
        public int clutch;
        public int gearbox;
        public int exhaust;
        public int fuelSystem;
        public int airSystem;
        public int turbo;
        public int brakes;
        public int weightReduction;
    }

    /// <summary>The saved-game key of the availability flag: the hashed name of "car_available_{id}".</summary>
    public string UniquePrefsTag => string.Format(CultureInfo.InvariantCulture, AVAILABLE_KEY_FORMAT, id).GetStableHashString();

    /// <summary>
    /// Whether the player may use the car: the saved flag grants it outright; otherwise the primary
    /// condition must pass and then the lock kind decides. Setting writes the flag in memory only.
    /// </summary>
    public bool Available
    {
        get
        {
            if (GameData.GetInt(UniquePrefsTag, SavedUnavailable) == SavedAvailable)
            {
                return true;
            }
            if (!PrimaryAvailable)
            {
                return false;
            }
            return lockType switch
            {
                // Bought or unlocked by an ad: only the saved flag grants these.
                LockType.MONEY or LockType.AD => false,
                LockType.MISSION => Mission.IsMissionCompleted(missionId ?? string.Empty),
                LockType.LOCKED_ALWAYS => false,
                _ => true,
            };
        }
        set => GameData.SetInt(UniquePrefsTag, value ? SavedAvailable : SavedUnavailable);
    }

    /// <summary>Whether the primary condition is passed.</summary>
    public bool PrimaryAvailable => primaryLock switch
    {
        LockType.MISSION => Mission.IsMissionCompleted(missionId ?? string.Empty),
        LockType.SOCIAL => IsSocialGranted(),
        LockType.LOCKED_ALWAYS => false,
        _ => true,
    };

    /// <summary>Only bought cars can be sold.</summary>
    public bool IsAvailableToSell => lockType == LockType.MONEY;

    /// <summary>Spawns the drivable model; null (logged) when its path does not name a template.</summary>
    public SceneObject? InstantiateGameModel(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateFrom(gameModel, position, rotation, parent);

    /// <summary>Spawns the garage display model; null (logged) when its path does not name a template.</summary>
    public SceneObject? InstantiateGarageModel(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateFrom(garageModel, position, rotation, parent);

    /// <summary>Spawns the computer-driven model; null (logged) when its path does not name a template.</summary>
    public SceneObject? InstantiateAIModel(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateFrom(aiModel, position, rotation, parent);

    /// <summary>
    /// Spawns the drivable model as an object created over the network, so every room member gets
    /// a copy; null (logged) outside a room or when the model is missing.
    /// </summary>
    public SceneObject? InstantiateNetworkGameModel(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var client = Multiplayer.Client;
        var view = client.Instantiate(id, position, rotation, new object?[] { id });
        if (view is null)
        {
            Log.ErrorFormat("Cannot create car {0} over the network outside a room", id);
            return null;
        }
        var model = InstantiateGameModel(position, rotation, parent);
        if (model is null)
        {
            client.Destroy(view);
            return null;
        }
        OnlineServices.NetworkCarSpawner.SetUp(model, view);
        return model;
    }

    /// <summary>
    /// Creates the drivable model over the network at a pose, pointing back at this record. The
    /// room has no interest groups: every member receives it, whatever <paramref name="group"/> says.
    /// </summary>
    public SceneObject? InstantiateMultiplayerModel(Vector3 localPosition, Quaternion localRotation, byte group)
    {
        _ = group;
        var model = InstantiateNetworkGameModel(localPosition, localRotation);
        if (model is not null)
        {
            var holder = model.GetComponent<CarStateHolder>() ?? model.AddComponent<CarStateHolder>();
            holder.state = this;
        }
        return model;
    }

    /// <summary>
    /// Instantiates a model at a world pose under <paramref name="parent"/> (keeping the pose) and
    /// points its <see cref="CarStateHolder"/> (added when missing) at this record.
    /// </summary>
    public SceneObject InstantiateModel(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var model = World.Instantiate(template, position, rotation, parent);
        var holder = model.GetComponent<CarStateHolder>() ?? model.AddComponent<CarStateHolder>();
        holder.state = this;
        return model;
    }

    /// <summary>A deep copy (the pictures are shared handles).</summary>
    public CarState Clone()
    {
        var copy = JsonSerializer.Deserialize<CarState>(JsonSerializer.Serialize(this, CloneOptions), CloneOptions)!;
        copy.icon = icon;
        copy.bigIcon = bigIcon;
        return copy;
    }

    public override string ToString() => id;

    private SceneObject? InstantiateFrom(string path, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var template = string.IsNullOrEmpty(path) ? null : Resources.Load<ObjectTemplate>(path);
        if (template is null)
        {
            Log.ErrorFormat("Cannot find model \"{0}\" of car {1}", path ?? string.Empty, id);
            return null;
        }
        return InstantiateModel(template, position, rotation, parent);
    }

    /// <summary>
    /// A SOCIAL car is granted to a signed-in user whose e-mail address is one of the entries of the
    /// remote list under the car id, compared exactly (no trimming, no case folding).
    /// </summary>
    private bool IsSocialGranted()
    {
        string email = NetworkUtility.GetUserEmail();
        if (email.Length == 0 || string.IsNullOrEmpty(id))
        {
            return false;
        }
        string list = RemoteConfig.Service.GetString(id, string.Empty);
        foreach (var entry in list.Split(','))
        {
            if (string.Equals(entry, email, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
