using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.City;

/// <summary>
/// Adds up the metres the player walks, keeps them in the saved game and reports whole kilometres
/// to the walking achievements and the distance to the walked-distance leaderboard. The live
/// distance reaches the saved game at every save and when the application pauses, not only when
/// the player gets into a car.
/// </summary>
public class Pedometer : Behaviour
{
    /// <summary>Seconds of physics time between leaderboard reports.</summary>
    public const float LEADERBOARD_PERIOD = 10f;

    /// <summary>The saved-game key.</summary>
    public string id = "pedometer";

    /// <summary>Write a log line each physics step.</summary>
    public bool logs;
    public int passedKilometers;

    /// <summary>Metres walked.</summary>
    public float mDistancePassed;
    public Transform? self;
    public Vector3 prevPos;

    /// <summary>Platform identifiers (deployment configuration).</summary>
    public string oneKilometerAchievement = "walk_1_km";
    public string fiveKilometersAchievement = "walk_5_km";
    public string twentyKilometersAchievement = "walk_20_km";
    public string walkedDistanceLeaderboard = "walked_distance";

    private Action? writeBeforeSave;

    /// <summary>The saved distance in metres; setting it changes memory only (the next save stores it).</summary>
    public float PassedDistance
    {
        get => GameData.GetFloat(id);
        set
        {
            GameData.SetFloat(id, value);
            mDistancePassed = value;
            passedKilometers = WholeKilometres(value);
        }
    }

    protected override void Awake()
    {
        self = Transform;
        writeBeforeSave = WriteDistance;
    }

    protected override void OnEnable()
    {
        float saved = PassedDistance;
        if (!float.IsFinite(saved) || saved < 0f)
        {
            Log.Error("Saved walked distance under " + id + " is not a distance; counting starts from 0.");
            saved = 0f;
        }
        mDistancePassed = saved;
        passedKilometers = WholeKilometres(saved);
        prevPos = Transform.Position;
        GameData.onBeforeSave += writeBeforeSave;
    }

    protected override void OnDisable()
    {
        GameData.onBeforeSave -= writeBeforeSave;
        WriteDistance();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsActiveAndEnabled)
        {
            WriteDistance();
            Vehicles.PauseSave.Request();
        }
    }

    protected override void FixedUpdate()
    {
        var position = Transform.Position;
        mDistancePassed += Vector3.Distance(prevPos, position);
        prevPos = position;

        int k = WholeKilometres(mDistancePassed);
        if (k > passedKilometers)
        {
            passedKilometers = k;
            if (SocialInstance.Authentificated && SocialInstance.Instance.Exists())
            {
                var social = SocialInstance.Instance;
                if (k == 1)
                {
                    social.UnlockAchievement(oneKilometerAchievement);
                }
                social.IncrementAchievement(fiveKilometersAchievement, 1, 5);
                social.IncrementAchievement(twentyKilometersAchievement, 1, 20);
            }
        }

        if (Time.Now % LEADERBOARD_PERIOD < Time.FixedDeltaTime && SocialInstance.Instance.Exists())
        {
            SocialInstance.Instance.ReportScore(walkedDistanceLeaderboard, mDistancePassed / 1000f, 2);
        }

        if (logs)
        {
            Log.InfoFormat("Passed distance {0} ({1}km)", mDistancePassed, passedKilometers);
        }
    }

    private void WriteDistance() => PassedDistance = mDistancePassed;

    private static int WholeKilometres(float metres) => (int)MathF.Floor(metres / 1000f);
}
