using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>
/// Offers one race drawn at random from the races under it each time the scene loads, with a
/// random reward and time of day, at one of several places; a won race is locked for a day. When
/// the race drawn on the previous load was still locked, its unlock is announced once it ends.
/// </summary>
public class RandomRaceMissionLauncher : Behaviour
{
    public delegate void VoidDelegate();

    /// <summary>Saved-game key of the index of the race drawn last.</summary>
    public const string CURRENT_MISSION_KEY = "random_mission_index";

    /// <summary>Minutes a won race stays locked: one day.</summary>
    public const float LOCK_AFTER_COMPLETE = 1440f;

    private const long TicksPerSecond = 10_000_000L;

    private static readonly WaitForSeconds UnlockCheckWait = new(1f);

    /// <summary>Lowest reward (inclusive).</summary>
    public int minReward = 5000;

    /// <summary>Upper bound of the reward (exclusive).</summary>
    public int maxReward = 20000;

    public RaceMission[] childrens = Array.Empty<RaceMission>();

    static RandomRaceMissionLauncher()
    {
        ProcessState.Register(() =>
        {
            onRandomEventAvailable = null;
            Instance = null;
        });
    }

    public static RandomRaceMissionLauncher? Instance { get; private set; }

    /// <summary>The race drawn on the previous load is available again.</summary>
    public static event VoidDelegate? onRandomEventAvailable;

    /// <summary>Index of the race drawn last; -1 for none.</summary>
    public static int CurrentMission
    {
        get => GameData.GetInt(CURRENT_MISSION_KEY, -1);
        set => GameData.SetInt(CURRENT_MISSION_KEY, value);
    }

    /// <summary>The race at the saved index, or none.</summary>
    public RaceMission? Mission
    {
        get
        {
            int index = CurrentMission;
            return index >= 0 && index < childrens.Length ? childrens[index] : null;
        }
    }

    /// <summary>Why the launcher offers nothing, or null.</summary>
    public string? SetupProblem { get; private set; }

    /// <summary>Seconds until the race drawn on the previous load unlocks, when it was still locked; else null.</summary>
    public float? AnnouncementDelay { get; private set; }

    /// <summary>The shared start zone, moved to the drawn race's place.</summary>
    public MissionTrigger? Trigger { get; private set; }

    /// <summary>
    /// A reward drawn uniformly among the multiples of 100 from <paramref name="min"/> (inclusive) to
    /// <paramref name="max"/> (exclusive); <paramref name="min"/> itself when the range holds none.
    /// </summary>
    public static int DrawReward(int min, int max)
    {
        // Rounding a draw down could go below the lowest reward; the lowest hundred is rounded up instead.
        int lowest = (int)Math.Ceiling(min / 100.0);
        int highest = (int)Math.Floor((max - 1) / 100.0);
        if (max <= min || highest < lowest)
        {
            return min;
        }
        return Rng.Range(lowest, highest + 1) * 100;
    }

    /// <summary>Ticks until a race's lock after a win ends, measured with the day-long lock; 0 when it is not locked.</summary>
    public static long LockTicksLeft(Mission race)
    {
        if (!race.IsCompleted)
        {
            return 0;
        }
        long lockTicks = (long)(LOCK_AFTER_COMPLETE * 60f) * TicksPerSecond;
        long left = race.LastFinishedDate + lockTicks - GameTimer.Now;
        return left < 0 ? 0 : left;
    }

    protected override void Awake()
    {
        Instance = this;
        childrens = Array.FindAll(GetComponentsInChildren<RaceMission>(includeInactive: true), r => SwitchedOnBelow(r.SceneObject));
        // The launcher's own zone: the first one that is not a race's.
        Trigger = Array.Find(GetComponentsInChildren<MissionTrigger>(includeInactive: true),
            t => SwitchedOnBelow(t.SceneObject) && t.GetComponentInParent<RaceMission>(includeInactive: true) is null);
        foreach (var race in childrens)
        {
            // Every race here is locked for the launcher's day, whichever load it was won on.
            race.lockAfterComplete = LOCK_AFTER_COMPLETE;
            race.SceneObject.SetActive(false);
            RemoveOwnStartZones(race);
        }
        var places = Array.Find(GetComponentsInChildren<SpawnPoints>(includeInactive: true), p => SwitchedOnBelow(p.SceneObject));
        SetupProblem = FindSetupProblem(places);
        if (SetupProblem is not null)
        {
            Engine.Log.ErrorFormat("Random race launcher {0} offers no race: {1}", SceneObject.Name, SetupProblem);
            if (Trigger.Exists())
            {
                Trigger.SceneObject.SetActive(false);
            }
            return;
        }
        ScheduleAnnouncement();
        Draw(places!);
    }

    // A race placed here is started from the launcher's zone only.
    private static void RemoveOwnStartZones(RaceMission race)
    {
        foreach (var zone in race.SceneObject.GetComponentsInChildren<MissionTrigger>(includeInactive: true))
        {
            if (zone.type == MissionTrigger.Type.START)
            {
                World.Destroy(zone.SceneObject);
            }
        }
    }

    // Switched on up to the launcher: active with it, whether or not the activation has reached it yet.
    private bool SwitchedOnBelow(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null && t != Transform; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    private string? FindSetupProblem(SpawnPoints? places)
    {
        if (childrens.Length == 0)
        {
            return "it has no race among its children";
        }
        if (!Trigger.Exists())
        {
            return "it has no mission trigger";
        }
        if (!places.Exists() || places.points.Count == 0)
        {
            return "it has no places for its trigger";
        }
        return null;
    }

    private void ScheduleAnnouncement()
    {
        AnnouncementDelay = null;
        int previous = CurrentMission;
        if (previous < 0 || previous >= childrens.Length)
        {
            return;
        }
        long left = LockTicksLeft(childrens[previous]);
        if (left <= 0)
        {
            return;
        }
        AnnouncementDelay = left / TicksPerSecond;
        StartRoutine(AnnounceWhenUnlocked(childrens[previous]));
    }

    // The lock runs on the calendar clock, which a paused or slowed game does not follow: it is read once a second.
    private IEnumerator AnnounceWhenUnlocked(RaceMission race)
    {
        while (LockTicksLeft(race) > 0)
        {
            yield return UnlockCheckWait;
        }
        Engine.Log.InfoFormat("Random race {0} is available again", race.missionID);
        onRandomEventAvailable?.Invoke();
    }

    private void Draw(SpawnPoints places)
    {
        int index = Rng.Range(0, childrens.Length);
        var race = childrens[index];
        race.reward = DrawReward(minReward, maxReward);
        CurrentMission = index;
        race.dayTime = (Mission.DayTime)Rng.Range(0, 4);
        race.applyDayTime = true;
        race.returnDayTime = false;
        race.lockAfterComplete = LOCK_AFTER_COMPLETE;
        // The shared zone becomes the drawn race's own start zone, so the race shows and hides it.
        var trigger = Trigger!;
        trigger.mission = race;
        trigger.Transform.SetParent(race.Transform, worldPositionStays: true);
        if (places.points.GetRandom() is { } place)
        {
            trigger.Transform.Position = place.Position;
        }
        trigger.SceneObject.SetActive(true);
        race.SceneObject.SetActive(true);
        Engine.Log.InfoFormat("Random race drawn: {0}, reward {1}, {2}", race.missionID, race.reward, race.dayTime);
    }
}
