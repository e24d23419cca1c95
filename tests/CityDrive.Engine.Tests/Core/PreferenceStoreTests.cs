/*
 * Tests the preference store behind the static Prefs calls: when it writes, what survives a
 * restart, and how it treats damaged or unreadable files. A persistent TestWorld keeps its data in
 * a folder; Step ends a frame and writes pending changes, and Restart starts a new runtime on the
 * same folder, which Prefs then reads from. Several tests put bad content on disk between those
 * two calls. The rules they protect are that a good backup is used, damaged data is kept aside,
 * and a file that could not be read is never replaced.
 */
using System.Globalization;
using System.Text;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// Only for worlds created with persistent: true, as the path is built from their data folder.
    /// </summary>
    private static string PrefsFile(TestWorld world) => Path.Combine(world.DataFolder!, PreferenceStore.FileName);

    [Fact]
    public void ValuesSurviveARestart()
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("coins", 120);
        Prefs.SetFloat("volume", 0.7f);
        Prefs.SetString("name", "Zoë \"quoted\" \n line");
        Prefs.SetString("gone", "x");
        Prefs.DeleteKey("gone");
        // Ends the frame, which writes the changes; the restarted world can only see what reached
        // the disk.
        world.Step();

        using var again = world.Restart();
        Assert.Equal(120, Prefs.GetInt("coins"));
        Assert.Equal(0.7f, Prefs.GetFloat("volume"));
        Assert.Equal("Zoë \"quoted\" \n line", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(-1, Prefs.GetInt("missing", -1));
        Assert.Equal(-1, Prefs.GetInt("volume", -1)); // a float is not read as an int
    }

    [Fact]
    public void AChangeReachesDiskAtTheEndOfItsFrame()
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("level", 4);
        // A set marks the store as changed but touches no file. Many sets in one frame therefore
        // share a single write.
        Assert.True(world.Runtime.Preferences.IsDirty);
        Assert.False(File.Exists(PrefsFile(world)));
        world.Step();
        Assert.False(world.Runtime.Preferences.IsDirty);
        Assert.Contains("\"level\"", File.ReadAllText(PrefsFile(world)));
    }

    [Fact]
    public void PauseAndQuitWriteAtOnce()
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("a", 1);
        // No Step comes between the set and the read, so pausing itself has to write. The same
        // goes for Quit below.
        world.Runtime.SetPaused(true);
        Assert.Contains("\"a\"", File.ReadAllText(PrefsFile(world)));
        Prefs.SetInt("b", 2);
        world.Runtime.Quit();
        Assert.Contains("\"b\"", File.ReadAllText(PrefsFile(world)));
    }

    [Fact]
    public void EveryWriteKeepsThePreviousFileAsABackupAndLeavesNoTemporaryFile()
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("v", 1);
        world.Step();
        Prefs.SetInt("v", 2);
        world.Step();
        string file = PrefsFile(world);
        // The second write turned the file holding 1 into the backup before 2 took its place.
        Assert.Contains("1", File.ReadAllText(file + AtomicFile.BackupSuffix));
        Assert.Contains("2", File.ReadAllText(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// The cases fail in different ways. The last two are valid JSON with a wrong value type or a
    /// wrong root, so a successful parse alone does not make a file usable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"v\": {\"int\": 3}")] // cut off mid-write
    [InlineData("\0\0\0\0")]
    [InlineData("{\"v\": {\"int\": \"three\"}}")]
    [InlineData("[]")]
    public void ADamagedFileFallsBackToTheBackupAndIsKeptAside(string damaged)
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("v", 1);
        world.Step();
        Prefs.SetInt("v", 2);
        world.Step(); // backup holds v = 1
        string file = PrefsFile(world);
        File.WriteAllText(file, damaged);

        using var again = world.Restart();
        // The backup is one write behind, so recovery gives 1 and the later 2 is lost.
        Assert.Equal(1, Prefs.GetInt("v"));
        Assert.True(again.Logs.Contains(LogLevel.Error, "Preferences file is damaged, using its backup"));
        Assert.Equal(damaged, File.ReadAllText(file + PreferenceStore.DamagedSuffix));

        // The main file is made whole again at the end of the first frame.
        again.Step();
        using var third = again.Restart();
        Assert.Equal(1, Prefs.GetInt("v"));
        // An empty log shows that the repaired file was read directly, without falling back again.
        Assert.Empty(third.Logs.Entries);
    }

    [Fact]
    public void AnEarlierDamagedCopyIsNeverOverwritten()
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("v", 1);
        world.Step();
        string file = PrefsFile(world);
        File.WriteAllText(file, "first damage");
        // This start finds the first damage and copies it aside. Disposing it at once lets the
        // test put different damage in the same place.
        world.Restart().Dispose();
        File.WriteAllText(file, "second damage");
        using var again = world.Restart();
        Assert.Equal("first damage", File.ReadAllText(file + PreferenceStore.DamagedSuffix));
        // The plain name is taken by different content, so the next copy gets a number after the
        // suffix.
        Assert.Equal("second damage", File.ReadAllText(file + PreferenceStore.DamagedSuffix + "1"));
    }

    [Fact]
    public void WithBothFilesDamagedTheStoreStartsEmptyAndKeepsThemAside()
    {
        using var world = new TestWorld(persistent: true);
        string file = PrefsFile(world);
        // Nothing has been saved yet, so the folder is created here before files are put into it.
        Directory.CreateDirectory(world.DataFolder!);
        File.WriteAllText(file, "bad main");
        File.WriteAllText(file + AtomicFile.BackupSuffix, "bad backup");
        using var again = world.Restart();
        Assert.Equal(0, again.Runtime.Preferences.Count);
        Assert.True(again.Logs.Contains(LogLevel.Error, "Preferences file and its backup are both damaged, starting empty"));
        // The message for a good backup must not appear as well, since it would report a recovery
        // that did not happen.
        Assert.False(again.Logs.Contains(LogLevel.Error, "using its backup"));
        Assert.Equal("bad main", File.ReadAllText(file + PreferenceStore.DamagedSuffix));
        // Each file's copy is named after that file, so the backup's carries both suffixes and
        // cannot collide with the main one's.
        Assert.Equal("bad backup", File.ReadAllText(file + AtomicFile.BackupSuffix + PreferenceStore.DamagedSuffix));
    }

    /// <summary>
    /// Covers rounding, both ends of the range and values too small for full precision. NaN and the
    /// infinities have no number form in JSON, so they need another way of being written.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-123456.78f)]
    [InlineData(1e-40f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsReadBackExactly(float value)
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetFloat("f", value);
        world.Step();
        using var again = world.Restart();
        // Compares bit patterns, so neither a rounding difference nor a changed NaN can pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f")));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void IntsReadBackExactly(int value)
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("i", value);
        world.Step();
        using var again = world.Restart();
        Assert.Equal(value, Prefs.GetInt("i"));
    }

    [Fact]
    public void NumbersAreWrittenInTheInvariantCultureWhateverTheUserCulture()
    {
        // The culture belongs to the running thread, so it is restored in the finally block to
        // keep it from reaching other tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The process runs with invariant globalization, so a comma-decimal culture is made by hand.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // With a point as group separator, reading "1.5" in this culture would give 15, so the
            // test catches a culture-dependent read as well as a write.
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // Confirms that the made-up culture is in force; without it the checks below would
            // prove nothing.
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));
            using var world = new TestWorld(persistent: true);
            Prefs.SetFloat("ratio", 1.5f);
            world.Step();
            string text = File.ReadAllText(PrefsFile(world));
            Assert.Contains("1.5", text);
            Assert.DoesNotContain("1,5", text);
            using var again = world.Restart();
            Assert.Equal(1.5f, Prefs.GetFloat("ratio"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreOnDiskToo()
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "x");
        world.Step();
        Prefs.DeleteAll();
        world.Step();
        using var again = world.Restart();
        // The backup still holds both entries from the first write. An empty main file must count
        // as valid, or the deleted values would come back from there.
        Assert.Equal(0, again.Runtime.Preferences.Count);
    }

    [Fact]
    public void TheStoreLivesInTheConfiguredDataFolder()
    {
        using var world = new TestWorld(persistent: true);
        Assert.Equal(world.DataFolder, Platform.PersistentDataPath);
        Assert.Equal(PrefsFile(world), world.Runtime.Preferences.FilePath);

        // Prefs now works on this newer world, which has no file: values are kept in memory and
        // Step has nothing to write to.
        using var memory = new TestWorld();
        Prefs.SetInt("a", 1);
        memory.Step();
        Assert.Null(memory.Runtime.Preferences.FilePath);
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void AFailedWriteIsRetriedAndLoggedOnce()
    {
        using var world = new TestWorld(persistent: true);
        Directory.CreateDirectory(world.DataFolder!);
        // A folder where the file should be makes every write fail.
        Directory.CreateDirectory(PrefsFile(world) + ".tmp");
        Prefs.SetInt("a", 1);
        // Every frame tries the write again because the change is still pending, but the failure
        // is reported only the first time.
        world.Frames(3);
        Assert.Equal(1, world.Logs.Entries.Count(e => e.Message.StartsWith("Cannot write preferences", StringComparison.Ordinal)));
        Assert.True(world.Runtime.Preferences.IsDirty);

        Directory.Delete(PrefsFile(world) + ".tmp");
        // No new change is made: the one still pending is enough to get written once the obstacle
        // is gone.
        world.Step();
        Assert.False(world.Runtime.Preferences.IsDirty);
        Assert.Contains("\"a\"", File.ReadAllText(PrefsFile(world), Encoding.UTF8));
    }

    /// <summary>
    /// Being unreadable is different from being damaged: the content may be perfectly good, so the
    /// store must leave both files as they are and stop saving.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("locked")]
    [InlineData("locked backup")]
    public void AFileThatCannotBeReadIsNeverWrittenOverNorRotated(string how)
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetString("record", "{\"money\": 5000}");
        world.Step();
        // A second write is needed so that a backup exists next to the main file in every case.
        Prefs.SetInt("v", 2);
        world.Step();
        string file = PrefsFile(world);
        if (how == "folder")
        {
            File.Delete(file);
            Directory.CreateDirectory(file);
        }
        if (how == "locked backup")
        {
            // Damage in the main file sends the store on to the backup, which is the file that is
            // locked in this case.
            File.WriteAllText(file, "damaged");
        }
        string target = how == "locked backup" ? file + AtomicFile.BackupSuffix : file;
        // Null in the folder case, because File.Exists is false for a directory; the check after
        // the restart then looks for the directory instead.
        byte[]? mainBefore = File.Exists(file) ? File.ReadAllBytes(file) : null;
        byte[] backupBefore = File.ReadAllBytes(file + AtomicFile.BackupSuffix);

        // FileShare.None makes other opens fail for as long as the stream lives. The folder case
        // needs no lock, and using accepts null. The restarted world is disposed inside this
        // block, before the lock is released.
        using (how == "folder" ? null : new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var again = world.Restart();
            var store = again.Runtime.Preferences;
            Assert.StartsWith("cannot read " + target + " (", store.ReadFailure);
            Assert.Equal(0, store.Count);
            // The change is accepted in memory, then three frames and a pause give the store its
            // usual chances to write. None may do so.
            Prefs.SetInt("v", 3);
            again.Frames(3);
            again.Runtime.SetPaused(true);
            Assert.False(store.IsSaved);
            // One report covers all those refused writes, so a lasting read failure does not fill
            // the log.
            Assert.Equal(1, again.Logs.Entries.Count(e => e.Message.StartsWith("Preferences are not saved: cannot read", StringComparison.Ordinal)));
        }

        Assert.Equal(how == "folder", Directory.Exists(file));
        if (mainBefore is not null)
        {
            Assert.Equal(mainBefore, File.ReadAllBytes(file));
        }
        Assert.Equal(backupBefore, File.ReadAllBytes(file + AtomicFile.BackupSuffix));
        // Nothing is copied aside either, even when the main file really is damaged, because the
        // backup could not be judged.
        Assert.Empty(Directory.GetFiles(world.DataFolder!, "*" + PreferenceStore.DamagedSuffix + "*"));
    }

    [Theory]
    [InlineData("{\"integers\":[{\"key\":\"a\",\"value\":1}],\"strings\":[{\"key\":\"q\",\"value\":\"\\\"x\\u0041\"}]}")]
    [InlineData("[1, 2,\n 3]")]
    [InlineData("{ \"spaced\" : true }")]
    [InlineData("{\"emoji\": \"\ud83d\ude97 Zoë\"}")]
    [InlineData("{not json}")]
    [InlineData("{\"a\": 1} trailing}")]
    [InlineData("{\"lone\": \"\ud800\"}")]
    [InlineData(" {\"padded\": 1}")]
    [InlineData("{}")]
    public void TextsReadBackToTheSameCharactersWhetherJsonOrNot(string text)
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetString("t", text);
        world.Step();
        using var again = world.Restart();
        Assert.Equal(text, Prefs.GetString("t"));
    }

    [Fact]
    public void ARecordIsWrittenCompactlyAndAtMostATenthLongerThanItself()
    {
        var record = new StringBuilder("{\"strings\":[");
        for (int i = 0; i < 2000; i++)
        {
            // Entry 1500 is 42 characters long with its comma and holds ten quotes and two
            // backslashes. Escaping each with one more character would add 12, over a quarter, so
            // storing the record as an ordinary escaped string breaks the limit of a tenth.
            record.Append(i == 0 ? "" : ",").Append("{\"key\":\"k").Append(i).Append("\",\"value\":\"say \\\"hi\\\" ").Append(i).Append("\"}");
        }
        record.Append("]}");
        using var world = new TestWorld(persistent: true);
        Prefs.SetString("save.zq", record.ToString());
        Prefs.SetInt("privacy_policy_accepted", 1);
        world.Step();

        string file = PrefsFile(world);
        long size = new FileInfo(file).Length;
        // The record is plain ASCII, so its length in characters can be compared with the file's
        // size in bytes.
        Assert.True(size <= record.Length * 1.1, size + " bytes for a record of " + record.Length);
        string text = File.ReadAllText(file);
        // Looks for the long escape of a quote, six characters for one; the next line rules out
        // indented output.
        Assert.DoesNotContain("\\u0022", text);
        Assert.DoesNotContain("\n", text);
        using var again = world.Restart();
        Assert.Equal(record.ToString(), Prefs.GetString("save.zq"));
    }

    [Fact]
    public void AFileInTheOldIndentedAndEscapedFormIsStillRead()
    {
        using var world = new TestWorld(persistent: true);
        Directory.CreateDirectory(world.DataFolder!);
        File.WriteAllText(PrefsFile(world), """
            {
              "privacy_policy_accepted": {
                "int": 1
              },
              "save.zq": {
                "string": "{\u0022integers\u0022:[],\u0022lastSave\u0022:5}"
              },
              "volume": {
                "float": 0.5
              }
            }
            """);
        using var again = world.Restart();
        Assert.Equal(1, Prefs.GetInt("privacy_policy_accepted"));
        Assert.Equal("{\"integers\":[],\"lastSave\":5}", Prefs.GetString("save.zq"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        // The older layout must load as a normal file; a read failure would also stop later
        // saving.
        Assert.Null(again.Runtime.Preferences.ReadFailure);
    }

    [Fact]
    public void AFileRestoredFromItsBackupSaysSoAndNamesTheCopyKeptAside()
    {
        using var world = new TestWorld(persistent: true);
        Prefs.SetInt("v", 1);
        world.Step();
        Prefs.SetInt("v", 2);
        world.Step();
        // Cut off after the first key, so the main file cannot be parsed and the backup with v = 1
        // is used.
        File.WriteAllText(PrefsFile(world), "{\"v\"");

        using var again = world.Restart();
        var store = again.Runtime.Preferences;
        Assert.True(store.RestoredFromBackup);
        Assert.Equal([PrefsFile(world) + PreferenceStore.DamagedSuffix], store.KeptAside);
        // The recovered values are in memory, but the main file on disk is still the damaged one
        // until the next frame writes it.
        Assert.False(store.IsSaved);
        again.Step();
        Assert.True(store.IsSaved);

        // The same damage found again is not copied a second time.
        File.WriteAllText(PrefsFile(world), "{\"v\"");
        using var third = again.Restart();
        // A copy with the same content already exists, so no numbered one is added. Without this,
        // the same damage found repeatedly would fill the folder.
        Assert.Single(Directory.GetFiles(world.DataFolder!, "*" + PreferenceStore.DamagedSuffix + "*"));
    }
}
