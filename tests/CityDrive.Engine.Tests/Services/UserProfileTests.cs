/*
 * Takes the embedded game service through sign-in, user lookup and sign-out, and compares the
 * avatars it generates. Answers come through callbacks in a later world step, so each request is
 * followed by a Step before its result is read.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Services;

public class UserProfileTests
{
    /// <summary>
    /// Samples one pixel per column, the row moving on by 7 and wrapping at Size, so two pictures
    /// can be compared as short strings.
    /// </summary>
    private static string Pixels(Texture2D t) =>
        string.Concat(Enumerable.Range(0, AvatarPictures.Size).Select(i => t.GetPixel(i, (i * 7) % AvatarPictures.Size).ToString()));

    [Fact]
    public void The_embedded_service_names_the_signed_in_user_and_pictures_every_account_by_id()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.UserName = "Ann";
        Assert.Null(services.LocalUser);
        services.SignIn(_ => { });
        world.Step();
        Assert.Equal(("local_player", "Ann"), (services.LocalUser!.Id, services.LocalUser.UserName));
        Assert.Equal(AvatarPictures.Size, services.LocalUser.Image!.width);

        IReadOnlyList<UserProfile>? found = null;
        // The empty and the malformed id are left out without an error, and the others keep the
        // order asked for.
        services.LoadUsers(new[] { "bob_1", "", "bad id!", "carl_2" }, p => found = p);
        Assert.Null(found); // never inside the call
        world.Step();
        Assert.NotNull(found);
        Assert.Equal(new[] { "bob_1", "carl_2" }, found.Select(p => p.Id));
        // The same id gives the same picture on every device; another id another one.
        Assert.Equal(Pixels(AvatarPictures.Generate("bob_1")), Pixels(found[0].Image!));
        Assert.NotEqual(Pixels(found[0].Image!), Pixels(found[1].Image!));

        services.SignOut();
        // The callback still comes when signed out. As found held two profiles before, an empty
        // list proves that it ran.
        services.LoadUsers(new[] { "bob_1" }, p => found = p);
        world.Step();
        Assert.Empty(found);
    }
}
