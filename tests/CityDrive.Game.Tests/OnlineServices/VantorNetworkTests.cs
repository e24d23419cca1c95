/*
 * Checks how VantorNetwork turns version, room settings and private keys into the values used for
 * matching players, and how a live session behaves. The first tests work on plain configuration
 * objects or the platform version and need no connection. The later ones open a
 * NetworkedCarTests.Room, which holds the local player and a second client called Other. Network
 * effects arrive with a delay, so those tests wait with Until before they check the outcome.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices;

public class VantorNetworkTests
{
    /// <summary>
    /// The first two rows differ only in their patch number and give the same text, so such builds
    /// count as one version.
    /// </summary>
    [Theory]
    [InlineData("2.7.15", "2.7")]
    [InlineData("2.7.3", "2.7")]
    [InlineData("2.8.0", "2.8")]
    public void The_game_version_drops_the_patch_number(string version, string expected)
    {
        using var world = new TestWorld();
        Engine.Platform.Version = version;
        Assert.Equal(expected, VantorNetwork.VersionWithoutPatch);
    }

    [Fact]
    public void An_unreadable_version_connects_nowhere()
    {
        using var world = new TestWorld(rethrow: false);
        // Two parts are not enough: the patch number is dropped from a full version, so a text
        // that already lacks it cannot be parsed. Connect then logs the error and stays offline.
        Engine.Platform.Version = "2.7";
        VantorNetwork.Connect(new NetworkedCarTests.Room.Silent());
        world.Frames(2);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Could not parse version: 2.7"));
        Assert.False(VantorNetwork.IsConnected);
    }

    /// <summary>
    /// For a public room "system" takes the device language, Unknown falls back to English, and a
    /// named language wins over the device. A private room uses its key as the mode and "all" as
    /// the language.
    /// </summary>
    [Theory]
    [InlineData(false, "", "free_ride", "system", SystemLanguage.German, "free_ride", "German")]
    [InlineData(false, "", "free_ride", "system", SystemLanguage.Unknown, "free_ride", "English")]
    [InlineData(false, "", "free_ride", "French", SystemLanguage.German, "free_ride", "French")]
    [InlineData(true, "friends", "free_ride", "system", SystemLanguage.German, "friends", "all")]
    public void Room_mode_and_language_follow_the_settings(bool isPrivate, string key, string mode, string language, SystemLanguage device, string expectedMode, string expectedLanguage)
    {
        using var world = new TestWorld();
        DeviceLocale.Language = device;
        var config = new VantorConnectionConfig { isPrivateRoom = isPrivate, customKey = key, roomMode = mode, roomLanguage = language };
        Assert.Equal((expectedMode, expectedLanguage), (config.GetRoomMode(), config.GetRoomLanguage()));
    }

    [Fact]
    public void A_private_key_never_shows_in_the_lobby_and_only_the_same_key_and_map_meet()
    {
        var a = new VantorConnectionConfig { isPrivateRoom = true, customKey = "friends" };
        var b = new VantorConnectionConfig { isPrivateRoom = true, customKey = "friends" };
        var c = new VantorConnectionConfig { isPrivateRoom = true, customKey = "Friends" };
        string key = a.GetRoomMatchKey("online_free_ride_mission");
        Assert.DoesNotContain("friends", key);
        Assert.StartsWith(VantorConnectionConfig.PRIVATE_KEY_PREFIX, key);
        Assert.Equal(key, b.GetRoomMatchKey("online_free_ride_mission"));
        // The keys differ only in the case of one letter, so matching is case-sensitive.
        Assert.NotEqual(key, c.GetRoomMatchKey("online_free_ride_mission"));
        Assert.NotEqual(key, a.GetRoomMatchKey("another_map"));
        Assert.Equal("free_ride", new VantorConnectionConfig().GetRoomMatchKey("online_free_ride_mission"));
        // A key of blanks alone counts as missing.
        Assert.True(new VantorConnectionConfig { isPrivateRoom = true, customKey = "  " }.IsPrivateKeyMissing());
    }

    [Fact]
    public void A_member_that_published_nothing_reads_empty_and_staged_values_wait_for_saving()
    {
        using var room = new NetworkedCarTests.Room();
        var me = VantorNetwork.Player!;
        Assert.Equal(("", "", ""), (me.Car, me.TuningState, me.SocialID));
        me.Car = "sedan";
        // Assigning only stages the value. Reading still gives the published one until Save has
        // sent it and the room has taken it over.
        Assert.Equal("", me.Car);
        me.Save();
        room.Until(() => me.Car == "sedan");
        Assert.Null(VantorNetwork.NetworkPlayer.With(null));
        Assert.False(VantorNetwork.Room!.Full);
    }

    [Fact]
    public void Losing_focus_as_master_hands_the_role_to_another_member()
    {
        using var room = new NetworkedCarTests.Room();
        Assert.True(VantorNetwork.Player!.IsMasterClient);
        room.World.Runtime.SetPaused(true);
        room.World.Runtime.SetPaused(false);
        // Waits until both clients agree, because the handover reaches them separately.
        room.Until(() => room.Other.IsMasterClient && !VantorNetwork.Player.IsMasterClient);
        Assert.True(room.World.Logs.Contains(LogLevel.Info, "Master client gone. Change master client."));
        Assert.True(room.World.Logs.Contains(LogLevel.Info, "New master client " + room.Other.LocalPlayer!.ActorNumber));
    }

    [Fact]
    public void After_disconnecting_the_listener_hears_nothing_more()
    {
        using var room = new NetworkedCarTests.Room();
        VantorNetwork.Disconnect();
        // The other member seeing itself alone proves that the departure went through the network,
        // which also gives a late callback time to reach the listener before the event list is
        // checked.
        room.Until(() => room.Other.Room!.PlayerCount == 1);
        Assert.Null(VantorNetwork.Player);
        Assert.Null(VantorNetwork.Room);
        Assert.DoesNotContain("disconnected", room.Events);
    }
}
