/*
 * Checks when a save stays on the device, when it also goes to the cloud, and how a local and a
 * cloud record are reconciled. Most tests use CloudSaveFixture, which supplies a world, a save
 * manager and scripted game services whose uploads can be counted. The usual path is sign in, load
 * the cloud copy, settle it through TryToResolveConflict or ResolveConflict, and only then save;
 * several tests leave out or break one of these steps and expect no upload. Local results are read
 * back from the stored text in Prefs, so they show what was written and not just what is in
 * memory.
 */
using System.Text;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.Core;

public class GameSaveManagerTests
{
    [Fact]
    public void TheFirstSaveServiceLoadsTheRecordAndSurvivesSceneLoads()
    {
        using var world = new CityDrive.Engine.Testing.TestWorld();
        // The record has to be stored before the manager is added, because adding the manager is
        // what loads it.
        Prefs.SetString(GameData.FILE_NAME, "{\"integers\":[{\"key\":\"coins\",\"value\":5}],\"lastSave\":2,\"firstLaunch\":1}");

        var manager = world.Add<GameSaveManager>("GameSaveManager");

        Assert.Same(manager, GameSaveManager.Instance);
        Assert.True(GameData.initialized);
        Assert.Equal(5, GameData.GetInt("coins"));
    }

    [Fact]
    public void ALaterSaveServiceRemovesItselfButNotItsObject()
    {
        using var fixture = new CloudSaveFixture();
        var later = fixture.World.Create("LaterScene");

        // The fixture already owns the active manager, so this second one must give way. It
        // removes just its own component, since the object may carry other things the scene needs.
        var duplicate = later.AddComponent<GameSaveManager>();

        Assert.False(duplicate.Exists());
        Assert.True(later.Exists());
        Assert.Same(fixture.Manager, GameSaveManager.Instance);
    }

    [Fact]
    public void SignedOutSavesAreLocalOnly()
    {
        using var fixture = new CloudSaveFixture();
        GameData.SetInt("coins", 3);

        GameSaveManager.Save(false);
        fixture.World.Frames(5);

        // The local write comes first and does not depend on being signed in, so the coins are
        // stored even though the cloud part is aborted.
        Assert.Equal(3, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("coins"));
        Assert.True(fixture.World.Logs.Contains(LogLevel.Info, "User not authentificated. Abort saving."));
        Assert.Empty(fixture.Services.Uploads);
        Assert.False(GameSaveManager.hasWaitingSaveRequest);
    }

    [Fact]
    public void AnUnforcedSaveWithinAMinuteOfAnUploadStaysLocal()
    {
        using var fixture = new CloudSaveFixture();
        fixture.StartSignedInAndSettled();

        GameSaveManager.Save(false);
        fixture.RunUntilIdle();
        // Ten seconds is well inside the one-minute gap that unforced saves must keep after an
        // upload, so the next one is written locally and skipped for the cloud.
        fixture.World.Run(10f);
        GameData.SetInt("coins", 2);
        GameSaveManager.Save(false);
        fixture.World.Frames(5);

        // Still only the upload from the first save; the changed coins have reached Prefs but not
        // the cloud.
        Assert.Single(fixture.Services.Uploads);
        Assert.True(fixture.World.Logs.Contains(LogLevel.Info, "Pass autosave. Too much requests. Next save in"));
        Assert.Equal(2, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("coins"));

        // A forced save goes through at once.
        GameSaveManager.Save(true);
        fixture.RunUntilIdle();
        Assert.Equal(2, fixture.Services.Uploads.Count);
        Assert.Equal(2, fixture.LastUpload().FindInt("coins"));
    }

    [Fact]
    public void SavesDuringAnUploadLeaveOneForcedSaveWithEveryChange()
    {
        using var fixture = new CloudSaveFixture();
        fixture.StartSignedInAndSettled();
        // Holds the first upload open for some frames, so that the saves in the loop arrive while
        // the request is still running.
        fixture.Services.CompletionDelayFrames = 3;

        GameSaveManager.Save(false);
        Assert.True(SocialCloud.RequestInProgress);
        for (int i = 1; i <= 3; i++)
        {
            GameData.SetInt("step", i);
            GameSaveManager.Save(false);
            // Every save is written locally at once, even when its upload has to wait.
            Assert.Equal(i, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("step"));
        }
        Assert.True(GameSaveManager.hasWaitingSaveRequest);

        fixture.RunUntilIdle();
        // The first call covers the running upload, the second the forced save that follows it.
        // The ten extra frames would reveal a third.
        fixture.RunUntilIdle();
        fixture.World.Frames(10);

        // Four saves give two uploads: the three made during the first share one flag, and the
        // upload that follows takes the data as it is then, with step at 3.
        Assert.Equal(2, fixture.Services.Uploads.Count);
        Assert.Equal(3, fixture.LastUpload().FindInt("step"));
        Assert.False(GameSaveManager.hasWaitingSaveRequest);
    }

    [Fact]
    public void AFailedUploadRepeatsAWaitingSaveOnceAndIsNotRetriedByItself()
    {
        using var fixture = new CloudSaveFixture();
        fixture.StartSignedInAndSettled();
        // The slot still opens; it is the commit at the end of the upload that fails.
        fixture.Services.CommitStatus = GameServicesStatus.TimeoutError;
        int failures = 0;
        SocialCloud.onSavingFail += _ => failures++;

        GameSaveManager.Save(false);
        // Arrives while the first upload is running, so it only sets the waiting flag.
        GameSaveManager.Save(false);
        fixture.World.Frames(30);

        // One failure for the first upload and one for the waiting save sent after it. With no
        // request waiting after that, 30 frames bring no third attempt.
        Assert.Equal(2, failures);
        Assert.False(SocialCloud.RequestInProgress);
        Assert.False(GameSaveManager.hasWaitingSaveRequest);
    }

    [Fact]
    public void ASaveDuringTheCloudLoadWaitsForTheNextUpload()
    {
        using var fixture = new CloudSaveFixture();
        fixture.SignIn();
        byte[]? bytes = null;
        SocialCloud.onGameLoaded += b => bytes = b;

        SocialCloud.Load();
        // A cloud load occupies the same single request as an upload, so this save is kept as
        // waiting and not sent.
        GameSaveManager.Save(false);
        Assert.True(GameSaveManager.hasWaitingSaveRequest);
        Assert.True(fixture.World.RunUntil(() => bytes is not null, 5f));
        fixture.World.Frames(5);
        // The end of a load does not release the waiting save, because the loaded copy has not yet
        // been compared with the local one.
        Assert.Empty(fixture.Services.Uploads);

        // Settles the two records, which opens the way for uploads.
        GameSaveManager.TryToResolveConflict(GameData.Local, GameData.FromBytes(bytes));
        GameSaveManager.Save(false);
        fixture.RunUntilIdle();
        fixture.RunUntilIdle();

        // The first upload is the save just made. Its completion releases the save that had waited
        // since the load, and that one goes out although less than a minute has passed.
        Assert.Equal(2, fixture.Services.Uploads.Count);
        Assert.False(GameSaveManager.hasWaitingSaveRequest);
    }

    [Fact]
    public void NothingIsUploadedBeforeTheCloudCopyHasBeenLoaded()
    {
        using var fixture = new CloudSaveFixture();
        fixture.SignIn();
        GameData.SetInt("coins", 1);

        // Forcing skips the one-minute gap but not the need for a settled cloud copy, so this save
        // is only written locally.
        GameSaveManager.Save(true);
        fixture.World.Frames(10);

        Assert.Empty(fixture.Services.Uploads);
        Assert.Equal(1, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("coins"));
    }

    [Fact]
    public void AfterAFailedCloudLoadTheCloudCopyIsNeverOverwritten()
    {
        using var fixture = new CloudSaveFixture();
        byte[] newer = Encoding.UTF8.GetBytes("{\"integers\":[{\"key\":\"coins\",\"value\":999}],\"floats\":[],\"strings\":[],\"longs\":[],\"lastSave\":9,\"firstLaunch\":1}");
        fixture.Services.SetSlotData(SocialCloud.SAVE_NAME, newer);
        fixture.SignIn();
        // Makes the opening of the slot fail, so the load ends without bytes and nothing is known
        // about the newer record in the cloud.
        fixture.Services.OpenStatus = GameServicesStatus.TimeoutError;

        Assert.Null(fixture.LoadCloud());
        // The services work again from here on, so what keeps the later saves away from the cloud
        // is the unsettled state and not a failing request.
        fixture.Services.OpenStatus = GameServicesStatus.Success;
        GameData.Load();
        GameData.SetInt("coins", 1);
        GameSaveManager.Save(true);
        // More than a minute passes, so the gap between uploads cannot be the reason why the
        // unforced save stays local.
        fixture.World.Run(70f);
        GameSaveManager.Save(false);
        fixture.World.Frames(10);

        Assert.Empty(fixture.Services.Uploads);
        Assert.Equal(newer, fixture.Services.GetSlotData(SocialCloud.SAVE_NAME));
        Assert.Equal(1, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("coins"));
        Assert.False(GameSaveManager.CloudSettled);
    }

    [Fact]
    public void UnreadableCloudBytesKeepTheLocalRecordWithoutAConflictOrAnUpload()
    {
        using var fixture = new CloudSaveFixture();
        // Well-formed JSON with text where the integer value belongs, so it is the conversion to a
        // record that fails.
        byte[] broken = Encoding.UTF8.GetBytes("{\"integers\":[{\"key\":\"coins\",\"value\":\"many\"}]}");
        fixture.Services.SetSlotData(SocialCloud.SAVE_NAME, broken);
        GameData.SetInt("coins", 4);
        GameData.Save();
        fixture.SignIn();
        bool conflict = false;
        GameData? applied = null;
        GameSaveManager.onConflictDetected += (_, _) => conflict = true;
        GameSaveManager.onConflictResolved += d => applied = d;

        byte[]? bytes = fixture.LoadCloud();
        bool readable = GameData.TryFromBytes(bytes, out var cloud);
        bool settled = GameSaveManager.TryToResolveConflict(GameData.Local, cloud);
        GameSaveManager.Save(true);
        fixture.World.Frames(10);

        Assert.False(readable);
        // True here means only that the player need not be asked. The forced save after it still
        // uploads nothing, so the unreadable bytes stay in the slot.
        Assert.True(settled);
        Assert.False(conflict);
        // The resolved event is raised for the kept local record too, so listeners waiting for a
        // result are not left hanging.
        Assert.NotNull(applied);
        Assert.Equal(4, GameData.GetInt("coins"));
        Assert.Empty(fixture.Services.Uploads);
        Assert.Equal(broken, fixture.Services.GetSlotData(SocialCloud.SAVE_NAME));
    }

    /// <summary>
    /// Builds a record with chosen stamps. The string "side" travels with the data, so a test can
    /// tell which record ended up in use.
    /// </summary>
    private static GameData Snapshot(string side, long firstLaunch, long lastSave)
    {
        var snapshot = GameData.Empty;
        snapshot.strings.Add(new GameData.StringValue("side", side));
        snapshot.firstLaunch = firstLaunch;
        snapshot.lastSave = lastSave;
        return snapshot;
    }

    /// <summary>
    /// With nothing stored locally the cloud wins, whatever the stamps. Otherwise equal firstLaunch
    /// values mean one shared history, where the later lastSave wins and a tie goes to the cloud:
    /// 201 against 200 keeps local, 200 against 200 takes cloud. Different first launches, 100 and
    /// 101, are a conflict, and so are stamps that are all 0, although they match.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 200, 50, 60, "cloud")]
    [InlineData(true, 100, 200, 100, 200, "cloud")]
    [InlineData(true, 100, 201, 100, 200, "local")]
    [InlineData(true, 100, 200, 100, 201, "cloud")]
    [InlineData(true, 100, 200, 101, 200, "conflict")]
    [InlineData(true, 0, 0, 0, 0, "conflict")]
    public void ConflictRulesApplyOneRecordOrAskThePlayer(bool storedLocal, long localFirst, long localLast, long cloudFirst, long cloudLast, string expected)
    {
        using var fixture = new CloudSaveFixture();
        var local = Snapshot("local", localFirst, localLast);
        var cloud = Snapshot("cloud", cloudFirst, cloudLast);
        if (storedLocal)
        {
            // Makes the local record the stored one; without this call the manager treats the
            // device as having no record.
            GameData.Load(local);
        }
        string? storedBefore = storedLocal ? Prefs.GetString(GameData.FILE_NAME) : null;
        (GameData Local, GameData Cloud)? asked = null;
        GameData? applied = null;
        GameSaveManager.onConflictDetected += (l, c) => asked = (l, c);
        GameSaveManager.onConflictResolved += d => applied = d;

        bool result = GameSaveManager.TryToResolveConflict(local, cloud);

        if (expected == "conflict")
        {
            Assert.False(result);
            Assert.Null(applied);
            // The handler gets the same two objects, local first, so the one the player picks can
            // be handed straight back.
            Assert.Same(local, asked!.Value.Local);
            Assert.Same(cloud, asked.Value.Cloud);
            // Until the player has chosen, the stored text must stay exactly as it was.
            Assert.Equal(storedBefore, Prefs.GetString(GameData.FILE_NAME));
            return;
        }
        var winner = expected == "local" ? local : cloud;
        Assert.True(result);
        Assert.Null(asked);
        Assert.Same(winner, applied);
        Assert.Equal(expected, GameData.GetString("side"));
        // The winner is stored with its own stamps. A new lastSave set while applying it would
        // make this text differ and would upset later comparisons.
        Assert.Equal(GameData.ToJson(winner), Prefs.GetString(GameData.FILE_NAME));
        Assert.Equal(winner.lastSave, GameData.Date);
        Assert.Equal(winner.firstLaunch, GameData.FirstLaunch);
    }

    /// <summary>
    /// Either side may be the one ahead: 23 hours is tolerated and the newer cloud record wins,
    /// while 25 hours on the local or the cloud side leaves the choice open.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 23, "cloud")] // within a day ahead: the clocks differ a little, the rule holds
    [InlineData(true, 0, 25, "conflict")]
    [InlineData(true, 25, 0, "conflict")]
    [InlineData(true, -1, 24 * 365, "conflict")]
    [InlineData(false, 0, 25, "conflict")] // nothing local, and still not taken by rule
    [InlineData(true, 48, 48, "cloud")] // one record on both sides: nothing to choose between
    public void ARecordStampedMoreThanADayAheadOfThisClockIsLeftToThePlayer(bool storedLocal, int localHoursAhead, int cloudHoursAhead, string expected)
    {
        using var fixture = new CloudSaveFixture();
        long now = GameTimer.Now;
        // Both records share a first launch 30 days back, so a conflict in these rows can only
        // come from the lastSave stamps. All the values are in ticks.
        long first = now - TimeSpan.TicksPerDay * 30;
        var local = Snapshot("local", first, now + localHoursAhead * TimeSpan.TicksPerHour);
        var cloud = Snapshot("cloud", first, now + cloudHoursAhead * TimeSpan.TicksPerHour);
        if (storedLocal)
        {
            GameData.Load(local);
        }
        bool asked = false;
        GameSaveManager.onConflictDetected += (_, _) => asked = true;

        bool settled = GameSaveManager.TryToResolveConflict(local, cloud);

        Assert.Equal(expected != "conflict", settled);
        Assert.Equal(expected == "conflict", asked);
        if (expected != "conflict")
        {
            Assert.Equal(expected, GameData.GetString("side"));
        }
    }

    [Fact]
    public void ADamagedLocalRecordTakesTheCloudRecordWithoutAsking()
    {
        // Storage has to outlive this world, because the damaged text is read by the restarted
        // one.
        using var fixture = new CloudSaveFixture(persistent: true);
        // Cut off in the middle of an entry, so the text cannot be parsed when the next manager
        // loads it.
        Prefs.SetString(GameData.FILE_NAME, "{\"integers\":[{\"key\":");
        fixture.World.Step();
        using var restarted = fixture.World.Restart();
        // The restarted world has a runtime of its own, so the services and the manager are set up
        // again; adding the manager loads the damaged text.
        EmbeddedGameServices.Install(restarted.Runtime);
        restarted.Add<GameSaveManager>("GameSaveManager");
        bool conflict = false;
        GameSaveManager.onConflictDetected += (_, _) => conflict = true;

        // A record that cannot be read counts as no local record, which is why the cloud one is
        // taken without comparing stamps.
        Assert.True(GameSaveManager.TryToResolveConflict(GameData.Local, Snapshot("cloud", 100, 200)));

        Assert.False(conflict);
        Assert.Equal("cloud", GameData.GetString("side"));
        // The damaged text is kept word for word under the backup key before the cloud record
        // replaces it.
        Assert.Equal("{\"integers\":[{\"key\":", Prefs.GetString(GameData.BACKUP_KEY));
    }

    [Fact]
    public void ThePlayersChoiceIsAppliedAndLetsUploadsFollow()
    {
        using var fixture = new CloudSaveFixture();
        // The first launches, 100 and 200, differ, so the player is asked even though the local
        // record has the later lastSave, 300 against 250.
        GameData.Load(Snapshot("local", 100, 300));
        fixture.Services.SetSlotData(SocialCloud.SAVE_NAME, Encoding.UTF8.GetBytes(GameData.ToJson(Snapshot("cloud", 200, 250))));
        fixture.SignIn();
        GameData? asked = null;
        GameSaveManager.onConflictDetected += (_, c) => asked = c;

        Assert.True(GameData.TryFromBytes(fixture.LoadCloud(), out var cloud));
        Assert.False(GameSaveManager.TryToResolveConflict(GameData.Local, cloud));
        // While the choice is open even a forced save must stay out of the cloud, or it would
        // overwrite the record the player may still pick.
        GameSaveManager.Save(true);
        fixture.World.Frames(10);
        Assert.Empty(fixture.Services.Uploads);

        // Hands back the cloud record caught by the handler. This applies it locally and marks the
        // cloud as settled, so the unforced save below can upload.
        GameSaveManager.ResolveConflict(asked!);
        Assert.True(fixture.World.Logs.Contains(LogLevel.Info, "Conflict resolved"));
        GameSaveManager.Save(false);
        fixture.RunUntilIdle();

        Assert.Single(fixture.Services.Uploads);
        var uploaded = fixture.LastUpload();
        Assert.Equal("cloud", uploaded.FindString("side"));
        // The chosen record brings its own first launch of 200 with it, so later comparisons see
        // one history on both sides.
        Assert.Equal(200, uploaded.firstLaunch);
    }
}
