/*
 * Checks that the GameState properties read and write through GameData, and the privacy flag
 * through Prefs, under fixed keys and formats. Each test opens a TestWorld and calls GameData.Load
 * before touching any state. It then writes on one side, through a property or a raw key, and
 * reads on the other, so a renamed key or a changed stored format fails here. Damaged or missing
 * values are covered too: they read as defaults.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.Core;

public class GameStateTests
{
    /// <summary>
    /// Exactly 1 counts as true. The rows for 2 and -1 would fail if the property merely tested for
    /// a non-zero value.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void DefaultCarSelectedIsTrueOnlyForAStoredOne(int stored, bool expected)
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt("default_car_selected", stored);

        Assert.Equal(expected, GameState.DefaultCarSelected);
    }

    [Fact]
    public void AccessorsUseTheirPlainAndHashedKeys()
    {
        using var world = new TestWorld();
        GameData.Load();
        Assert.Null(GameState.CurrentCar);
        Assert.Equal(0, GameState.CanisterCount);

        GameState.CurrentCar = "sedan";
        GameState.DefaultCarSelected = true;
        GameState.CanisterCount = 4;
        GameState.CameraMode = "first_person";
        GameState.CurrentWeapon = "bat";

        Assert.Equal("sedan", GameData.GetString("player_car"));
        Assert.Equal(1, GameData.GetInt("default_car_selected"));
        // The canister key is a literal, so a change of that key fails here. The camera key two
        // lines down is computed with GetStableHashString, so it would follow a change in that
        // function unnoticed.
        Assert.Equal(4, GameData.GetInt("-180093267"));
        Assert.Equal("first_person", GameData.GetString("camera_mode".GetStableHashString()));
        Assert.Equal("bat", GameData.GetString("current_weapon"));

        // Assigning null removes the key altogether, which HasKey can tell apart from a stored
        // empty value.
        GameState.CurrentCar = null;
        Assert.False(GameData.HasKey("player_car"));
    }

    [Fact]
    public void AMissingConnectionConfigIsAFreshDefaultRecord()
    {
        using var world = new TestWorld();
        GameData.Load();

        var config = GameState.ConnectionConfig;

        Assert.Equal("Player", config.nickname);
        Assert.False(config.isPrivateRoom);
        Assert.Equal(string.Empty, config.customKey);
        Assert.Equal("free_ride", config.roomMode);
        Assert.Equal(VantorConnectionConfig.LANGUAGE_ALL, config.roomLanguage);
        // Two reads give two objects, so editing a returned default record does not affect the
        // next read. To keep a change, assign the record back.
        Assert.NotSame(config, GameState.ConnectionConfig);
    }

    [Fact]
    public void TheConnectionConfigIsStoredAsJsonInFieldOrder()
    {
        using var world = new TestWorld();
        GameData.Load();

        GameState.ConnectionConfig = new VantorConnectionConfig { nickname = "Zo\u00eb \"Z\"", isPrivateRoom = true, customKey = "k1" };

        // The exact text pins the field order, the unescaped accented letter, the escaped quotes,
        // and that the two fields left unset are still written with their defaults.
        Assert.Equal(
            "{\"nickname\":\"Zo\u00eb \\\"Z\\\"\",\"isPrivateRoom\":true,\"customKey\":\"k1\",\"roomMode\":\"free_ride\",\"roomLanguage\":\"all\"}",
            GameData.GetString("connection_config"));
        var back = GameState.ConnectionConfig;
        Assert.Equal("Zo\u00eb \"Z\"", back.nickname);
        Assert.True(back.isPrivateRoom);
        Assert.Equal("k1", back.customKey);
    }

    [Fact]
    public void AnUnreadableConnectionConfigGivesTheDefaultAndStaysStored()
    {
        using var world = new TestWorld();
        GameData.Load();
        // The text stops right after the first key, so it cannot be parsed.
        GameData.SetString("connection_config", "{\"nickname\":");

        Assert.Equal("Player", GameState.ConnectionConfig.nickname);

        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot get value of key connection_config"));
        // Reading reports the error but does not overwrite the stored text with the default.
        Assert.Equal("{\"nickname\":", GameData.GetString("connection_config"));
    }

    [Fact]
    public void APopupViewedTwiceIsStoredOnceAndLastsAfterASave()
    {
        using var first = new TestWorld(persistent: true);
        GameData.Load();

        GameState.OnPopupViewed("private_room");
        GameState.OnPopupViewed("patch_notes");
        GameState.OnPopupViewed("private_room");

        // The repeated id is not added again, and the ids keep the order of their first viewing.
        Assert.Equal("[\"private_room\",\"patch_notes\"]", GameData.GetString("viewed_popups"));
        GameData.Save();
        first.Step();

        // The restarted world loads again, so the answers below come from what was saved.
        using var second = first.Restart();
        GameData.Load();
        Assert.True(GameState.IsPopupViewed("private_room"));
        Assert.False(GameState.IsPopupViewed("PRIVATE_ROOM"));
    }

    /// <summary>
    /// None of these is an array of strings. The second row holds "a" inside an object, and that
    /// still does not count as viewed.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"array\":[\"a\"]}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void AViewedListThatIsNotAListOfIdsReadsAsEmpty(string stored)
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetString("viewed_popups", stored);

        Assert.False(GameState.IsPopupViewed("a"));

        // The next viewing replaces the unusable text with a proper one-element list.
        GameState.OnPopupViewed("a");
        Assert.Equal("[\"a\"]", GameData.GetString("viewed_popups"));
    }

    [Fact]
    public void ThePrivacyFlagLivesOutsideTheSavedGame()
    {
        using var world = new TestWorld();
        GameData.Load();
        Prefs.SetInt("privacy_policy_accepted", 2);
        Assert.False(GameState.PrivacyPolicyAccepted);

        GameState.PrivacyPolicyAccepted = true;
        // Clearing the saved game must leave the acceptance in place, since it is kept in Prefs.
        GameData.DeleteAll();

        Assert.Equal(1, Prefs.GetInt("privacy_policy_accepted"));
        Assert.True(GameState.PrivacyPolicyAccepted);
        Assert.False(GameData.HasKey("privacy_policy_accepted"));
    }
}
