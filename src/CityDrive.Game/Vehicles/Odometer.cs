using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// Counts the kilometres the player drives this car, and the total over all cars that feeds the
/// distance achievements and leaderboard. Only driving counts: a car moved while the player is not
/// in it (towed, placed by a mission, pushed) adds nothing.
/// </summary>
public class Odometer : Behaviour
{
    /// <summary>Saved per-car distance, filled with the car id and hashed.</summary>
    public const string PASSED_DISTANCE_FORMAT = "{0}_passed_distance";

    /// <summary>Saved total distance over all cars (plain key), in kilometres.</summary>
    public const string TOTAL_DISTANCE_KEY = "total_distance_passed";

    /// <summary>Seconds of physics time between writes of the total and leaderboard reports.</summary>
    public const float REPORT_PERIOD = 10f;

    /// <summary>Leaderboard of the total distance driven, posted in kilometres with two decimals.</summary>
    public const string DISTANCE_LEADERBOARD = "leaderboard_distance_driven";

    /// <summary>The incremental driving-distance achievements and their step totals (kilometres).</summary>
    public static readonly (string Id, int Steps)[] DistanceAchievements =
    {
        ("achievement_drive_10_km", 10),
        ("achievement_drive_50_km", 50),
        ("achievement_drive_200_km", 200),
        ("achievement_drive_1000_km", 1000),
    };

    /// <summary>Catalogue id of the car, part of the saved key.</summary>
    public string carId = string.Empty;

    private VDX_EnterExitCar? enterExit;
    private Engine.Transform? self;
    private Vector3 prevPos;
    private bool wasPlayerIn;
    private PerCarKey key = new(PASSED_DISTANCE_FORMAT);

    // What this odometer last read or wrote: another copy of the same car (a showroom model) must
    // not write its stale figure over the distance the driven one has saved since.
    private float written;

    static Odometer()
    {
        ProcessState.Register(() =>
        {
            mTotalDistancePassed = -1f;
            mTotalPassedKilometers = 0;
        });
    }

    /// <summary>Kilometres driven in this car.</summary>
    public float mDistancePassed { get; private set; }

    /// <summary>Kilometres driven in all cars; -1 until the first odometer has woken.</summary>
    public static float mTotalDistancePassed { get; private set; } = -1f;

    /// <summary>Whole kilometres of the total already counted toward the achievements.</summary>
    public static int mTotalPassedKilometers { get; private set; }

    /// <summary>The saved distance of this car (memory only).</summary>
    public float DistancePassed
    {
        get => GameData.GetFloat(Key, 0f);
        set => GameData.SetFloat(Key, value);
    }

    /// <summary>The saved total over all cars (memory only).</summary>
    public static float TotalDistancePassed
    {
        get => GameData.GetFloat(TOTAL_DISTANCE_KEY, 0f);
        set => GameData.SetFloat(TOTAL_DISTANCE_KEY, value);
    }

    /// <summary>Deletes the saved distance of a car (it was sold).</summary>
    public static void ClearDistance(string id) => GameData.DeleteKey(KeyOf(id));

    public static string KeyOf(string id) => PerCarKey.Of(PASSED_DISTANCE_FORMAT, id);

    private string Key => key.For(carId);

    protected override void Awake()
    {
        enterExit = GetComponent<VDX_EnterExitCar>();
        self = Transform;
        if (mTotalDistancePassed < 0f)
        {
            mTotalDistancePassed = ReadDistance(TOTAL_DISTANCE_KEY);
            mTotalPassedKilometers = (int)mTotalDistancePassed;
        }
    }

    protected override void OnEnable()
    {
        mDistancePassed = ReadDistance(Key);
        written = mDistancePassed;
        prevPos = Transform.Position;
        wasPlayerIn = IsPlayerIn;
        GameData.onBeforeSave += WriteDistances;
    }

    protected override void OnDisable()
    {
        GameData.onBeforeSave -= WriteDistances;
        WriteDistances();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            WriteDistances();
            PauseSave.Request();
        }
    }

    protected override void FixedUpdate()
    {
        var t = self!;
        if (!IsPlayerIn)
        {
            wasPlayerIn = false;
            return;
        }
        if (!wasPlayerIn)
        {
            // The player has just got in: moves made while nobody drove (towed, placed, pushed) are not driving.
            prevPos = t.Position;
            wasPlayerIn = true;
        }
        var position = t.Position;
        float d = Vector3.Distance(position, prevPos) / 1000f;
        mDistancePassed += d;
        mTotalDistancePassed += d;
        int whole = (int)mTotalDistancePassed;
        if (whole > mTotalPassedKilometers)
        {
            mTotalPassedKilometers = whole;
            var social = SocialInstance.Instance;
            if (SocialInstance.Authentificated && social.Exists())
            {
                foreach (var (id, steps) in DistanceAchievements)
                {
                    social.IncrementAchievement(id, 1, steps);
                }
            }
        }
        prevPos = position;
        if (Time.Now % REPORT_PERIOD < Time.FixedDeltaTime)
        {
            TotalDistancePassed = mTotalDistancePassed;
            var social = SocialInstance.Instance;
            if (SocialInstance.Authentificated && social.Exists())
            {
                social.ReportScore(DISTANCE_LEADERBOARD, mTotalDistancePassed, 2);
            }
        }
    }

    private bool IsPlayerIn => enterExit is not null && enterExit.isPlayerIn;

    /// <summary>The car's and the total distance into the saved game in memory.</summary>
    private void WriteDistances()
    {
        if (mDistancePassed != written)
        {
            DistancePassed = mDistancePassed;
            written = mDistancePassed;
        }
        if (mTotalDistancePassed >= 0f)
        {
            TotalDistancePassed = mTotalDistancePassed;
        }
    }

    private static float ReadDistance(string savedKey)
    {
        float value = GameData.GetFloat(savedKey, 0f);
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }
        Log.Error("Saved distance is not valid: " + value.ToString(CultureInfo.InvariantCulture));
        return 0f;
    }
}
