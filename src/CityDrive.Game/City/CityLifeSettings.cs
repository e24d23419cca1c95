using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>
/// Settings of the living city: pedestrian and traffic populations (update period, templates,
/// layers, navigation-agent settings), the navigation area of crosswalks and the brake curves of
/// traffic cars. The asset is "CityLifeSettings"; the code reads <see cref="Active"/>, which falls
/// back to built-in defaults (logged once) when the asset is missing.
/// </summary>
public class CityLifeSettings : ConfigAsset
{
    public const string FILE_NAME = "CityLifeSettings";

    private static CityLifeSettings? instance;
    private static CityLifeSettings? builtIn;

    public Config citizenConfig = new();

    /// <summary>Navigation area number of crosswalk links.</summary>
    public int crosswalkArea;

    public Config trafficConfig = new();

    /// <summary>Brake share of a traffic car over (distance / stop distance), for obstacles and closed crosswalk points.</summary>
    public AnimationCurve brakeForceCurve = Flat((0f, 0f), (0.8f, 0f), (1f, 1f), (1.5f, 0f), (2f, 0f));

    /// <summary>Brake share of a traffic car over (absolute steer angle / maximum steer angle).</summary>
    public AnimationCurve brakeForceAtStearing = Flat((0f, 0.3f), (1f, 0f));

    static CityLifeSettings()
    {
        ProcessState.Register(() =>
        {
            instance = null;
            builtIn = null;
        });
    }

    /// <summary>The loaded asset (loaded again once freed); none when the resource is absent or of another type.</summary>
    public static CityLifeSettings? Instance => GetOrCreate();

    /// <summary>The asset, or the built-in defaults when it cannot be loaded (an error is logged once).</summary>
    public static CityLifeSettings Active
    {
        get
        {
            var loaded = GetOrCreate();
            if (loaded is not null)
            {
                return loaded;
            }
            if (builtIn is null)
            {
                Log.Error("The city-life settings \"" + FILE_NAME + "\" are missing; built-in defaults are used.");
                builtIn = new CityLifeSettings();
            }
            return builtIn;
        }
    }

    /// <summary>
    /// Pedestrian areas, the crosswalk area and the road areas of crossing pedestrians: the mask of
    /// characters that may walk anywhere. The crosswalk area enters as its bit.
    /// </summary>
    public int allWalkableAreas =>
        citizenConfig.navMeshAgentConfig.walkableMask | AreaBit(crosswalkArea) | trafficConfig.navMeshAgentConfig.walkableMask;

    public static CityLifeSettings? GetOrCreate()
    {
        if (!instance.Exists())
        {
            instance = Resources.Load<CityLifeSettings>(FILE_NAME);
        }
        return instance;
    }

    /// <summary>The one-bit mask of a navigation area number; none for a number outside 0..31.</summary>
    public static int AreaBit(int area) => area is >= 0 and < WalkGraph.AreaCount ? 1 << area : 0;

    private static AnimationCurve Flat(params (float Time, float Value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            frames[i] = new Keyframe(keys[i].Time, keys[i].Value, 0f, 0f);
        }
        return new AnimationCurve(frames);
    }

    /// <summary>Settings of one population (pedestrians or traffic cars).</summary>
    public sealed class Config
    {
        /// <summary>Period of the population's spawn routine in seconds.</summary>
        public float updateTime = 0.25f;

        /// <summary>Resource paths of the population's templates.</summary>
        public List<string> templateNames = new();

        /// <summary>Traffic: layer whose colliders block a spawn.</summary>
        public int layer;

        /// <summary>Pedestrians: layers whose collisions knock a pedestrian down.</summary>
        public int collisionMask = Physics.AllLayers;

        /// <summary>Layer of the population's point colliders.</summary>
        public int pointLayer;

        public NavMeshAgentConfig navMeshAgentConfig = new();

        public int pointMask => 1 << pointLayer;

        public int layerMask => 1 << layer;

        /// <summary>A uniformly random template name, or none when there is none.</summary>
        public string? RandomTemplateName => templateNames.GetRandom();
    }

    /// <summary>Settings copied onto a pedestrian's navigation agent.</summary>
    public sealed class NavMeshAgentConfig
    {
        public int agentType;
        public int baseOffset;
        public float speed = 1f;
        public float angualarSpeed = 120f;
        public float acceleration = 8f;
        public float stoppingDistance;
        public bool autoBraking = true;
        public float radius = 0.25f;
        public float height = 2f;

        /// <summary>Obstacle-avoidance quality, 0 (none) to 4 (highest).</summary>
        public int quality = 4;

        public int priority = 50;
        public bool autoTravelOffMeshLink = true;
        public bool autoRepath = true;

        /// <summary>Navigation areas the agent may walk, as bits.</summary>
        public int walkableMask;

        /// <summary>Copies every setting onto the agent, the area mask included.</summary>
        public void ApplyConfig(NavigationAgent agent)
        {
            ArgumentNullException.ThrowIfNull(agent);
            agent.agentType = agentType;
            agent.baseOffset = baseOffset;
            agent.speed = speed;
            agent.angularSpeed = angualarSpeed;
            agent.acceleration = acceleration;
            agent.stoppingDistance = stoppingDistance;
            agent.autoBraking = autoBraking;
            agent.radius = radius;
            agent.height = height;
            agent.obstacleAvoidanceQuality = quality;
            agent.avoidancePriority = priority;
            agent.autoTraverseLinks = autoTravelOffMeshLink;
            agent.autoRepath = autoRepath;
            agent.areaMask = walkableMask;
        }
    }
}
