/*
 * Follows user pictures from the embedded game services to NetworkUtility, AvatarManager and the
 * name tag over a replica's car. Services must be installed, configured and signed in before a
 * picture can load. Loading takes frames, so the picture tests step their world and then look at
 * the sprites the callbacks collected. The last test covers the cleaning of nicknames received
 * from others.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.OnlineServices;

public class AvatarAndNameTagTests
{
    /// <summary>
    /// The two frames let the sign-in finish before a picture is asked for. With signIn false the
    /// services are configured but nobody is signed in. The placeholder is handed back too, so that
    /// tests can compare sprites by reference.
    /// </summary>
    private static (NetworkUtility Avatars, Sprite Placeholder, EmbeddedGameServices Services) SignedIn(TestWorld world, bool signIn = true)
    {
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.Configure(new GameServicesConfig());
        if (signIn)
        {
            services.SignIn(_ => { });
            world.Frames(2);
        }
        var avatars = world.Add<NetworkUtility>("Avatars");
        avatars.imagePlaceholder = new Sprite("placeholder", 64, 64);
        return (avatars, avatars.imagePlaceholder, services);
    }

    [Fact]
    public void A_users_picture_follows_the_placeholder_once_and_then_comes_from_the_cache()
    {
        using var world = new TestWorld();
        var (avatars, placeholder, _) = SignedIn(world);
        var first = new List<Sprite?>();
        avatars.GetAvatar("friend_1", first.Add);
        Assert.Equal(new[] { placeholder }, first);
        world.Frames(2);
        Assert.Equal(2, first.Count);
        Assert.NotNull(first[1]!.Texture);
        Assert.Equal((64f, 64f, new Vector2(0.5f, 0.5f)), (first[1]!.Width, first[1]!.Height, first[1]!.Pivot));

        var again = new List<Sprite?>();
        avatars.GetAvatar("friend_1", again.Add);
        world.Frames(2);
        // One callback only: the cached sprite itself, with no placeholder before it, even after
        // two more frames.
        Assert.Equal(new[] { first[1] }, again);
    }

    [Theory]
    [InlineData(false, "friend_1", null)]
    [InlineData(true, "", null)]
    [InlineData(true, "an_id_much_too_long_for_any_account_an_id_much_too_long_for_any_account", null)]
    [InlineData(true, "friend_1", "the service is down")]
    public void Without_a_picture_to_load_only_the_placeholder_comes(bool signIn, string id, string? startError)
    {
        using var world = new TestWorld();
        var (avatars, placeholder, services) = SignedIn(world, signIn);
        services.LoadUsersStartError = startError;
        var got = new List<Sprite?>();
        avatars.GetAvatar(id, got.Add);
        world.Frames(3);
        Assert.All(got, s => Assert.Same(placeholder, s));
        // Without a signed-in player, or with an empty or overlong id, the placeholder comes once.
        // With a start error the callback runs a second time, again with the placeholder, so that
        // case counts 2.
        Assert.Equal(startError is null ? 1 : 2, got.Count);
        Assert.Empty(avatars.imageCache);
    }

    [Fact]
    public void The_avatar_manager_looks_again_every_two_seconds_until_the_picture_is_there()
    {
        using var world = new TestWorld();
        var (_, _, services) = SignedIn(world);
        // The delay makes the picture arrive shortly after the manager's look at two seconds: at
        // 2.4 seconds profile.Image is set but the callback has not run, and the next look, within
        // the two seconds after that, delivers it.
        services.PictureDelayFrames = 130;
        IReadOnlyList<UserProfile> profiles = Array.Empty<UserProfile>();
        services.LoadUsers(new[] { "friend_2" }, p => profiles = p);
        world.Frames(2);
        var profile = Assert.Single(profiles);
        Assert.Null(profile.Image);
        var got = new List<Sprite>();
        AvatarManager.Instance.GetAvatar(profile, (sprite, _) => got.Add(sprite));
        world.Run(2.4f);
        Assert.Empty(got);
        Assert.NotNull(profile.Image);
        world.Run(2f);
        Assert.Single(got);
        // No frame runs between this call and the check, so a picture already in the profile is
        // delivered during the call.
        AvatarManager.Instance.GetAvatar(profile, (sprite, _) => got.Add(sprite));
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
    }

    [Fact]
    public void A_replicas_name_tag_shows_the_cleaned_nickname_and_the_owners_picture_and_goes_back_to_the_pool()
    {
        using var room = NetCarRig.Room();
        var services = EmbeddedGameServices.Install(room.World.Runtime);
        services.Configure(new GameServicesConfig());
        services.SignIn(_ => { });
        var avatars = room.World.Add<NetworkUtility>("Avatars");
        avatars.imagePlaceholder = new Sprite("placeholder");
        var members = new List<Sprite?>();
        var other = VantorNetwork.NetworkPlayer.With(VantorNetwork.PlayerList.Find(p => !p.IsLocal))!;
        avatars.GetAvatar(other, members.Add);
        Assert.Equal(new[] { avatars.imagePlaceholder }, members);
        room.World.Frames(2);
        var own = new List<Sprite?>();
        avatars.GetAvatar(VantorNetwork.Player, own.Add);
        // The signed-in player's own picture comes at once, without a placeholder before it, and
        // pictures asked for by player leave imageCache empty.
        Assert.NotNull(Assert.Single(own)!.Texture);
        Assert.Empty(avatars.imageCache);
        room.Other.SetLocalPlayerProperties(new Dictionary<string, string> { ["social_id"] = "bob_1" });
        room.Until(() => other.SocialID == "bob_1");

        room.Other.Instantiate("netcar", new Vector3(10, 0, 0), Quaternion.Identity, new object?[] { "netcar" });
        room.Until(() => room.Replica is not null);
        var anchor = room.Replica!.GetComponentInChildren<Profile>()!;
        var tag = anchor.GetHolder(healthBar: false, info: true)!;
        room.Until(() => tag.avatarImage!.sprite?.Texture is not null);
        Assert.Equal("Bob", tag.nicknameText!.text);
        Assert.Equal((false, true, true), (tag.healthBar!.ActiveSelf, tag.nicknameText.SceneObject.ActiveSelf, tag.avatarImage!.SceneObject.ActiveSelf));

        // A quarter of the health colours the bar within ten frames.
        tag.SetHealthEnabled(true);
        tag.SetHealth(0.25f);
        room.World.Frames(10);
        // The gradient runs from red at 0 to green at 1, so 0.25 gives 0.75 red and 0.25 green.
        Assert.Equal(new Color(0.75f, 0.25f, 0f), tag.healthImage!.color);

        // Switching the anchor off hands the tag back; the next one is made afresh.
        anchor.Enabled = false;
        Assert.False(tag.SceneObject.ActiveSelf);
        anchor.Enabled = true;
        Assert.NotNull(anchor.GetHolder(healthBar: true, info: false));
    }

    /// <summary>
    /// Emptiness is judged after cleaning: the size tags between blanks leave nothing to show and
    /// become "Player". The 26 letters are cut to 20.
    /// </summary>
    [Theory]
    [InlineData("<b>Bob</b>", "Bob")]
    [InlineData("<size=40><color=red>Ann</color></size>", "Ann")]
    [InlineData("", "Player")]
    [InlineData("  <size=9></size>  ", "Player")]
    [InlineData("a\u0007b\nc", "abc")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    public void Nicknames_from_others_are_cleaned_capped_and_never_empty(string sent, string shown)
    {
        Assert.Equal(shown, PlayerNicknameValidator.ForDisplay(sent));
    }
}
