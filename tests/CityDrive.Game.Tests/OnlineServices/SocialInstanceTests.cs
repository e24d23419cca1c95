/*
 * Exercises sign-in, score and achievement reporting, screens and logging of SocialInstance
 * against an in-memory games service. Each test opens a TestWorld, puts a client into its runtime
 * (or none, where the test needs none), and then wakes a SocialInstance through Create, because
 * waking is the moment an automatic sign-in starts. The service answers sign-in on a later frame,
 * so tests step the world before they look at results. SignedIn bundles that sequence for tests
 * that only care about what happens afterwards. UnrulyClient wraps the same service to break the
 * one-answer-per-sign-in habit.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices;

public class SocialInstanceTests
{
    /// <summary>
    /// Returns a component that has already woken with the requested setting. Callers must install
    /// their client and subscribe to the events first, since a sign-in may start inside this call.
    /// </summary>
    private static SocialInstance Create(TestWorld world, bool autoConnect)
    {
        var obj = world.Create("Social");
        // The object is switched off before the component is added, so waking waits until
        // autoConnect has its value. Adding it to an active object would wake it with the default
        // setting.
        obj.SetActive(false);
        var social = obj.AddComponent<SocialInstance>();
        social.autoConnect = autoConnect;
        obj.SetActive(true);
        return social;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AutoConnectSignsInOnWakingAndReportsTheResultOnce(bool succeeds)
    {
        using var world = new TestWorld();
        // The client goes in before Create, because waking with autoConnect on asks it to sign in
        // straight away.
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.SignInSucceeds = succeeds;
        var events = new List<string>();
        SocialInstance.onAuthentificationStart += () => events.Add("start");
        SocialInstance.onAuthResult += r => events.Add("result " + r);

        var social = Create(world, autoConnect: true);
        Assert.Same(social, SocialInstance.Instance);
        Assert.Equal(new[] { "start" }, events); // the result comes later
        // The configuration is checked before any frame runs, so it must have reached the client
        // as part of starting the sign-in.
        Assert.True(services.Config is { EnableSavedGames: true, RequestEmail: true });

        // More frames than one answer needs, so a repeated result would show up as an extra entry
        // in the list.
        world.Frames(5);
        Assert.Equal(new[] { "start", "result " + succeeds }, events);
        Assert.Equal(succeeds, SocialInstance.Authentificated);
    }

    [Fact]
    public void EachConnectEndsWithExactlyOneResultWhateverTheClientDoes()
    {
        using var world = new TestWorld();
        // The wrapper is registered in place of the plain service, so Connect goes through its
        // SignIn while the rest still reaches the embedded service.
        var client = new UnrulyClient(new EmbeddedGameServices(world.Runtime));
        world.Runtime.Services.Register<IGameServicesClient>(client);
        var results = new List<bool>();
        SocialInstance.onAuthResult += results.Add;
        var social = Create(world, autoConnect: false);

        client.CallBackTwice = true;
        // One Connect makes the wrapper start two inner sign-ins with the same callback. The list
        // must still hold a single true after three frames.
        social.Connect();
        world.Frames(3);
        Assert.Equal(new[] { true }, results);

        client.CallBackTwice = false;
        client.ThrowOnSignIn = true;
        social.Connect();
        // No frame runs between Connect and this check: an exception from the client has to turn
        // into a false result inside the Connect call itself, and must not escape to the caller.
        Assert.Equal(new[] { true, false }, results);

        client.ThrowOnSignIn = false;
        social.Connect();
        // The second Connect comes before the first was answered. Neither request is swallowed:
        // two calls give two more results, four in all.
        social.Connect();
        world.Frames(3);
        Assert.Equal(new[] { true, false, true, true }, results);
    }

    [Fact]
    public void ASecondInstanceRemovesItselfAndTheFirstIsKeptAcrossLoads()
    {
        using var world = new TestWorld();
        var first = Create(world, autoConnect: false);
        var second = Create(world, autoConnect: false);

        Assert.Same(first, SocialInstance.Instance);
        // The duplicate is already gone when Create returns, without a frame passing. The test
        // still holds the reference, so it can ask whether the object exists.
        Assert.False(second.SceneObject.Exists());
        // The surviving object has moved to the persistent scene, which is what keeps it when
        // other scenes are loaded.
        Assert.Equal(world.Runtime.Scenes.Persistent, first.SceneObject.Scene);
    }

    [Fact]
    public void ReportsWhileSignedOutAreDroppedAndMadeAgainAfterSignIn()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        var social = Create(world, autoConnect: false);

        // One call for each kind of report, including the three ReportScore overloads: a whole
        // number, a float with decimal places, and a float alone that counts as a time.
        social.UnlockAchievement("first_car");
        social.IncrementAchievement("cars_5", 1, 5);
        social.ReportScore("speed", 10L);
        social.ReportScore("speed", 1.5f, 2);
        social.ReportScore("lap", 61.2f);
        social.ReportProgress("half", 50);
        // The callback fails the test if it runs, so a signed-out load may not even answer with an
        // empty list.
        social.LoadScores("speed", _ => Assert.Fail("no scores while signed out"));
        world.Step();
        Assert.Empty(services.Reports);

        // Signing in must not replay the earlier calls. The final list holds just the two reports
        // made after this point, which shows that the dropped ones were not queued.
        social.Connect();
        world.Step();
        social.UnlockAchievement("first_car");
        social.IncrementAchievement("cars_5", 1, 5);
        // Unlocking is sent as progress of 100, while an increment sends its step count.
        Assert.Equal(new[]
        {
            new EmbeddedGameServices.Report("progress", "first_car", 100),
            new EmbeddedGameServices.Report("increment", "cars_5", 1), // the total stays on the service
        }, services.Reports);
    }

    /// <summary>
    /// The score is multiplied by ten to the power of the places and the fraction is dropped:
    /// 3.4567 with 2 places is 345.67 and posts 345. The negative row tells cutting from flooring:
    /// -2.75 with 1 place is -27.5 and posts -27, where flooring would give -28.
    /// </summary>
    [Theory]
    [InlineData(3.4567f, 2, 345L)]
    [InlineData(123.456f, 2, 12345L)]
    [InlineData(-2.75f, 1, -27L)]
    [InlineData(7f, 0, 7L)]
    public void FloatScoresAreScaledByTheDecimalPlacesAndCutTowardZero(float score, int places, long posted)
    {
        using var world = new TestWorld();
        var services = SignedIn(world, out var social);
        social.ReportScore("board", score, places);
        Assert.Equal(new EmbeddedGameServices.Report("score", "board", posted), Assert.Single(services.Reports));
    }

    /// <summary>
    /// Without a number of places the float is taken as seconds and multiplied by 1000. 9.9999
    /// becomes 9999.9 and posts 9999; rounding would have posted 10000.
    /// </summary>
    [Theory]
    [InlineData(61.2345f, 61234L)]
    [InlineData(9.9999f, 9999L)]
    public void TimesArePostedAsWholeMilliseconds(float seconds, long posted)
    {
        using var world = new TestWorld();
        var services = SignedIn(world, out var social);
        social.ReportScore("lap", seconds);
        Assert.Equal(posted, (long)Assert.Single(services.Reports).Value);
    }

    [Fact]
    public void AScoreThatCannotBeAWholeNumberIsNotPosted()
    {
        using var world = new TestWorld();
        var services = SignedIn(world, out var social);
        social.ReportScore("board", float.NaN, 2);
        // Scaled by 100 this is about 1e32, far beyond the largest long of roughly 9.2e18. Like
        // NaN it has no whole-number form, so nothing is sent instead of a wrapped or clamped
        // score.
        social.ReportScore("board", 1e30f, 2);
        Assert.Empty(services.Reports);
    }

    [Fact]
    public void AScreenAskedForWhileSignedOutStartsASignInAndIsAskedForAtOnce()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        var social = Create(world, autoConnect: false);
        // With autoConnect off, a signed-out request neither shows the screen nor starts a
        // sign-in.
        social.ShowAchievements();
        Assert.Empty(services.ScreensShown);
        Assert.Equal(0, services.SignInAttempts);

        social.autoConnect = true;
        social.ShowAchievements();
        Assert.Equal(1, services.SignInAttempts);
        // No frame has passed since the request, so the screen was asked for without waiting for
        // the sign-in to finish.
        Assert.Equal(new[] { "achievements" }, services.ScreensShown);

        social.ShowLeaderboard("speed"); // still signed out: nothing
        // The step lets the pending sign-in complete; from here on screen requests go straight
        // through.
        world.Step();
        social.ShowLeaderboard("speed");
        social.ShowLeaderboards();
        Assert.Equal(new[] { "achievements", "leaderboard:speed", "leaderboards" }, services.ScreensShown);
    }

    [Fact]
    public void LoadUserScoreCallsBackOnceWithTheUsersEntryOrNone()
    {
        using var world = new TestWorld();
        var services = SignedIn(world, out var social);
        // Another player's entry makes the board non-empty, so the first lookup has to search by
        // user and not just report an empty board.
        services.AddScore("race", "someone", 900);
        var got = new List<LeaderboardEntry?>();

        social.LoadUserScore("race", got.Add);
        world.Frames(3);
        // A missing entry is reported as one null, so callers can rely on being called back either
        // way.
        Assert.Equal(new LeaderboardEntry?[] { null }, got);

        social.ReportScore("race", 1000L);
        social.LoadUserScore("race", got.Add);
        world.Frames(3);
        Assert.Equal(2, got.Count);
        // 1000 beats the other entry's 900, which puts the user at rank 1.
        Assert.Equal((services.UserId, 1, 1000L), (got[1]!.UserId, got[1]!.Rank, got[1]!.Value));
        Assert.True(world.Logs.Contains(LogLevel.Info, "Scores loaded. Count 2"));
        Assert.True(world.Logs.Contains(LogLevel.Info, "User score found : user#"));
    }

    [Fact]
    public void AccountDataNeverReachesTheLog()
    {
        using var world = new TestWorld();
        var services = SignedIn(world, out var social);
        // The account values are changed after sign-in to recognisable text, so any later log line
        // that carries them can be found by a plain search.
        services.UserId = "real-account-7731";
        services.Email = "driver@example.org";
        social.ReportScore("race", 5L);
        social.LoadUserScore("race", _ => { });
        // Connecting again while signed in sends the new values through the sign-in path too, in
        // addition to the score lookup.
        social.Connect();
        world.Frames(3);

        // Checked first so that the search below means something: the lookup did write its log
        // line, just without the account values.
        Assert.True(world.Logs.Contains(LogLevel.Info, "User score found"));
        Assert.DoesNotContain(world.Logs.Entries, e => e.Message.Contains("real-account-7731") || e.Message.Contains("driver@example.org"));
    }

    /// <summary>
    /// Installs the service, wakes an auto-connecting instance and runs the single step its answer
    /// needs. The assertion stops a test early if sign-in did not complete, since reports would
    /// then be dropped.
    /// </summary>
    private static EmbeddedGameServices SignedIn(TestWorld world, out SocialInstance social)
    {
        var services = EmbeddedGameServices.Install(world.Runtime);
        social = Create(world, autoConnect: true);
        world.Step();
        Assert.True(SocialInstance.Authentificated);
        return services;
    }

    /// <summary>A client that misbehaves on sign-in: calls back twice, or fails to start.</summary>
    private sealed class UnrulyClient : IGameServicesClient
    {
        private readonly IGameServicesClient inner;

        public UnrulyClient(IGameServicesClient inner) => this.inner = inner;

        public bool CallBackTwice { get; set; }

        public bool ThrowOnSignIn { get; set; }

        public bool IsSignedIn => inner.IsSignedIn;

        public string LocalUserId => inner.LocalUserId;

        public string UserEmail => inner.UserEmail;

        public void Configure(GameServicesConfig config) => inner.Configure(config);

        public void SignIn(Action<bool> completed)
        {
            // Throwing before the inner call means the callback is never handed on, so
            // SocialInstance has to produce the failed result by itself.
            if (ThrowOnSignIn)
            {
                throw new InvalidOperationException("not now");
            }
            inner.SignIn(completed);
            if (CallBackTwice)
            {
                // The same callback is passed to a second inner sign-in, so it is answered again
                // on behalf of one request.
                inner.SignIn(completed);
            }
        }

        public void SignOut() => inner.SignOut();

        public void ReportProgress(string achievementId, double progress, Action<bool>? completed = null) => inner.ReportProgress(achievementId, progress, completed);

        public void IncrementAchievement(string achievementId, int steps, Action<bool>? completed = null) => inner.IncrementAchievement(achievementId, steps, completed);

        public void ReportScore(string leaderboardId, long score, Action<bool>? completed = null) => inner.ReportScore(leaderboardId, score, completed);

        public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardEntry>> completed) => inner.LoadScores(leaderboardId, completed);

        public void ShowAchievementsScreen() => inner.ShowAchievementsScreen();

        public void ShowLeaderboardScreen(string? leaderboardId) => inner.ShowLeaderboardScreen(leaderboardId);

        public void OpenSavedGame(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<GameServicesStatus, SavedGameSlot?> completed) =>
            inner.OpenSavedGame(name, source, policy, completed);

        public void ReadSavedGame(SavedGameSlot slot, Action<GameServicesStatus, byte[]> completed) => inner.ReadSavedGame(slot, completed);

        public void CommitSavedGame(SavedGameSlot slot, byte[] data, string description, Action<GameServicesStatus, SavedGameSlot?> completed) =>
            inner.CommitSavedGame(slot, data, description, completed);
    }
}
