/*
 * Checks what GameData.Load does with stored text it cannot parse: the tables come up empty,
 * StoredRecordUnreadable is set and the text is copied to a backup key. RealRecord builds a
 * healthy record in a world of its own, and the cut and corruption tests damage it at one position
 * at a time. Each variant goes to AssertLoadsSafely in a fresh TestWorld, because Load reads the
 * stored text only while the tables are not yet filled. The remaining tests cover the choice of
 * backup key, restarts and a snapshot applied over damage.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class GameDataDamagedRecordTests
{
    /// <summary>A real stored record with every table, escapes, non-ASCII text and full tick counts.</summary>
    private static string RealRecord()
    {
        // This world is disposed on return and only the string leaves it, so callers can open
        // their own worlds afterwards.
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("save_version", 1);
        GameData.SetInt("-180093267", 3);
        GameData.SetFloat("car_gasoline", 0.75f);
        GameData.SetString("player_car", "pickup");
        GameData.SetString("connection_config", "{\"nickname\":\"Zo\u00eb \\\"Z\\\"\",\"isPrivateRoom\":false}");
        GameData.SetLong("daily_bonus", 638_700_000_000_000_123L);
        GameData.Save();
        return Prefs.GetString(GameData.FILE_NAME);
    }

    private static void AssertLoadsSafely(TestWorld world, string stored)
    {
        Prefs.SetString(GameData.FILE_NAME, stored);

        var loaded = GameData.Load();

        // Damage is read from the log, not passed in, because some replacements leave a valid
        // record: '9' over the first letter of "pickup" just stores another string. The flag and
        // the backup must agree with the log either way.
        bool damaged = world.Logs.Contains(LogLevel.Error, "Cannot parse data json");
        Assert.Equal(damaged, GameData.StoredRecordUnreadable);
        if (damaged)
        {
            Assert.Empty(loaded.integers);
            Assert.Empty(GameData.StringValues);
            Assert.Equal(stored, Prefs.GetString(GameData.BACKUP_KEY, "<none>"));
        }
        else
        {
            Assert.False(Prefs.HasKey(GameData.BACKUP_KEY));
        }

        // The next save replaces the stored record, never the kept damaged text.
        world.Run(1f);
        // The clock has moved by now, so the lastSave stamp differs and even an undamaged record
        // is stored as different text.
        GameData.Save();
        Assert.NotEqual(stored, Prefs.GetString(GameData.FILE_NAME));
        if (damaged)
        {
            Assert.Equal(stored, Prefs.GetString(GameData.BACKUP_KEY));
        }
    }

    [Fact]
    public void ARecordCutAtAnyPointLoadsEmptyAndIsKeptAside()
    {
        string record = RealRecord();
        // Starts at 1 because the empty text has its own test, and stops before the full length so
        // that the closing brace is missing from each prefix.
        for (int cut = 1; cut < record.Length; cut++)
        {
            using var world = new TestWorld();
            string stored = record[..cut];

            AssertLoadsSafely(world, stored);

            Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot parse data json " + Log.Excerpt(stored)), "cut at " + cut);
        }
    }

    [Theory]
    [InlineData('#')]
    [InlineData('"')]
    [InlineData('\\')]
    [InlineData('\0')]
    [InlineData('9')]
    [InlineData('\uD800')]
    public void ARecordCorruptedAtAnyCharacterNeverBreaksLoading(char replacement)
    {
        string record = RealRecord();
        for (int i = 0; i < record.Length; i++)
        {
            // Replacing a character by itself would only load the healthy record again.
            if (record[i] == replacement)
            {
                continue;
            }
            using var world = new TestWorld();
            string stored = string.Concat(record.AsSpan(0, i), new ReadOnlySpan<char>(in replacement), record.AsSpan(i + 1));

            AssertLoadsSafely(world, stored);
        }
    }

    [Fact]
    public void AnEmptyStoredTextLoadsEmptyWithNothingToKeep()
    {
        using var world = new TestWorld();
        Prefs.SetString(GameData.FILE_NAME, string.Empty);

        GameData.Load();

        // Empty text counts as unreadable although there is nothing to back up, so here the flag
        // is set without a backup key.
        Assert.True(GameData.StoredRecordUnreadable);
        Assert.False(Prefs.HasKey(GameData.BACKUP_KEY));
    }

    [Fact]
    public void TheKeptTextSurvivesTheNextSaveAndARestart()
    {
        using var first = new TestWorld(persistent: true);
        Prefs.SetString(GameData.FILE_NAME, "{\"integers\":[{\"key\":\"money\",\"va");
        first.Step();
        using var second = first.Restart();

        GameData.Load();
        GameData.SetInt("fresh", 1);
        GameData.Save();
        second.Step();
        using var third = second.Restart();

        // The save in the second world replaced FILE_NAME, yet the backup still holds the first
        // text after another restart.
        Assert.Equal("{\"integers\":[{\"key\":\"money\",\"va", Prefs.GetString(GameData.BACKUP_KEY));
        GameData.Load();
        Assert.Equal(1, GameData.GetInt("fresh"));
        Assert.False(GameData.StoredRecordUnreadable);
    }

    [Fact]
    public void EveryDifferentDamagedTextGetsItsOwnBackupKey()
    {
        using var world = new TestWorld();
        Prefs.SetString(GameData.BACKUP_KEY, "older damage");
        Prefs.SetString(GameData.BACKUP_KEY + ".1", "second damage");
        // The plain key and ".1" hold other texts, so this one must go to the next free suffix,
        // ".2", without overwriting either.
        Prefs.SetString(GameData.FILE_NAME, "third damage");

        GameData.Load();

        Assert.Equal("older damage", Prefs.GetString(GameData.BACKUP_KEY));
        Assert.Equal("second damage", Prefs.GetString(GameData.BACKUP_KEY + ".1"));
        Assert.Equal("third damage", Prefs.GetString(GameData.BACKUP_KEY + ".2"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "save.zq.bad.2"));
    }

    [Fact]
    public void TheSameDamagedTextSeenAgainIsKeptOnce()
    {
        using var world = new TestWorld();
        Prefs.SetString(GameData.BACKUP_KEY, "older damage");
        Prefs.SetString(GameData.BACKUP_KEY + ".1", "same damage");
        Prefs.SetString(GameData.FILE_NAME, "same damage");

        GameData.Load();
        // Clears the per-process state so that the second Load reads the stored text again instead
        // of returning the filled tables.
        ProcessState.Reset();
        GameData.Load();

        Assert.Equal("same damage", Prefs.GetString(GameData.BACKUP_KEY + ".1"));
        Assert.False(Prefs.HasKey(GameData.BACKUP_KEY + ".2"));
    }

    [Fact]
    public void ApplyingASnapshotOverADamagedRecordKeepsItFirst()
    {
        using var world = new TestWorld();
        Prefs.SetString(GameData.FILE_NAME, "{broken");

        // Loading a snapshot overwrites FILE_NAME, so the damaged text has to be copied aside
        // before that write. The flag is false afterwards because the stored record is readable
        // again.
        GameData.Load(GameData.Empty);

        Assert.Equal("{broken", Prefs.GetString(GameData.BACKUP_KEY));
        Assert.False(GameData.StoredRecordUnreadable);
    }
}
