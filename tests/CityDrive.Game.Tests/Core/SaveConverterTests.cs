using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class SaveConverterTests
{
    private const string MapPath = "Resources/encoded_keys_map.txt";

    [Fact]
    public void TheMapReadsPlainAndStoredNamesFromLinesWithAColon()
    {
        using var world = new TestWorld();
        world.Content.Add(MapPath,
            "player_money : m_old\r\n" +
            "a line without a separator\n" +
            "car_x:k_car:ignored tail\n" +
            "\n" +
            "better_money:m_old\n" +
            "nothing_after:\n");

        var map = new SaveStrings().Tags;

        Assert.Equal(new[] { "m_old", "k_car", "" }, map.Keys);
        Assert.Equal("better_money", map["m_old"]);
        Assert.Equal("car_x", map["k_car"]);
        Assert.Equal("nothing_after", map[""]);
    }

    [Fact]
    public void AMissingResourceGivesAnEmptyMap()
    {
        using var world = new TestWorld();
        Assert.Empty(new SaveStrings().Tags);
    }

    [Fact]
    public void ConvertMovesStoredNamesToHashedNamesInWhicheverTableHoldsThem()
    {
        using var world = new TestWorld();
        world.Content.Add(MapPath, "player_money:m_old\ncanister_count:c_old\nx_gasoline:g_old\ndaily_bonus:d_old\nads_enabled:a_old\n");
        GameData.Load();
        GameData.SetString("m_old", "base64money");
        GameData.SetInt("c_old", 3);
        GameData.SetFloat("g_old", 0.5f);
        GameData.SetLong("d_old", 99L);
        GameData.SetInt("a_old", 0);
        GameData.SetInt("ads_enabled".GetStableHashString(), 1);
        var converter = world.Add<SaveConverter>();

        converter.Convert();

        Assert.Equal("base64money", GameData.GetString("player_money".GetStableHashString()));
        Assert.Equal(3, GameData.GetInt("canister_count".GetStableHashString()));
        Assert.Equal(0.5f, GameData.GetFloat("x_gasoline".GetStableHashString()));
        Assert.Equal(99L, GameData.GetLong("daily_bonus".GetStableHashString()));
        // A value already under the hashed name wins; the old key is dropped.
        Assert.Equal(1, GameData.GetInt("ads_enabled".GetStableHashString()));
        foreach (string old in new[] { "m_old", "c_old", "g_old", "d_old", "a_old" })
        {
            Assert.False(GameData.HasKey(old), old);
        }
        Assert.Equal(1, GameData.GetInt("save_version"));
        var stored = GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));
        Assert.Equal(1, stored.FindInt("save_version"));
        Assert.Equal(3, stored.FindInt("canister_count".GetStableHashString()));
    }

    [Fact]
    public void AMigratedRecordIsLeftAlone()
    {
        using var world = new TestWorld();
        world.Content.Add(MapPath, "player_money:m_old\n");
        GameData.Load();
        GameData.SetInt("save_version", 1);
        GameData.SetString("m_old", "kept");

        world.Add<SaveConverter>().Convert();

        Assert.Equal("kept", GameData.GetString("m_old"));
        Assert.False(GameData.HasLocalSave);
    }

    [Fact]
    public void AFreshRecordWithoutAMapIsMarkedAndSaved()
    {
        using var world = new TestWorld();
        GameData.Load();

        world.Add<SaveConverter>().Convert();

        Assert.Equal(1, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("save_version"));
    }

    [Fact]
    public void AStoredNameThatIsAlreadyTheHashedNameKeepsItsValue()
    {
        using var world = new TestWorld();
        string hashed = "total_crashed_objects".GetStableHashString();
        world.Content.Add(MapPath, "total_crashed_objects:" + hashed + "\n");
        GameData.Load();
        GameData.SetInt(hashed, 17);

        world.Add<SaveConverter>().Convert();

        Assert.Equal(17, GameData.GetInt(hashed));
    }
}
