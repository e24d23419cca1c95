/*
 * Checks the embedded game services client: sign-in, reports, leaderboards, and saved games that
 * are opened, read and committed. Results arrive through callbacks on later frames, so the helpers
 * SignIn, Open, Commit and Read start a call, advance the world until the callback has filled a
 * local variable, and return its value. Opening a save requires being signed in, and a commit uses
 * up its slot handle, so a further commit needs a new Open. Tests that pass persistent: true get a
 * data folder, which lets them restart the world or damage a slot file.
 */
using System.Text;
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Services;

public class EmbeddedGameServicesTests
{
    /// <summary>
    /// Steps a single frame, so it suits the default completion delay only; with a longer one the
    /// result would still be null and reading its Value would throw.
    /// </summary>
    private static bool SignIn(TestWorld world, EmbeddedGameServices services)
    {
        bool? result = null;
        services.SignIn(r => result = r);
        Assert.Null(result); // never inside the call
        world.Step();
        return result!.Value;
    }

    /// <summary>
    /// The whole answer is nullable, not just the slot, because a failed open also answers with a
    /// null slot and must not look like a call still waiting. The status is returned unchecked so
    /// that tests can expect failures.
    /// </summary>
    private static (GameServicesStatus Status, SavedGameSlot? Slot) Open(TestWorld world, IGameServicesClient client, string name = "save")
    {
        (GameServicesStatus, SavedGameSlot?)? result = null;
        client.OpenSavedGame(name, SavedGameDataSource.ReadNetworkOnly, SavedGameConflictPolicy.UseMostRecentlySaved, (s, slot) => result = (s, slot));
        Assert.True(world.RunUntil(() => result is not null, 1f));
        return result!.Value;
    }

    /// <summary>
    /// Stores the text as UTF-8 under the fixed description "desc", which the restart test looks
    /// for. The callback's second argument is ignored.
    /// </summary>
    private static GameServicesStatus Commit(TestWorld world, IGameServicesClient client, SavedGameSlot slot, string text)
    {
        GameServicesStatus? status = null;
        client.CommitSavedGame(slot, Encoding.UTF8.GetBytes(text), "desc", (s, _) => status = s);
        Assert.True(world.RunUntil(() => status is not null, 1f));
        return status!.Value;
    }

    /// <summary>
    /// Returns the status beside the data, since an empty array is a valid answer for a slot that
    /// was never written.
    /// </summary>
    private static (GameServicesStatus Status, byte[] Data) Read(TestWorld world, IGameServicesClient client, SavedGameSlot slot)
    {
        (GameServicesStatus, byte[])? result = null;
        client.ReadSavedGame(slot, (s, d) => result = (s, d));
        Assert.True(world.RunUntil(() => result is not null, 1f));
        return result!.Value;
    }

    [Fact]
    public void GameServicesClientRegistersTheEmbeddedOneOnce()
    {
        using var world = new TestWorld();
        // Nothing is installed beforehand: the first use of Client has to create the embedded
        // client and register it with the runtime, and the second has to find that same one.
        var client = GameServices.Client;
        Assert.IsType<EmbeddedGameServices>(client);
        Assert.Same(client, GameServices.Client);
        Assert.Same(client, world.Runtime.Services.Get<IGameServicesClient>());
    }

    [Fact]
    public void SignInSucceedsOrFailsAsConfiguredAndTheEmailIsOnlyGivenWhenRequested()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.SignInSucceeds = false;
        Assert.False(SignIn(world, services));
        Assert.False(services.IsSignedIn);
        Assert.Equal(string.Empty, services.LocalUserId);

        services.SignInSucceeds = true;
        services.Configure(new GameServicesConfig { RequestEmail = false });
        Assert.True(SignIn(world, services));
        Assert.Equal(string.Empty, services.UserEmail);
        // The new configuration applies to the user already signed in; no second sign-in is needed
        // before the address shows.
        services.Configure(new GameServicesConfig { RequestEmail = true });
        Assert.Equal(services.Email, services.UserEmail);

        services.SignOut();
        Assert.Equal(string.Empty, services.UserEmail);
        // The failed attempt counts as well as the successful one.
        Assert.Equal(2, services.SignInAttempts);
    }

    [Fact]
    public void CompletionsWaitTheConfiguredNumberOfFrames()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.CompletionDelayFrames = 3;
        bool? result = null;
        services.SignIn(r => result = r);
        // With a delay of 3, two frames leave the callback waiting and the third delivers it.
        world.Frames(2);
        Assert.Null(result);
        world.Step();
        Assert.True(result);
    }

    [Fact]
    public void ReportsWhileSignedOutAreRejected()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        bool? accepted = null;
        services.ReportScore("board", 10, ok => accepted = ok);
        world.Step();
        // The value is nullable and Assert.False fails on null, so this also proves that the
        // callback ran.
        Assert.False(accepted);
        Assert.Empty(services.Reports);

        SignIn(world, services);
        services.ReportScore("board", 10);
        services.IncrementAchievement("steps", 2);
        // No frame passes after the two calls, so an accepted report must be recorded within the
        // call itself.
        Assert.Equal(new[] { new EmbeddedGameServices.Report("score", "board", 10), new EmbeddedGameServices.Report("increment", "steps", 2) }, services.Reports);
    }

    [Fact]
    public void ANeverWrittenSlotOpensAndReadsEmpty()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        SignIn(world, services);
        var (status, slot) = Open(world, services);
        Assert.Equal(GameServicesStatus.Success, status);
        // Zero ticks mark a slot that was never written; opening and reading it still succeed,
        // with no data.
        Assert.Equal(0, slot!.LastModifiedUtcTicks);
        var read = Read(world, services, slot);
        Assert.Equal(GameServicesStatus.Success, read.Status);
        Assert.Empty(read.Data);
    }

    [Fact]
    public void ACommittedSlotSurvivesARestart()
    {
        using var first = new TestWorld(persistent: true);
        var services = EmbeddedGameServices.Install(first.Runtime);
        SignIn(first, services);
        var (_, slot) = Open(first, services);
        Assert.Equal(GameServicesStatus.Success, Commit(first, services, slot!, "{\"money\":5}"));
        Assert.Single(services.Uploads);

        using var second = first.Restart();
        // The second runtime gets its own service and signs in again, so the save can only have
        // come from the data folder.
        var again = EmbeddedGameServices.Install(second.Runtime);
        SignIn(second, again);
        var (status, reopened) = Open(second, again);
        Assert.Equal(GameServicesStatus.Success, status);
        Assert.NotEqual(0, reopened!.LastModifiedUtcTicks);
        Assert.Equal("desc", reopened.Description);
        Assert.Equal("{\"money\":5}", Encoding.UTF8.GetString(Read(second, again, reopened).Data));
    }

    [Fact]
    public void ADamagedSlotFileFallsBackToItsBackup()
    {
        using var world = new TestWorld(persistent: true);
        var services = EmbeddedGameServices.Install(world.Runtime);
        SignIn(world, services);
        Commit(world, services, Open(world, services).Slot!, "{\"v\":1}");
        // The second commit turns the first version into the backup. Once the main file is
        // overwritten below, v 2 is lost and v 1 is what a read must return.
        Commit(world, services, Open(world, services).Slot!, "{\"v\":2}");
        string path = Path.Combine(world.DataFolder!, EmbeddedGameServices.FolderName, "save" + EmbeddedGameServices.SlotSuffix);
        File.WriteAllText(path, "{ truncated");

        var (status, slot) = Open(world, services);
        Assert.Equal(GameServicesStatus.Success, status);
        Assert.Equal("{\"v\":1}", Encoding.UTF8.GetString(Read(world, services, slot!).Data));
        Assert.True(world.Logs.Contains(LogLevel.Error, "damaged"));
    }

    [Fact]
    public void ADamagedSlotWithoutBackupFailsInsteadOfReadingEmpty()
    {
        using var world = new TestWorld(persistent: true);
        var services = EmbeddedGameServices.Install(world.Runtime);
        SignIn(world, services);
        string dir = Path.Combine(world.DataFolder!, EmbeddedGameServices.FolderName);
        // Nothing has been committed yet, so the test makes the folder itself, and there is no
        // backup to fall back to.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "save" + EmbeddedGameServices.SlotSuffix), "garbage");

        // An error, not success with empty data: otherwise a caller could take a damaged save for
        // a new one and write over it.
        Assert.Equal(GameServicesStatus.InternalError, Open(world, services).Status);
    }

    [Theory]
    [InlineData("open", GameServicesStatus.TimeoutError)]
    [InlineData("read", GameServicesStatus.InternalError)]
    [InlineData("commit", GameServicesStatus.AuthenticationError)]
    public void EachSavedGameStepCanBeMadeToFail(string step, GameServicesStatus failure)
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        SignIn(world, services);
        // Puts the old content in place without a commit, so Uploads is still empty when the
        // commit case checks it.
        services.SetSlotData("save", Encoding.UTF8.GetBytes("old"));
        switch (step)
        {
            case "open": services.OpenStatus = failure; break;
            case "read": services.ReadStatus = failure; break;
            default: services.CommitStatus = failure; break;
        }

        // Only one step is set to fail, so in the read and commit cases this open must still
        // succeed and provide the slot they use.
        var (status, slot) = Open(world, services);
        if (step == "open")
        {
            Assert.Equal(failure, status);
            Assert.Null(slot);
            return;
        }
        if (step == "read")
        {
            Assert.Equal(failure, Read(world, services, slot!).Status);
            return;
        }
        Assert.Equal(failure, Commit(world, services, slot!, "new"));
        // A failed commit must leave no trace: no upload is recorded and the stored bytes are
        // still the old ones.
        Assert.Empty(services.Uploads);
        Assert.Equal("old", Encoding.UTF8.GetString(services.GetSlotData("save")!));
    }

    [Fact]
    public void OpeningThatCannotStartThrowsAtOnce()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.OpenStartError = "no connection";
        // This error leaves the call itself as an exception, unlike OpenStatus, which arrives
        // through the callback; a caller has to handle both.
        var ex = Assert.Throws<InvalidOperationException>(() =>
            services.OpenSavedGame("save", SavedGameDataSource.ReadNetworkOnly, SavedGameConflictPolicy.UseMostRecentlySaved, (_, _) => { }));
        Assert.Equal("no connection", ex.Message);
    }

    [Fact]
    public void SignedOutOrBadlyNamedOrUsedHandlesAreRefused()
    {
        using var world = new TestWorld(persistent: true);
        var services = EmbeddedGameServices.Install(world.Runtime);
        Assert.Equal(GameServicesStatus.AuthenticationError, Open(world, services).Status);

        SignIn(world, services);
        // The slot name becomes part of a file name, so names with path separators are refused;
        // "../prefs" would otherwise point outside the slot folder.
        Assert.Equal(GameServicesStatus.BadInputError, Open(world, services, "../prefs").Status);
        Assert.Equal(GameServicesStatus.BadInputError, Open(world, services, "a/b").Status);

        var slot = Open(world, services).Slot!;
        Assert.Equal(GameServicesStatus.Success, Commit(world, services, slot, "one"));
        Assert.Equal(GameServicesStatus.BadInputError, Commit(world, services, slot, "two")); // closed by the first commit
        // Carries the right name but was not handed out by an open, so the service refuses it just
        // like a used handle.
        var foreign = new SavedGameSlot("save", 0, string.Empty);
        Assert.Equal(GameServicesStatus.BadInputError, Commit(world, services, foreign, "three"));
        Assert.Equal("one", Encoding.UTF8.GetString(services.GetSlotData("save")!));
    }

    [Fact]
    public void ScoresLoadBestFirstWithTheLocalUsersBest()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        SignIn(world, services);
        services.AddScore("b", "other", 50);
        services.ReportScore("b", 70);
        // Lower than the 70 already reported, so it must neither replace that score nor add a
        // second row for the user.
        services.ReportScore("b", 40);
        IReadOnlyList<LeaderboardEntry>? scores = null;
        services.LoadScores("b", s => scores = s);
        world.Step();
        // Higher values come first and ranks start at 1: 70 ranks 1, 50 ranks 2, and the 40 does
        // not appear.
        Assert.Equal(new[] { (services.UserId, 1, 70L), ("other", 2, 50L) }, scores!.Select(e => (e.UserId, e.Rank, e.Value)));
    }
}
