/*
 * Runs the built game as a child process over a temporary data folder and checks how it treats the
 * files there. A typical test plays a short start-up session to lay down real files, then damages,
 * locks, replaces or deletes one and starts the game again. It judges the second start by its exit
 * code, by the lines it printed (HostRun.Figure picks out a summary value) and by the bytes left
 * on disk. Two tests take the DataFolderLock in the test process itself, to see it held by one
 * process and refused to another.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CityDrive.Engine;

namespace CityDrive.Host.Tests;

/// <summary>What the game does with the files of its data folder: one game at a time, files it cannot read, damaged ones, the log.</summary>
public sealed class DataFolderTests : IDisposable
{
    private const string Startup = "startup";
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two share a folder.
    /// HostRun picks the path without creating it: a test that plants something before the first
    /// start must create the folder first.
    /// </summary>
    private readonly HostRun run = new();

    public void Dispose() => run.Dispose();

    private string Prefs => run.File(PreferenceStore.FileName);

    private string CloudSlot => Path.Combine(run.Data, EmbeddedGameServices.FolderName, GameSession.CloudSlotName + EmbeddedGameServices.SlotSuffix);

    /// <summary>
    /// Maps full paths to contents, subfolders included, so two snapshots of one folder can be
    /// compared key by key. The lock file is left out: its coming, going or changing is not a
    /// change to the player's data.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != DataFolderLock.FileName)
            .ToDictionary(f => f, File.ReadAllBytes);

    [Fact]
    public void ASecondGameOnTheSameFolderSaysWhoHoldsItAndTouchesNothing()
    {
        // Leaves real files behind, so the comparison below has something to compare.
        Assert.Equal(0, run.Run("--session", Startup).Code);
        var before = Snapshot(run.Data);
        using (var held = DataFolderLock.TryAcquire(run.Data, out _))
        {
            Assert.NotNull(held);

            // The lock is held by the test process, which is why the message must carry this
            // process's own id.
            var (code, output) = HostRun.Program(null, "--data", run.Data, "--session", Startup);

            Assert.True(code == ExitCodes.FolderInUse, output);
            Assert.Contains("another game, process " + Environment.ProcessId + " (", output);
            Assert.Contains("is using the data folder " + run.Data, output);
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var after = Snapshot(run.Data);
            // The names are compared first: the loop below walks the old files and would not
            // notice an added one. Both sides are sorted because a dictionary promises no order.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));

            // In this process too.
            Assert.Null(DataFolderLock.TryAcquire(run.Data, out string holder));
            Assert.StartsWith("this process", holder);
        }
        // Leaving the block above disposed the first lock, so the folder must be free to take
        // again.
        using var again = DataFolderLock.TryAcquire(run.Data, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void TheLockGoesWithTheProcessEvenWhenItIsKilled()
    {
        // At the clock's pace a whole session holds the folder for many minutes: it is killed long before.
        using var game = HostRun.Start(null, "--data", run.Data, "--real-time");
        string? line;
        // The scene line shows that the game is well past taking the lock. If the program ends
        // early, ReadLine returns null and the loop stops, so the test fails on the assertion
        // instead of waiting forever.
        do
        {
            line = game.StandardOutput.ReadLine();
        }
        while (line is not null && !line.Contains("scene Startup loaded", StringComparison.Ordinal));
        Assert.NotNull(line);
        Assert.Null(DataFolderLock.TryAcquire(run.Data, out string holder));
        Assert.Contains("process " + game.Id, holder);

        // A killed process runs no clean-up of its own, so the lock has to vanish with it. Kill
        // may return before the process is gone; without the wait the next acquire could still
        // find the folder held.
        game.Kill();
        game.WaitForExit();

        using var after = DataFolderLock.TryAcquire(run.Data, out _);
        Assert.NotNull(after);
    }

    [Theory]
    [InlineData("folder", "a folder is in the place of the file")]
    [InlineData("pipe", "a pipe or a device is in the place of the file")]
    public void SomethingElseInThePlaceOfThePreferencesFileStopsTheGameAndIsLeftAsItIs(string what, string reason)
    {
        Directory.CreateDirectory(run.Data);
        if (what == "folder")
        {
            Directory.CreateDirectory(Prefs);
            // A file inside shows that the folder is neither emptied nor replaced.
            File.WriteAllText(Path.Combine(Prefs, "inside.txt"), "mine");
        }
        else
        {
            // Opening a pipe for reading blocks while nobody writes to it. A game that opened it
            // like a plain file would hang until HostRun's time limit failed the test.
            using var mkfifo = Process.Start("mkfifo", [Prefs]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == ExitCodes.CannotStart, output);
        Assert.Contains("CityDrive cannot start: cannot read " + Prefs + " (" + reason + "); it is left as it is", output);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        if (what == "folder")
        {
            Assert.Equal("mine", File.ReadAllText(Path.Combine(Prefs, "inside.txt")));
        }
        else
        {
            // The pipe is looked at but not read, since reading it would block the test too.
            Assert.True(File.Exists(Prefs));
        }
        // Neither a backup nor the game services' folder exists, so the start stopped before
        // either was written.
        Assert.False(File.Exists(Prefs + AtomicFile.BackupSuffix));
        Assert.False(Directory.Exists(Path.Combine(run.Data, EmbeddedGameServices.FolderName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALockedPreferencesFileOrBackupStopsTheGameAndNeitherIsRotated(bool lockTheBackup)
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        if (lockTheBackup)
        {
            // The backup is only read when the main file is damaged.
            File.WriteAllText(Prefs, "{damaged");
        }
        // Taken after the damage and before the lock: the expected content includes the damaged
        // text, and the locked file could not be read here.
        var before = Snapshot(run.Data);
        string locked = lockTheBackup ? Prefs + AtomicFile.BackupSuffix : Prefs;

        int code;
        string output;
        // FileShare.None makes the game's own attempt to open the file fail. The handle is closed
        // before the second snapshot, which has to read the same file.
        using (new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            (code, output) = run.Run("--session", Startup);
        }

        Assert.True(code == ExitCodes.CannotStart, output);
        Assert.Contains("CityDrive cannot start: cannot read " + locked, output);
        var after = Snapshot(run.Data);
        foreach (string file in new[] { Prefs, Prefs + AtomicFile.BackupSuffix, CloudSlot })
        {
            Assert.Equal(before[file], after[file]);
        }
        // With its backup unreadable, even the damaged main file must stay in place and not be put
        // aside under a new name.
        Assert.DoesNotContain(after.Keys, f => f.Contains(AtomicFile.DamagedSuffix, StringComparison.Ordinal) && !before.ContainsKey(f));
    }

    /// <summary>
    /// Root can read a file whatever its mode bits say, so the refusal expected here would not
    /// happen for it.
    /// </summary>
    [NotAsRootFact]
    public void APreferencesFileWithoutReadAccessStopsTheGameAndIsLeftAsItIs()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        // Read now, because once the mode is cleared the test cannot read the file either. The
        // finally block gives access back for the comparison at the end.
        byte[] before = File.ReadAllBytes(Prefs);
        byte[] backup = File.ReadAllBytes(Prefs + AtomicFile.BackupSuffix);
        File.SetUnixFileMode(Prefs, UnixFileMode.None);
        try
        {
            var (code, output) = run.Run("--session", Startup);

            Assert.True(code == ExitCodes.CannotStart, output);
            Assert.Contains("cannot read " + Prefs, output);
        }
        finally
        {
            File.SetUnixFileMode(Prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(before, File.ReadAllBytes(Prefs));
        Assert.Equal(backup, File.ReadAllBytes(Prefs + AtomicFile.BackupSuffix));
    }

    [Fact]
    public void ASaveThatCannotReachTheDiskIsReportedAsNotSaved()
    {
        Directory.CreateDirectory(run.Data);
        // A folder where the write goes first makes every write fail.
        Directory.CreateDirectory(Prefs + ".tmp");

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == ExitCodes.NotSaved, output);
        // The failure shows in the exit code and in the save line, yet the session still reaches
        // the menu: a failed write does not stop play.
        Assert.StartsWith("not saved: cannot write " + Prefs, HostRun.Figure(output, "save"));
        Assert.Equal("yes", HostRun.Figure(output, "reached the menu"));
    }

    [Fact]
    public void ADamagedPreferencesFileIsKeptAsideAndTheGameGoesOnFromItsBackup()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        Assert.Equal(0, run.Run("--session", Startup).Code); // the backup now holds a saved game too
        // The text breaks off inside a string, so it cannot be parsed as JSON.
        File.WriteAllText(Prefs, "{\"save.zq\": {\"json\": {\"integ");

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == 0, output);
        Assert.Equal("yes, restored from the backup (the damaged file is kept as prefs.json.damaged)", HostRun.Figure(output, "saved game on start"));
        Assert.Equal("{\"save.zq\": {\"json\": {\"integ", File.ReadAllText(Prefs + AtomicFile.DamagedSuffix));
        Assert.Equal("saved", HostRun.Figure(output, "save"));
    }

    [Fact]
    public void AGameWithNoLocalRecordSaysItWasRestoredFromTheCloudCopy()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        // Both must go: with the backup left, the game would restore from that and not turn to the
        // cloud copy.
        File.Delete(Prefs);
        File.Delete(Prefs + AtomicFile.BackupSuffix);

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == 0, output);
        Assert.Equal("restored from the cloud copy (none on this device)", HostRun.Figure(output, "saved game on start"));
    }

    [Fact]
    public void ADamagedSavedRecordIsSaidAsSuchAndTheCloudCopyTakesItsPlace()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        var prefs = JsonNode.Parse(File.ReadAllText(Prefs))!.AsObject();
        // The file stays valid JSON and just the record in it is broken, so the file's own backup
        // does not come into play. The broken text has to be stored as a string, since it could
        // not stand as a JSON object.
        prefs[GameSession.SaveKey] = new JsonObject { ["string"] = "{\"integers\":[{\"key\":" };
        File.WriteAllText(Prefs, prefs.ToJsonString());

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == 0, output);
        Assert.Equal("damaged (its text is kept under \"save.zq.bad\"); restored from the cloud copy", HostRun.Figure(output, "saved game on start"));
        Assert.Contains("save.zq.bad", File.ReadAllText(Prefs));
    }

    [Fact]
    public void ADamagedCloudSlotIsKeptAsideNeverOverwrittenAndReportedOncePerStart()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        // The slot parses as JSON, but "!" is not a base64 character, so the damage lies in the
        // payload.
        const string damaged = "{\"modified\": 12, \"data\": \"not base64!\"}";
        File.WriteAllText(CloudSlot, damaged);

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == 0, output);
        Assert.Equal(damaged, File.ReadAllText(CloudSlot + AtomicFile.DamagedSuffix));
        // The slot still holds the damaged bytes after a full session, which agrees with the 0
        // uploads in the summary.
        Assert.Equal(damaged, File.ReadAllText(CloudSlot));
        Assert.Single(output.Split('\n'), l => l.Contains("Cloud saved game file is damaged: save.slot (kept as save.slot.damaged)", StringComparison.Ordinal));
        Assert.Equal("signed in, 0 upload(s) this run, cloud copy damaged, left as it is (a copy is kept as save.slot.damaged)",
            HostRun.Figure(output, "game services"));

        // The next start says it again but keeps no second copy of the same bytes.
        var (_, next) = run.Run("--session", Startup);
        Assert.Contains("Cloud saved game file is damaged", next);
        Assert.Equal(damaged, File.ReadAllText(CloudSlot));
        // The star after the suffix also catches a second copy whose name has something added at
        // the end.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(CloudSlot)!, "*" + AtomicFile.DamagedSuffix + "*"));
    }

    [Fact]
    public void AnUnreadableCloudSlotIsLeftAsItIsAndSaidOnce()
    {
        // Creates the missing parent folders too, so this is a first start with no saved game.
        Directory.CreateDirectory(CloudSlot);

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == 0, output);
        Assert.True(Directory.Exists(CloudSlot));
        Assert.Single(output.Split('\n'), l => l.Contains("Cannot read the cloud saved game save: a folder is in the place of the file", StringComparison.Ordinal));
        Assert.Equal("signed in, 0 upload(s) this run, cloud copy unreadable, left as it is (a folder is in the place of the file)",
            HostRun.Figure(output, "game services"));
        Assert.Equal("saved", HostRun.Figure(output, "save"));
    }

    [Fact]
    public void ADamagedCloudSlotWithAWholeBackupIsKeptAsideBeforeTheGameWritesOverIt()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        // File.Copy throws if the target exists, so this also relies on one session leaving no
        // backup of the slot. With a whole backup at hand the game may write the slot again, so
        // below just the copy kept aside is checked.
        File.Copy(CloudSlot, CloudSlot + AtomicFile.BackupSuffix);
        const string damaged = "{\"modified\": 12";
        File.WriteAllText(CloudSlot, damaged);

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == 0, output);
        Assert.Equal(damaged, File.ReadAllText(CloudSlot + AtomicFile.DamagedSuffix));
        Assert.Single(output.Split('\n'), l => l.Contains("Cloud saved game file is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void ACloudRecordStampedInTheFutureIsLeftToThePlayerOnTheConflictDialog()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        // Another device with its clock two days ahead wrote the cloud copy.
        var slot = JsonNode.Parse(File.ReadAllText(CloudSlot))!.AsObject();
        // The slot's data is the record's JSON as UTF-8 in base64. It is unpacked, given a later
        // lastSave and packed again; car and money stay equal, so the dialog's two sides differ by
        // date.
        var record = JsonNode.Parse(Convert.FromBase64String(slot["data"]!.GetValue<string>()))!.AsObject();
        var future = DateTime.UtcNow.AddDays(2);
        record["lastSave"] = future.Ticks;
        slot["data"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(record.ToJsonString()));
        File.WriteAllText(CloudSlot, slot.ToJsonString());
        File.Delete(CloudSlot + AtomicFile.BackupSuffix);

        var (code, output) = run.Run("--session", Startup);

        Assert.True(code == 0, output);
        Assert.Contains("the save-conflict dialog reads: This device \"Sedan\", money 5000, ", output);
        Assert.Contains("; Cloud \"Sedan\", money 5000, last save " + future.ToString("d", System.Globalization.CultureInfo.InvariantCulture), output);
        Assert.DoesNotContain("Cannot resolve id", output);
        Assert.Contains("player presses Keep this device's game on the save-conflict dialog", output);
        Assert.Equal("yes", HostRun.Figure(output, "reached the menu"));
        // A plain "yes" means the local record was used; a restore would have been named as one.
        Assert.Equal("yes", HostRun.Figure(output, "saved game on start"));
    }

    [Fact]
    public void TheLogFileIsCutAtItsSizeAndKeepsOneOlderFile()
    {
        Directory.CreateDirectory(run.Data);
        string log = run.File(GameSession.LogFileName);
        File.WriteAllText(log + FileLogSink.OlderSuffix, "oldest\n");
        // One byte per "x" plus the newline makes the log one byte longer than its limit.
        File.WriteAllText(log, new string('x', (int)FileLogSink.DefaultMaxBytes) + "\n");

        Assert.Equal(0, run.Run("--session", Startup).Code);

        // The full log has taken the older file's place, and "oldest" is gone. The new log is
        // small because it began afresh, and the count of two rules out a third file.
        Assert.StartsWith("xxxx", File.ReadAllText(log + FileLogSink.OlderSuffix));
        Assert.InRange(new FileInfo(log).Length, 1, 64 * 1024);
        Assert.Contains("[info] ", File.ReadAllText(log));
        Assert.Equal(2, Directory.GetFiles(run.Data, GameSession.LogFileName + "*").Length);
    }

    [Fact]
    public void ThePreferencesFileKeepsTheRecordAsJsonNotEscaped()
    {
        Assert.Equal(0, run.Run("--session", Startup).Code);
        string text = File.ReadAllText(Prefs);
        Assert.DoesNotContain("\\u0022", text);
        Assert.DoesNotContain("\\\"", text);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, document.RootElement.GetProperty(GameSession.SaveKey).GetProperty("json").ValueKind);
    }
}
