/*
 * Checks that a touched pickup item grants itself once, hides, raises its events and, when static,
 * remembers being taken. Scene builds the item and a kinematic player ten metres apart, and each
 * test then moves the player, toggles the item or calls Pickup directly. Time passes only through
 * the TestWorld, so the tests place themselves on either side of the item's half-second delay.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.City;

public class WorldPickupItemTests
{
    private sealed class Token : WorldPickupItem
    {
        public int Granted;

        protected override void OnPickup() => Granted++;
    }

    private static (Token Item, Rigidbody Toucher) Scene(TestWorld world, bool isStatic = false)
    {
        GameData.Load();
        var item = world.Create("Token");
        // The item stays inactive until its mask and static fields are set, so its activation code
        // sees the finished setup.
        item.SetActive(false);
        item.AddComponent<SphereCollider>().radius = 0.5f;
        var token = item.AddComponent<Token>();
        token.mask = 1 << 9;
        token.isStatic = isStatic;
        token.staticId = "token_1";
        item.SetActive(true);
        var player = world.Create("Player");
        player.Layer = 9;
        player.Transform.Position = new Vector3(10f, 0f, 0f);
        var body = player.AddComponent<Rigidbody>();
        body.isKinematic = true;
        player.AddComponent<SphereCollider>().radius = 0.5f;
        return (token, body);
    }

    [Fact]
    public void TouchingTheItemGrantsItHidesItAndTellsTheGame()
    {
        using var world = new TestWorld();
        var (item, player) = Scene(world);
        var heard = new List<string>();
        WorldPickupItem.onWorldItemPickedUp += i => heard.Add("world " + i.Name);
        item.onItemPickedUp += i => heard.Add("item " + i.Name);
        // Lets the half-second delay after activation run out, so the touch below counts at once.
        world.Run(0.6f);

        player.Transform.Position = Vector3.Zero;
        world.Frames(3);

        Assert.Equal(1, item.Granted);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "world Token", "item Token" }, heard);
        Assert.False(item.IsPickedUp); // not a static item
    }

    [Fact]
    public void AnItemAppearingUnderThePlayerIsTakenOnlyAfterHalfASecond()
    {
        using var world = new TestWorld();
        var (item, player) = Scene(world);
        player.Transform.Position = Vector3.Zero;
        // Switching the item off and on makes it appear on top of the player; 0.4 s is still too
        // early, 0.6 s is enough.
        item.SceneObject.SetActive(false);
        item.SceneObject.SetActive(true);

        world.Run(0.4f);
        Assert.Equal(0, item.Granted);
        world.Run(0.2f);
        Assert.Equal(1, item.Granted);
    }

    [Fact]
    public void AStaticItemStaysGoneThroughItsSavedFlag()
    {
        using var world = new TestWorld();
        var (item, _) = Scene(world, isStatic: true);

        item.Pickup();

        Assert.Equal(1, GameData.GetInt("token_1_picked_up"));
        // Activation reads the saved flag, named staticId plus "_picked_up", and switches the
        // object off again.
        item.SceneObject.SetActive(true);
        Assert.False(item.SceneObject.ActiveSelf);
    }
}
