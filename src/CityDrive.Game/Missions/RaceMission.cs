using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// The offline street race: the player's car and computer opponents start from a grid after a
/// countdown, drive the route for one or more laps and are ranked live.
/// </summary>
public partial class RaceMission : TimedMission
{
    /// <summary>Which cars the opponents may drive.</summary>
    public enum AIType
    {
        ALL = 0,
        USER_CAR_ONLY = 1,
        SPECIFIC = 2,
    }

    public const float WAYPOINT_MARKER_SCALE = 0.7f;
    public const float LEADERBOARD_UPDATE_TIME = 0.2f;

    /// <summary>Map-marker scale of the checkpoint after the current one.</summary>
    public const float NEXT_WAYPOINT_MARKER_SCALE = 0.35f;

    /// <summary>Nicknames for computer drivers, handles a player might pick.</summary>
    public static readonly string[] RANDOM_AI_NAMES =
    [
        "Typedef", "Boss", "Unnamed", "Silent", "PLAYER", "PLAYER 1", "Ninja", "Super Ninja", "Ultra Ninja",
        "Anti Ninja", "Mafia", "Gangster21", "NightRider", "xX_Drift_Xx", "TurboTom", "Lady_V8", "Redline77",
        "Apex", "GhostRacer", "Nitro_Kid", "SlowPoke", "Kerbside", "Sk1dMark", "Wheelie", "DoubleClutch",
        "LateBraker", "Pitstop_Pete", "OverSteer", "ZeroToSixty",
    ];

    /// <summary>One computer driver's nickname drawn at random.</summary>
    public static string RANDOM_AI_NAME => RANDOM_AI_NAMES.GetRandom()!;

    public int reward = 500;
    public int racersCount = 1;
    public int laps;
    public int maxPositionToWin = 2;
    public VDX_AIWaypointsContainer? waypoints;
    public SpawnPoints? spawn;
    public ObjectTemplate? waypointPrefab;
    public bool simpleAiNavigation = true;
    public AIType aiType = AIType.ALL;
    public bool usePlayerCarWeight;
    public int aiWeight;
    public int aiWeightSpread = 30;
    public List<string> aiCars = new();
    public RaceUI? raceUI;
    public readonly List<RaceCarV2> AllRaceCars = new();
    public RaceWaypoint? currentRaceWaypoint;
    public RaceWaypoint? nextRaceWaypoint;
    public Dictionary<CarState, int> AvailableAiCars = new();

    public int PlayerSpawnNumber { get; set; }

    public int LapPassed { get; set; }

    /// <summary>Why the set-up cannot run a race, found when the mission wakes; none when it can.</summary>
    public string? SetupProblem { get; private set; }

    /// <summary>The best lap time in seconds; 0 when none was saved.</summary>
    public float BestRaceTime
    {
        get => BestTime;
        set => BestTime = value;
    }

    /// <summary>The place (0 = first) of the player's race car in the last ranking; 0 without a car.</summary>
    public int PlayerPosition
    {
        get
        {
            var car = MissionPlayerCar?.raceCar;
            if (car is null)
            {
                return 0;
            }
            int index = AllRaceCars.IndexOf(car);
            return index < 0 ? 0 : index;
        }
    }

    /// <summary>The whole race's distance: the route's length times the number of runs round it.</summary>
    public float RacePathDistance => waypoints.Exists() ? waypoints.PathDistance * (laps + 1) : 0f;

    protected override void Awake()
    {
        base.Awake();
        if (!spawn.Exists())
        {
            spawn = GetComponentInChildren<SpawnPoints>(includeInactive: true);
        }
        if (!waypoints.Exists())
        {
            waypoints = GetComponentInChildren<VDX_AIWaypointsContainer>(includeInactive: true);
        }
        raceUI = ui as RaceUI;
        PlayerSpawnNumber = OnRefreshPlayerSpawnNumber();
        TimerUpdateTime = 0.1f;
        if (maxPositionToWin <= 0)
        {
            maxPositionToWin = 1;
        }
        endWithPreloader = false;
        SetupProblem = FindSetupProblem();
        if (SetupProblem is not null)
        {
            Engine.Log.ErrorFormat("Race {0} cannot run: {1}", missionID, SetupProblem);
        }
    }

    /// <summary>What keeps this race from running: a short route, a route without length, a grid too small, a display that is not a race display.</summary>
    public virtual string? FindSetupProblem()
    {
        int places = spawn.Exists() ? spawn.points.Count : 0;
        if (!waypoints.Exists() || waypoints.Count < 2)
        {
            return "its route has fewer than two waypoints";
        }
        float length = waypoints.PathDistance > 0f ? waypoints.PathDistance : waypoints.CalculatePathDistance();
        if (!(length > 0f) || !float.IsFinite(length))
        {
            return "its route has no length";
        }
        if (places < Math.Max(1, racersCount))
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "its grid has {0} places for {1} racers", places, Math.Max(1, racersCount));
        }
        if (ui is not RaceUI)
        {
            return "its display is not a race display";
        }
        return null;
    }

    // A race that cannot run is never offered.
    public override void ManageMissionTrigger(MissionTrigger trigger, bool hideAll) =>
        base.ManageMissionTrigger(trigger, hideAll || SetupProblem is not null);

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }

    /// <summary>The grid place of the player: any place of the grid, drawn anew for each start.</summary>
    public virtual int OnRefreshPlayerSpawnNumber() => Rng.Range(0, Math.Max(1, racersCount));

    public override Engine.Transform GetPlayerCarSpawn()
    {
        var points = spawn.Exists() ? spawn.points : null;
        if (points is not null && PlayerSpawnNumber >= 0 && PlayerSpawnNumber < points.Count && points[PlayerSpawnNumber].SceneObject.Exists())
        {
            return points[PlayerSpawnNumber];
        }
        return base.GetPlayerCarSpawn();
    }

    public override int GetReward() => reward;

    /// <summary>The reward halves with each place: first the full reward, second half, third a quarter.</summary>
    public override int GetFinalReward() => (int)(reward / Math.Pow(2.0, PlayerPosition));
}
