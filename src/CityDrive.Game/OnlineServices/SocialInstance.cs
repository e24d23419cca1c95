using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The one game-services component, kept across scenes: signs the player in and posts
/// achievements and scores. Every report made while signed out is dropped, so callers report freely.
/// </summary>
public class SocialInstance : SocialBehaviour
{
    /// <summary>Sign in on waking, and when a screen is asked for while signed out.</summary>
    public bool autoConnect = true;

    static SocialInstance()
    {
        ProcessState.Register(() =>
        {
            Instance = null;
            onAuthentificationStart = null;
            onAuthResult = null;
        });
    }

    public static SocialInstance? Instance { get; private set; }

    /// <summary>True while the client's local user is signed in; read from the client every time.</summary>
    public static bool Authentificated => Runtime.CurrentOrNull is not null && GameServices.Client.IsSignedIn;

    public static event Action? onAuthentificationStart;

    public static event Action<bool>? onAuthResult;

    private static IGameServicesClient Client => GameServices.Client;

    protected override void Awake()
    {
        if (Instance.Exists() && Instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(SceneObject);
        if (autoConnect)
        {
            Connect();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Calls <see cref="Connect"/> when <see cref="autoConnect"/> is set.</summary>
    public bool Initialize()
    {
        if (!autoConnect)
        {
            return false;
        }
        Connect();
        return true;
    }

    public override void Connect()
    {
        var client = Client;
        client.Configure(new GameServicesConfig
        {
            EnableSavedGames = true,
            RequestEmail = true,
            DebugLogging = Platform.IsDevelopmentBuild,
        });
        onAuthentificationStart?.Invoke();

        // One result per attempt, whatever the client does: a second callback is ignored and a
        // request that cannot start is a failed sign-in.
        bool reported = false;
        void Report(bool result)
        {
            if (reported)
            {
                return;
            }
            reported = true;
            Log.InfoFormat("Authentification result: {0}", result);
            onAuthResult?.Invoke(result);
        }

        try
        {
            client.SignIn(Report);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Sign-in could not start: " + ex.GetType().Name);
            Report(false);
        }
    }

    public override void ReportScore(string board, long score)
    {
        if (!Authentificated)
        {
            return;
        }
        Client.ReportScore(board, score);
    }

    /// <summary>Posts the score times 10^decimalPlaces, cut toward zero (3.4567 with 2 places posts 345).</summary>
    public override void ReportScore(string board, float floatScore, int decimalPlaces)
    {
        if (!Authentificated)
        {
            return;
        }
        Post(board, Math.Round(Math.Pow(10.0, decimalPlaces) * floatScore, 2));
    }

    /// <summary>
    /// Posts a time as whole milliseconds, cut toward zero. Worked in double and rid of the float's
    /// own noise before the cut: in float, 61.25 s came out as 61,249 ms.
    /// </summary>
    public override void ReportScore(string board, float timeInSeconds)
    {
        if (!Authentificated)
        {
            return;
        }
        Post(board, Math.Round(timeInSeconds * 1000.0, 2));
    }

    public override void ReportProgress(string achievement, double progress)
    {
        if (!Authentificated)
        {
            return;
        }
        Client.ReportProgress(achievement, progress);
    }

    /// <summary>Adds steps to an incremental achievement; the total is configured on the service, so max is not sent.</summary>
    public override void IncrementAchievement(string achievement, int steps, int max)
    {
        if (!Authentificated)
        {
            return;
        }
        Client.IncrementAchievement(achievement, steps);
    }

    public override void UnlockAchievement(string achievement) => ReportProgress(achievement, 100.0);

    public override void ShowLeaderboard(string board)
    {
        if (Authentificated)
        {
            Client.ShowLeaderboardScreen(board);
        }
    }

    public override void ShowLeaderboards()
    {
        if (PrepareScreen())
        {
            Client.ShowLeaderboardScreen(null);
        }
    }

    public override void ShowAchievements()
    {
        if (PrepareScreen())
        {
            Client.ShowAchievementsScreen();
        }
    }

    public override void SignOut()
    {
        if (Authentificated)
        {
            Client.SignOut();
        }
    }

    public override void LoadScores(string board, Action<IReadOnlyList<LeaderboardEntry>> callback)
    {
        if (!Authentificated)
        {
            return;
        }
        Client.LoadScores(board, callback);
    }

    /// <summary>Calls back once with the local user's entry of the board, or null when there is none.</summary>
    public void LoadUserScore(string board, Action<LeaderboardEntry?> callback)
    {
        if (!Authentificated)
        {
            return;
        }
        var client = Client;
        client.LoadScores(board, scores =>
        {
            Log.InfoFormat("Scores loaded. Count {0}", scores.Count);
            string me = client.LocalUserId;
            LeaderboardEntry? found = null;
            foreach (var entry in scores)
            {
                if (entry.UserId == me)
                {
                    found = entry;
                    break;
                }
            }
            if (found is not null)
            {
                Log.InfoFormat("User score found : {0}, rank {1}, value {2}, date {3}",
                    AccountLog.Mask(found.UserId), found.Rank, found.FormattedValue,
                    new DateTime(found.DateUtcTicks, DateTimeKind.Utc).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            }
            callback(found);
        });
    }

    /// <summary>True when a screen may be asked for now; signed out with autoConnect, a sign-in starts and the screen is still asked for.</summary>
    private bool PrepareScreen()
    {
        if (Authentificated)
        {
            return true;
        }
        if (!autoConnect)
        {
            return false;
        }
        Connect();
        return true;
    }

    private static void Post(string board, double value)
    {
        if (!double.IsFinite(value) || value >= long.MaxValue || value <= long.MinValue)
        {
            Log.Warning("Score out of range for " + board);
            return;
        }
        Client.ReportScore(board, (long)Math.Truncate(value));
    }
}
