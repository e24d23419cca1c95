/*
 * Checks saving and loading the game's record in a cloud slot: the states and events raised, how
 * long a request counts as in progress, and when a save is refused. A save opens the slot and then
 * commits, a load opens it and then reads, and the services finish each step some frames later.
 * The Fixture owns the world and the services and writes down what SocialCloud raises; a test sets
 * statuses and delays, starts a request and moves the frames. Unforced saves wait sixty seconds
 * after the last commit, and a failed load holds back all saves until a later load succeeds.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices;

public class SocialCloudTests
{
    /// <summary>
    /// A small but readable record. Uploads and loads are compared with this exact text, so a
    /// change of a single character on the way would show.
    /// </summary>
    private const string Record = "{\"lastSave\":2,\"firstLaunch\":1}";

    /// <summary>A world with the embedded services (signed in unless told otherwise) and every cloud event written down.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool signedIn = true, bool persistent = false)
        {
            World = new TestWorld(persistent: persistent);
            Services = EmbeddedGameServices.Install(World.Runtime);
            if (signedIn)
            {
                Services.SignIn(_ => { });
                // The sign-in is finished before Subscribe, so the lists hold only what the test
                // itself causes.
                World.Step();
            }
            Subscribe();
        }

        /// <summary>
        /// Replaced by Restart, as are the services, so a test must read them from the fixture each
        /// time and not keep the old ones.
        /// </summary>
        public TestWorld World { get; private set; }

        public EmbeddedGameServices Services { get; private set; }

        public List<string> Events { get; } = new();

        public List<SocialCloud.State> States { get; } = new();

        public List<byte[]> Loaded { get; } = new();

        public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

        public void Subscribe()
        {
            SocialCloud.onGameSaved += () => Events.Add("saved");
            SocialCloud.onSavingFail += s => Events.Add("savingFail " + s);
            SocialCloud.onGameLoaded += b => { Events.Add("loaded"); Loaded.Add(b); };
            SocialCloud.onLoadingFail += s => Events.Add("loadingFail " + s);
            SocialCloud.onStateChanged += States.Add;
        }

        /// <summary>
        /// Stands for closing and reopening the game. Services are installed and signed in anew,
        /// and the lists are emptied so that later checks see only the new run. Subscribing again
        /// relies on the old handlers being gone; otherwise each load would be noted twice.
        /// </summary>
        public void Restart()
        {
            World = World.Restart();
            Services = EmbeddedGameServices.Install(World.Runtime);
            Services.SignIn(_ => { });
            World.Step();
            Events.Clear();
            States.Clear();
            Loaded.Clear();
            Subscribe();
        }

        public void Dispose() => World.Dispose();
    }

    private static float SecondsLeft(TestWorld world)
    {
        // The remaining wait is read from the newest log line about a skipped save. If nothing was
        // skipped, Last throws and the test fails here.
        var line = world.Logs.Entries.Last(e => e.Message.StartsWith("Pass autosave. Too much requests. Next save in ", StringComparison.Ordinal)).Message;
        var match = Regex.Match(line, @"Next save in (\S+) seconds$");
        Assert.True(match.Success, line);
        return float.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void ASaveUploadsTheBytesAndHoldsTheRequestFlagUntilTheCommitEnds()
    {
        using var f = new Fixture();
        // Two frames for each step: the open ends after two and the commit after four, which lets
        // the test look in between.
        f.Services.CompletionDelayFrames = 2;
        SocialCloud.Save(Fixture.Bytes(Record), ignoreSavePeriod: false);

        Assert.True(SocialCloud.RequestInProgress);
        f.World.Frames(2); // open done
        Assert.True(SocialCloud.RequestInProgress);
        // SAVING is raised only once the slot has been opened; a failed open goes straight to
        // SAVING_ERROR.
        Assert.Equal(SocialCloud.State.SAVING, SocialCloud.CurrentState);
        f.World.Frames(2); // commit done
        Assert.False(SocialCloud.RequestInProgress);
        Assert.Equal(new[] { SocialCloud.State.SAVING, SocialCloud.State.SAVED }, f.States);
        Assert.Equal(new[] { "saved" }, f.Events);
        Assert.Equal(Record, Encoding.UTF8.GetString(Assert.Single(f.Services.Uploads)));
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "Saving started"));
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "OnGameSaved Success"));
    }

    [Fact]
    public void UnforcedSavesWaitSixtySecondsFromTheEndOfTheLastUploadAndForcedOnesPass()
    {
        using var f = new Fixture();
        f.Services.CompletionDelayFrames = 120; // each step takes 2 s, so an upload ends 4 s after it starts
        SocialCloud.Save(Fixture.Bytes(Record), false);
        f.World.RunUntil(() => !SocialCloud.RequestInProgress, 10f);
        float uploadEnd = SocialCloud.LastSaved;
        // Two seconds for the open and two for the commit, so the clock starts no earlier than 4,
        // at the end of the upload and not at its start.
        Assert.True(uploadEnd >= 4f);

        f.World.Run(30f);
        SocialCloud.Save(Fixture.Bytes(Record), false);
        Assert.False(SocialCloud.RequestInProgress);
        // Thirty of the sixty seconds have passed, so about thirty are left; the margin allows for
        // whole frames.
        Assert.InRange(SecondsLeft(f.World), 29.9f, 30.1f);

        // 59 s after the end (63 s after the start): still held back.
        f.World.Run(29f);
        SocialCloud.Save(Fixture.Bytes(Record), false);
        Assert.False(SocialCloud.RequestInProgress);
        Assert.InRange(SecondsLeft(f.World), 0.9f, 1.1f);

        // Forced, so it passes although about a second of the wait is left.
        SocialCloud.Save(Fixture.Bytes(Record), ignoreSavePeriod: true);
        Assert.True(SocialCloud.RequestInProgress);
        f.World.RunUntil(() => !SocialCloud.RequestInProgress, 10f);
        Assert.Equal(2, f.Services.Uploads.Count);

        // The forced upload restarted the clock, so a full sixty seconds must pass again; the
        // extra half keeps the check off the boundary.
        f.World.Run(60.5f);
        SocialCloud.Save(Fixture.Bytes(Record), false);
        Assert.True(SocialCloud.RequestInProgress);
        Assert.Equal(new[] { "saved", "saved" }, f.Events); // skipped saves raise nothing
    }

    [Fact]
    public void AFailedOpenDoesNotStartTheClockButAFailedCommitDoes()
    {
        using var f = new Fixture();
        f.Services.OpenStatus = GameServicesStatus.TimeoutError;
        SocialCloud.Save(Fixture.Bytes(Record), false);
        f.World.Step();
        Assert.False(SocialCloud.RequestInProgress);
        Assert.Equal(SocialCloud.State.SAVING_ERROR, SocialCloud.CurrentState);
        Assert.Equal(new[] { "savingFail TimeoutError" }, f.Events);
        // Still at its starting value: the failed open left the clock alone, which is why the next
        // unforced save is let through at once.
        Assert.Equal(0f, SocialCloud.LastSaved);

        f.Services.OpenStatus = GameServicesStatus.Success;
        f.Services.CommitStatus = GameServicesStatus.InternalError;
        SocialCloud.Save(Fixture.Bytes(Record), false); // not held back
        // One frame for the open, which now succeeds, and one for the commit, which fails.
        f.World.Frames(2);
        Assert.False(SocialCloud.RequestInProgress);
        Assert.Equal(new[] { "savingFail TimeoutError", "savingFail InternalError" }, f.Events);
        // The first error has no SAVING before it because its open failed; the second has one
        // because only its commit failed.
        Assert.Equal(new[] { SocialCloud.State.SAVING_ERROR, SocialCloud.State.SAVING, SocialCloud.State.SAVING_ERROR }, f.States);
        Assert.Empty(f.Services.Uploads);

        SocialCloud.Save(Fixture.Bytes(Record), false); // a completed commit, even a failed one, starts the clock
        Assert.False(SocialCloud.RequestInProgress);
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "Pass autosave"));
    }

    [Fact]
    public void ASaveWhileSignedOutIsSkippedWithoutEvents()
    {
        using var f = new Fixture(signedIn: false);
        // Forced, to show that being signed out stops a save before the waiting period matters.
        SocialCloud.Save(Fixture.Bytes(Record), true);
        // Leaves time for a late event or upload to appear before the test claims that there was
        // none.
        f.World.Frames(3);
        Assert.False(SocialCloud.RequestInProgress);
        Assert.Empty(f.Events);
        Assert.Empty(f.States);
        Assert.Empty(f.Services.Uploads);
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "User not authentificated. Abort saving."));
    }

    [Fact]
    public void ANeverWrittenSlotLoadsAsEmptyBytesAndTheFlagSpansOnlyTheOpen()
    {
        using var f = new Fixture();
        f.Services.CompletionDelayFrames = 2;
        SocialCloud.Load();
        Assert.True(SocialCloud.RequestInProgress);
        Assert.Equal(SocialCloud.State.LOADING, SocialCloud.CurrentState);

        f.World.Frames(2); // opened; reading
        // The flag covers the open alone, so it is already down while the read is still under way
        // and nothing has been reported.
        Assert.False(SocialCloud.RequestInProgress);
        Assert.Empty(f.Events);
        f.World.Frames(2);

        Assert.Equal(new[] { "loaded" }, f.Events);
        // An empty slot is a successful load of zero bytes, not a failure, so whoever receives the
        // bytes must accept an empty array.
        Assert.Empty(Assert.Single(f.Loaded));
        // LOADED comes twice for a single loaded event when signed in, whereas the signed-out load
        // raises it once.
        Assert.Equal(new[] { SocialCloud.State.LOADING, SocialCloud.State.LOADED, SocialCloud.State.LOADED }, f.States);
        Assert.False(SocialCloud.LastLoadFailed);
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "Automatic conflict resolution result Success"));
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "OnCloudDataRead Success"));
    }

    [Fact]
    public void TheUploadedRecordLoadsBackAfterARestart()
    {
        // The world must be persistent for the slot to outlive the restart.
        using var f = new Fixture(persistent: true);
        SocialCloud.Save(Fixture.Bytes(Record), true);
        f.World.Frames(3);

        f.Restart();
        SocialCloud.Load();
        f.World.Frames(3);
        Assert.Equal(Record, Encoding.UTF8.GetString(Assert.Single(f.Loaded)));
    }

    /// <summary>
    /// The open and read rows fail in the service and pass its status on. In the last two rows the
    /// service succeeds, but the bytes are no usable record, which is reported as BadInputError.
    /// </summary>
    [Theory]
    [InlineData("open", GameServicesStatus.TimeoutError, "loadingFail TimeoutError")]
    [InlineData("open", GameServicesStatus.AuthenticationError, "loadingFail AuthenticationError")]
    [InlineData("read", GameServicesStatus.InternalError, "loadingFail InternalError")]
    [InlineData("garbage", GameServicesStatus.Success, "loadingFail BadInputError")]
    [InlineData("notutf8", GameServicesStatus.Success, "loadingFail BadInputError")]
    public void AFailedLoadIsReportedAndNothingIsUploadedOverTheCloudCopy(string failure, GameServicesStatus status, string expected)
    {
        using var f = new Fixture();
        // The failing open and read rows still hold a good record, so their error can come only
        // from the status. The byte 0xFF never occurs in valid UTF-8.
        f.Services.SetSlotData(SocialCloud.SAVE_NAME, failure switch
        {
            "garbage" => Fixture.Bytes("{ not a record"),
            "notutf8" => new byte[] { 0x7B, 0xFF, 0xFE, 0x7D },
            _ => Fixture.Bytes(Record),
        });
        if (failure == "open") f.Services.OpenStatus = status;
        if (failure == "read") f.Services.ReadStatus = status;

        SocialCloud.Load();
        f.World.Frames(3);

        Assert.Equal(new[] { expected }, f.Events);
        Assert.Equal(SocialCloud.State.LOADING_ERROR, SocialCloud.CurrentState);
        Assert.False(SocialCloud.RequestInProgress);
        Assert.True(SocialCloud.LastLoadFailed);

        // The cloud copy may be newer than anything here: even a forced save must not replace it.
        var before = f.Services.GetSlotData(SocialCloud.SAVE_NAME);
        // Forced, and different from everything the slot can hold here, so a replaced copy would
        // show in the comparison below.
        SocialCloud.Save(Fixture.Bytes("{\"lastSave\":9,\"firstLaunch\":9}"), true);
        f.World.Frames(3);
        Assert.Empty(f.Services.Uploads);
        Assert.Equal(before, f.Services.GetSlotData(SocialCloud.SAVE_NAME));
    }

    [Fact]
    public void ALoadThatCannotStartIsAnInternalError()
    {
        using var f = new Fixture();
        // The open does not even start, so the failure is raised inside Load itself and no frame
        // is needed. The flag must be down again, or later requests would seem to be waiting.
        f.Services.OpenStartError = "service unavailable";
        SocialCloud.Load();
        Assert.False(SocialCloud.RequestInProgress);
        Assert.Equal(new[] { "loadingFail InternalError" }, f.Events);
        Assert.True(f.World.Logs.Contains(LogLevel.Error, "Cannot load cloud data: service unavailable"));
    }

    [Fact]
    public void ALoadAfterAFailedOneCanSucceedAndUnblocksSaving()
    {
        using var f = new Fixture();
        f.Services.OpenStatus = GameServicesStatus.TimeoutError;
        // This load fails and sets LastLoadFailed; the successful one below clears it, and the
        // upload at the end proves that saving is open again.
        SocialCloud.Load();
        f.World.Frames(2);
        f.Services.OpenStatus = GameServicesStatus.Success;
        SocialCloud.Load();
        f.World.Frames(3);
        Assert.False(SocialCloud.LastLoadFailed);

        SocialCloud.Save(Fixture.Bytes(Record), true);
        f.World.Frames(3);
        Assert.Single(f.Services.Uploads);
    }

    [Fact]
    public void ALoadWhileSignedOutGivesTheLocalRecord()
    {
        using var f = new Fixture(signedIn: false);
        // Signed out, the load finishes within the call: the local record is handed over with no
        // frame in between.
        SocialCloud.Load();

        Assert.Equal(new[] { SocialCloud.State.LOADING, SocialCloud.State.LOADED }, f.States);
        Assert.Equal(new[] { "loaded" }, f.Events);
        var local = Assert.Single(f.Loaded);
        // Tells this case from a slot that was never written, which gives empty bytes.
        Assert.NotEmpty(local);
        Assert.Equal(GameData.Serialize(), local);
        Assert.False(SocialCloud.RequestInProgress);
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "User not authentificated. Abort loading."));
    }
}
