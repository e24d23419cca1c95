/*
 * Checks the key and value store of GameData from its typed tables to the JSON kept in Prefs and
 * back. Values go into static tables through the Set methods, Save writes them with the lastSave
 * and firstLaunch stamps, and Load fills the tables from the stored text once per process. The
 * tests also pass detached snapshots through ToJson, FromJson and the byte methods, which leave
 * the live tables alone. Because tables and Prefs are shared state, a test that uses them opens a
 * TestWorld first, and a persistent one is restarted to show what outlives a process.
 */
using System.Globalization;
using System.Text;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class GameDataTests
{
    /// <summary>
    /// Formats with the invariant culture so that the expected digits do not depend on the culture
    /// a test runs under.
    /// </summary>
    private static string Ticks(long ticks) => ticks.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void FirstSaveOfAFreshInstallWritesFourEmptyArraysAndBothStamps()
    {
        using var world = new TestWorld();
        GameData.Load();
        Assert.False(GameData.HasLocalSave);

        GameData.Save();

        // The clock moves only when the world is run or stepped, so reading it after Save gives
        // the very tick that was stamped.
        long now = GameTimer.Now;
        Assert.Equal(
            "{\"integers\":[],\"floats\":[],\"strings\":[],\"longs\":[],\"lastSave\":" + Ticks(now) + ",\"firstLaunch\":" + Ticks(now) + "}",
            Prefs.GetString(GameData.FILE_NAME));
        Assert.Equal(now, GameData.Date);
        Assert.Equal(now, GameData.FirstLaunch);
    }

    [Fact]
    public void LaterSavesMoveTheLastSaveStampOnly()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.Save();
        long first = GameTimer.Now;

        // Moves the clock; without it both saves would carry the same stamp and the test could not
        // tell lastSave from firstLaunch.
        world.Run(5f);
        GameData.Save();

        var stored = GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));
        Assert.Equal(first, stored.firstLaunch);
        Assert.Equal(GameTimer.Now, stored.lastSave);
        Assert.True(stored.lastSave > first);
        Assert.Equal(stored.lastSave - first, stored.TimeSinceSaveCreated);
    }

    [Fact]
    public void StoredFormIsCompactWithMembersInOrderWhateverTheLocale()
    {
        using var culture = new CultureScope();
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("i", -5);
        // Written with a culture that uses a decimal comma, this would become -0,1 and break the
        // JSON.
        GameData.SetFloat("f", -0.1f);
        // The value is itself JSON with an escaped quote. Storing it escapes both the backslash
        // and the quote, so q\" in the value becomes q\\\" in the record.
        GameData.SetString("s", "{\"a\":\"q\\\"}\"}");
        GameData.SetLong("l", 638_700_000_000_000_123L);

        GameData.Save();

        string stamp = Ticks(GameTimer.Now);
        Assert.Equal(
            "{\"integers\":[{\"key\":\"i\",\"value\":-5}]," +
            "\"floats\":[{\"key\":\"f\",\"value\":-0.1}]," +
            "\"strings\":[{\"key\":\"s\",\"value\":\"{\\\"a\\\":\\\"q\\\\\\\"}\\\"}\"}]," +
            "\"longs\":[{\"key\":\"l\",\"value\":638700000000000123}]," +
            "\"lastSave\":" + stamp + ",\"firstLaunch\":" + stamp + "}",
            Prefs.GetString(GameData.FILE_NAME));
        // Serialize must give the stored text as UTF-8 without a byte order mark, since GetBytes
        // adds none.
        Assert.Equal(Encoding.UTF8.GetBytes(Prefs.GetString(GameData.FILE_NAME)), GameData.Serialize());
    }

    [Fact]
    public void ARecordComesBackUnchangedAfterASaveAndARestart()
    {
        // Mixes quotes, braces, two-byte and three-byte characters, a surrogate pair and control
        // characters, so an escaping or encoding slip at any of them changes the string.
        const string record = "{\"nick\":\"a \\\"b\\\" {c}\",\"list\":[1,2]} \u00e9\u4e2d\U0001F600 \t\n";
        using var first = new TestWorld(persistent: true);
        GameData.Load();
        GameData.SetString("record", record);
        GameData.SetLong("ticks", long.MaxValue);
        GameData.SetLong("min", long.MinValue);
        // One third has no exact decimal form, so it comes back equal only if enough digits are
        // written.
        GameData.SetFloat("third", 1f / 3f);
        // The key "min" is also in the long table; each table must return its own value after the
        // restart.
        GameData.SetInt("min", int.MinValue);
        GameData.Save();
        long firstLaunch = GameData.FirstLaunch;
        first.Step();

        using var second = first.Restart();
        GameData.Load();

        Assert.Equal(record, GameData.GetString("record"));
        Assert.Equal(long.MaxValue, GameData.GetLong("ticks"));
        Assert.Equal(long.MinValue, GameData.GetLong("min"));
        Assert.Equal(1f / 3f, GameData.GetFloat("third"));
        Assert.Equal(int.MinValue, GameData.GetInt("min"));
        Assert.Equal(firstLaunch, GameData.FirstLaunch);
    }

    /// <summary>
    /// Besides the extremes of the range, the cases include minus zero and the NaN and infinity
    /// values, for which JSON has no number form.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(123456.789f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsReadBackToTheSame32BitValue(float value)
    {
        using var culture = new CultureScope();
        using var world = new TestWorld();
        var snapshot = GameData.Empty;
        snapshot.floats.Add(new GameData.FloatValue("f", value));

        var back = GameData.FromJson(GameData.ToJson(snapshot));

        Assert.False(back.IsUnreadable);
        // Compares bits because minus zero equals zero as a float: -0f has the bits of
        // int.MinValue, while 0f has 0, so a lost sign shows up here.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.FindFloat("f")));
    }

    /// <summary>
    /// A double holds whole numbers exactly only up to 2^53. The last case is 2^53 + 1, which would
    /// come back as 9007199254740992 if the value passed through a double.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(638_700_000_000_000_001L)]
    [InlineData(9_007_199_254_740_993L)]
    public void TickCountsGoThroughJsonExactly(long ticks)
    {
        using var world = new TestWorld();
        var snapshot = GameData.Empty;
        snapshot.lastSave = ticks;
        // For long.MinValue the subtraction wraps to long.MaxValue in C#'s default unchecked
        // arithmetic, so that case covers both ends of the range at once.
        snapshot.firstLaunch = ticks - 1;
        snapshot.longs.Add(new GameData.LongValue("t", ticks));

        string json = GameData.ToJson(snapshot);
        var back = GameData.FromJson(json);

        Assert.Contains("\"lastSave\":" + Ticks(ticks), json);
        Assert.Equal(ticks, back.lastSave);
        Assert.Equal(ticks - 1, back.firstLaunch);
        Assert.Equal(ticks, back.FindLong("t"));
    }

    [Fact]
    public void DeleteAllStoresTheEmptyRecordAndKeepsTheFirstLaunch()
    {
        using var first = new TestWorld(persistent: true);
        GameData.Load();
        GameData.SetInt("a", 1);
        GameData.SetString("b", "x");
        GameData.Save();
        long firstLaunch = GameData.FirstLaunch;
        // Separates the time of deletion from the first launch, so that the two stamps checked
        // after the restart cannot be equal by chance.
        first.Run(3f);

        GameData.DeleteAll();
        long deleted = GameTimer.Now;
        first.Step();

        using var second = first.Restart();
        var loaded = GameData.Load();
        Assert.Empty(loaded.integers);
        Assert.Empty(loaded.strings);
        Assert.False(GameData.HasKey("a"));
        Assert.Equal(firstLaunch, loaded.firstLaunch);
        Assert.Equal(deleted, loaded.lastSave);
    }

    [Fact]
    public void DeleteAllBeforeTheFirstLoadStillEmptiesTheStoredRecord()
    {
        using var world = new TestWorld();
        // Nothing is loaded yet, so the firstLaunch of 3 survives only if DeleteAll reads the
        // stored record before emptying it.
        Prefs.SetString(GameData.FILE_NAME, "{\"integers\":[{\"key\":\"a\",\"value\":1}],\"floats\":[],\"strings\":[],\"longs\":[],\"lastSave\":5,\"firstLaunch\":3}");

        GameData.DeleteAll();

        Assert.False(GameData.HasKey("a"));
        var stored = GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));
        Assert.Empty(stored.integers);
        Assert.Equal(3, stored.firstLaunch);
    }

    [Fact]
    public void TablesAreIndependentAndDeleteKeyRemovesTheFirstNamesakeOnly()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("k", 1);
        GameData.SetString("k", "text");
        GameData.SetLong("k", 9);
        Assert.True(GameData.HasKey("k"));
        // The key exists in three other tables, but the float lookup must not see them and returns
        // the default.
        Assert.Equal(0f, GameData.GetFloat("k", 0f));

        // Each call removes one entry: the first takes the int, the second the string and the
        // third the long. HasKey stays true until the last of them is gone.
        GameData.DeleteKey("k");

        Assert.Equal(-1, GameData.GetInt("k", -1));
        Assert.Equal("text", GameData.GetString("k", "none"));
        Assert.True(GameData.HasKey("k"));
        GameData.DeleteKey("k");
        Assert.Equal(9, GameData.GetLong("k"));
        GameData.DeleteKey("k");
        Assert.False(GameData.HasKey("k"));
    }

    [Fact]
    public void ChangeKeyMovesAValueWithinTheFirstTableThatHoldsTheOldKey()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetFloat("old", 2.5f);
        // Puts the new name in another table. The float moves within its own table, so both values
        // then live under "new" and neither replaces the other.
        GameData.SetInt("new", 7);

        Assert.True(GameData.ChangeKey("old", "new"));

        Assert.Equal(2.5f, GameData.GetFloat("new"));
        Assert.Equal(7, GameData.GetInt("new"));
        Assert.False(GameData.HasKey("old"));
    }

    [Fact]
    public void ChangeKeyKeepsAValueAlreadyUnderTheNewKey()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetString("old", "legacy");
        GameData.SetString("new", "current");

        // The result is true although "legacy" is dropped: the old key is removed and the value
        // already under the new key wins.
        Assert.True(GameData.ChangeKey("old", "new"));

        Assert.Equal("current", GameData.GetString("new"));
        Assert.False(GameData.HasKey("old"));
    }

    [Fact]
    public void ChangeKeyOfAnAbsentKeyChangesNothing()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("new", 1);

        Assert.False(GameData.ChangeKey("old", "new"));

        Assert.Equal(1, GameData.GetInt("new"));
        // A count of one shows that the failed rename added no entry for either name.
        Assert.Single(GameData.IntValues);
    }

    [Fact]
    public void ChangeKeyOntoItselfKeepsTheValue()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetLong("same", 42);

        // Source and target are the same entry here. Handling it like an occupied target, by
        // removing the old key, would lose the value.
        Assert.True(GameData.ChangeKey("same", "same"));

        Assert.Equal(42, GameData.GetLong("same"));
    }

    [Fact]
    public void ArraysAreStoredInTheirWrapperAndReadBack()
    {
        using var world = new TestWorld();
        GameData.Load();

        // An array is kept as JSON text in the string table, inside an object with the single
        // member "array", which is why GetArray finds nothing under keys of other tables.
        GameData.SetArray("ids", new[] { 3, 1, 2 });
        GameData.SetArray("names", new[] { "a\"b", "c" });

        Assert.Equal("{\"array\":[3,1,2]}", GameData.GetString("ids"));
        Assert.Equal(new[] { 3, 1, 2 }, GameData.GetArray("ids", Array.Empty<int>()));
        Assert.Equal(new[] { "a\"b", "c" }, GameData.GetArray("names", Array.Empty<string>()));
    }

    [Fact]
    public void GetArrayGivesTheDefaultForAKeyOutsideTheStringTableOrUnreadableText()
    {
        using var world = new TestWorld();
        GameData.Load();
        var fallback = new[] { 9 };
        GameData.SetInt("only_int", 5);
        GameData.SetString("broken", "{\"array\":[1,");
        GameData.SetString("wrong", "{\"array\":[\"x\"]}");

        // Same demands the caller's own default instance, not an equal copy. The four keys cover a
        // value in another table, an absent key, cut JSON and an element of the wrong type.
        Assert.Same(fallback, GameData.GetArray("only_int", fallback));
        Assert.Same(fallback, GameData.GetArray("missing", fallback));
        Assert.Same(fallback, GameData.GetArray("broken", fallback));
        Assert.Same(fallback, GameData.GetArray("wrong", fallback));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot get value of key broken"));
        // A failed read leaves the stored text as it was.
        Assert.Equal("{\"array\":[1,", GameData.GetString("broken"));
    }

    [Fact]
    public void ZeroBytesStandForTheCurrentRecord()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("coins", 12);

        // An empty array is a successful read that yields the live tables, unlike null, which is a
        // failed read.
        Assert.True(GameData.TryFromBytes(Array.Empty<byte>(), out var snapshot));

        Assert.Equal(12, snapshot.FindInt("coins"));
        Assert.Equal(12, GameData.FromBytes(Array.Empty<byte>()).FindInt("coins"));
    }

    [Fact]
    public void BytesOfARecordReadWithOrWithoutAByteOrderMark()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetString("car", "\u00e9t\u00e9");
        byte[] bytes = GameData.Serialize();
        // Changes the live value after serializing, so "été" in the results can only have come
        // from the bytes.
        GameData.SetString("car", "changed");

        Assert.True(GameData.TryFromBytes(bytes, out var plain));
        // EF BB BF is the UTF-8 byte order mark; it has to be skipped before parsing because JSON
        // text cannot start with it.
        Assert.True(GameData.TryFromBytes([0xEF, 0xBB, 0xBF, .. bytes], out var marked));

        Assert.Equal("\u00e9t\u00e9", plain.FindString("car"));
        Assert.Equal("\u00e9t\u00e9", marked.FindString("car"));
        Assert.Equal("changed", GameData.GetString("car"));
    }

    [Fact]
    public void BytesThatAreMissingOrNotUtf8AreAFailedReadWithAnEmptySnapshot()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("coins", 12);

        Assert.False(GameData.TryFromBytes(null, out var none));
        // The bytes FF and FE never occur in valid UTF-8, so decoding must fail even though they
        // stand between braces.
        Assert.False(GameData.TryFromBytes([0x7B, 0xFF, 0xFE, 0x7D], out var invalid));

        foreach (var snapshot in new[] { none, invalid, GameData.FromBytes(null) })
        {
            Assert.True(snapshot.IsUnreadable);
            Assert.Empty(snapshot.integers);
            Assert.Equal(0, snapshot.lastSave);
        }
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot read data from bytes"));
        // The failed reads gave empty snapshots but did not touch the live tables.
        Assert.Equal(12, GameData.GetInt("coins"));
    }

    /// <summary>
    /// Each text fails for its own reason: an array as root, a number where a list belongs, a
    /// fraction in the int table, an entry without a key, a stamp that is text, a JSON null, and
    /// blank text. One bad entry makes the whole record unreadable; 1.5 is not rounded.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"integers\":5}")]
    [InlineData("{\"integers\":[{\"key\":\"a\",\"value\":1.5}]}")]
    [InlineData("{\"longs\":[{\"value\":1}]}")]
    [InlineData("{\"lastSave\":\"soon\"}")]
    [InlineData("null")]
    [InlineData(" ")]
    public void TextThatIsNotARecordIsAFailedRead(string text)
    {
        using var world = new TestWorld();

        Assert.False(GameData.TryFromBytes(Encoding.UTF8.GetBytes(text), out var snapshot));

        Assert.True(snapshot.IsUnreadable);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot parse data json " + text));
        Assert.True(GameData.FromJson(text).IsUnreadable);
    }

    [Fact]
    public void ARecordWithMissingListsOrStampsReadsThemAsEmpty()
    {
        using var world = new TestWorld();

        // Absent lists, a null list, absent stamps and an unknown member are all tolerated, in
        // contrast to members of the wrong type, which fail the read.
        var snapshot = GameData.FromJson("{\"strings\":[{\"key\":\"s\",\"value\":\"v\"}],\"extra\":{\"x\":1},\"floats\":null}");

        Assert.False(snapshot.IsUnreadable);
        Assert.Equal("v", snapshot.FindString("s"));
        Assert.Empty(snapshot.integers);
        Assert.Empty(snapshot.floats);
        Assert.Equal(0, snapshot.firstLaunch);
    }

    [Fact]
    public void LoadAfterTheTablesAreFilledReadsNothingNew()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("mine", 1);

        // Changes the stored text behind the filled tables. The second Load must return the
        // tables, or unsaved values such as "mine" would be lost.
        Prefs.SetString(GameData.FILE_NAME, "{\"integers\":[{\"key\":\"theirs\",\"value\":2}]}");
        var loaded = GameData.Load();

        Assert.Equal(1, loaded.FindInt("mine"));
        Assert.False(GameData.HasKey("theirs"));
    }

    [Fact]
    public void ValuesSetBeforeTheFirstLoadAreReplacedByTheStoredRecord()
    {
        using var world = new TestWorld();
        Prefs.SetString(GameData.FILE_NAME, "{\"integers\":[{\"key\":\"stored\",\"value\":2}],\"lastSave\":20,\"firstLaunch\":10}");
        // Setting a value does not count as loading, so initialized stays false and the value is
        // at risk until the first load.
        GameData.SetInt("early", 1);
        Assert.False(GameData.initialized);

        // Reading Local triggers that first load, which replaces the tables and drops "early".
        var local = GameData.Local;

        Assert.True(GameData.initialized);
        Assert.False(GameData.HasKey("early"));
        Assert.Equal(2, GameData.GetInt("stored"));
        Assert.Equal(20, local.lastSave);
        Assert.Equal(10, GameData.FirstLaunch);
    }

    [Fact]
    public void ASnapshotOfTheTablesStaysAsItWas()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetString("car", "old");

        var snapshot = GameData.Local;
        // Writes both an existing and a new key, since a snapshot sharing its lists with the live
        // tables could show either change.
        GameData.SetString("car", "new");
        GameData.SetInt("more", 1);

        Assert.Equal("old", snapshot.FindString("car"));
        Assert.Equal(-1, snapshot.FindInt("more", -1));
        Assert.Equal("none", snapshot.FindString("missing", "none"));
        // The copy constructor shares the lists instead of copying them, so a change made to a
        // list through one object shows in the other.
        var shared = new GameData(snapshot);
        Assert.Same(snapshot.strings, shared.strings);
    }

    [Fact]
    public void LoadingASnapshotStoresItUnchangedAndFillsTheTables()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("local", 1);
        var snapshot = GameData.Empty;
        snapshot.strings.Add(new GameData.StringValue("cloud", "yes"));
        snapshot.lastSave = 500;
        snapshot.firstLaunch = 100;

        // Unlike Save, this keeps the snapshot's own stamps: 500 and 100 are stored as they are,
        // and the current time is not written over them.
        GameData.Load(snapshot);

        Assert.Equal(GameData.ToJson(snapshot), Prefs.GetString(GameData.FILE_NAME));
        Assert.False(GameData.HasKey("local"));
        Assert.Equal("yes", GameData.GetString("cloud"));
        Assert.Equal(500, GameData.Date);
        Assert.Equal(100, GameData.FirstLaunch);
        Assert.Equal(GameData.ToJson().Length, GameData.SaveFileLength);
    }

    [Fact]
    public void DatesOfASnapshotAreItsTicksInUtcAndSurviveCorruptStamps()
    {
        var snapshot = GameData.Empty;
        snapshot.lastSave = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc).Ticks;
        // DateTime accepts no negative tick count, so the property has to return MinValue instead
        // of letting the conversion throw.
        snapshot.firstLaunch = -5;

        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), snapshot.LastSavedDate);
        Assert.Equal(DateTime.MinValue, snapshot.FirstLaunchDate);
    }
}
