/*
 * Checks the two ways of taking a weapon found in the world. WeaponPickup sets the weapon's
 * availability flag in GameData, saves it, equips the weapon through the manager and hides itself,
 * or merely equips when unlocking is off. WeaponThumb toggles a weapon between its place in the
 * world and the hand. The pickup tests use WheelRig, because the selection wheel must react as
 * well, while the thumb test needs just a WeaponRig. Interact or OnInteract is called directly in
 * place of player input.
 */
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.City;

public class WeaponPickupTests
{
    private static WeaponPickup Pickup(WheelRig rig, string weaponId, bool unlock = true)
    {
        var obj = rig.World.Create("Pickup");
        obj.SetActive(false);
        var pickup = obj.AddComponent<WeaponPickup>();
        pickup.weaponId = weaponId;
        pickup.unlockAtPickup = unlock;
        obj.SetActive(true);
        // The step lets the pickup start, which is when one for an owned weapon hides itself. An
        // ownership flag therefore has to be set before this helper is called.
        rig.World.Step();
        return pickup;
    }

    [Fact]
    public void PickingUpAWeaponUnlocksItSavesEquipsItAndLeaves()
    {
        using var rig = new WheelRig();
        var pickup = Pickup(rig, "bat");
        // Button 0 stands for no weapon, so the bat, at catalogue index 1, has button 2.
        Assert.False(rig.Buttons[2].Enabled);
        WeaponState? picked = null;
        WeaponPickup.onWeaponPickedUp += w => picked = w;

        pickup.Interact();
        rig.World.Step();

        Assert.Equal(1, GameData.GetInt("bat_available"));
        // The flag is checked twice: above in the loaded record, and here in the text written to
        // Prefs, which shows that the pickup also saved.
        Assert.Contains("bat_available", Prefs.GetString(GameData.FILE_NAME));
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Equal("bat", rig.Range.Held?.id);
        Assert.Same(rig.Range.Catalogue.weapons[1], picked);
        Assert.True(rig.Buttons[2].Enabled); // the wheel offers it now
    }

    [Fact]
    public void APickupOfAWeaponAlreadyOwnedIsNotThere()
    {
        using var rig = new WheelRig();
        GameData.SetInt("pistol_available", 1);

        var pickup = Pickup(rig, "pistol");

        Assert.False(pickup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APickupThatDoesNotUnlockEquipsWithoutSavingAndStays()
    {
        using var rig = new WheelRig();
        GameData.SetInt("pistol_available", 1);
        var pickup = Pickup(rig, "pistol", unlock: false);
        Assert.True(pickup.SceneObject.ActiveSelf);

        pickup.Interact();
        rig.World.Step();

        Assert.Equal("pistol", rig.Range.Held?.id);
        // SetInt above changed just the loaded record. The key would exist in Prefs if the pickup
        // had saved.
        Assert.False(Prefs.HasKey(GameData.FILE_NAME));
        Assert.True(pickup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APickupOfAnUnknownWeaponEquipsAndSavesNothing()
    {
        using var rig = new WheelRig();
        // With the bat already in hand, the test can tell that a failed pickup leaves the hand
        // alone instead of emptying it.
        rig.Range.Equip<WeaponMeele>("bat");
        var pickup = Pickup(rig, "rocket");
        int picked = 0;
        WeaponPickup.onWeaponPickedUp += _ => picked++;

        pickup.Interact();
        rig.World.Step();

        Assert.True(rig.World.Logs.Contains(LogLevel.Error, "rocket"));
        Assert.Equal("bat", rig.Range.Held?.id);
        Assert.False(Prefs.HasKey(GameData.FILE_NAME));
        Assert.False(GameData.HasKey("rocket_available"));
        Assert.Equal(0, picked);
    }
}

public class WorldWeaponTests
{
    [Fact]
    public void TheWorldWeaponIsTakenIntoTheHandAndGivenBackByItsButton()
    {
        using var rig = new WeaponRig();
        var placed = rig.World.Create("PistolOnTable");
        placed.SetActive(false);
        var worldWeapon = placed.AddComponent<FirearmWeapon>();
        worldWeapon.id = "pistol";
        placed.SetActive(true);
        var thumbObject = rig.World.Create("PistolThumb");
        var thumb = thumbObject.AddComponent<WeaponThumb>();
        // The thumb was given no holder, so it must have found the one in the scene by itself.
        Assert.Same(rig.Holder, thumb.weaponHolder);
        thumb.weapon = worldWeapon;

        thumb.OnInteract();
        Assert.Equal("pistol", rig.Held?.id);
        // The hand receives its own instance, not the object lying in the world.
        Assert.NotSame(worldWeapon, rig.Held);
        Assert.True(thumb.IsWeaponPickedUp);

        thumb.OnInteract();
        Assert.Null(rig.Held);
        Assert.False(thumb.IsWeaponPickedUp);

        // Hands full with another weapon while this one lies here: nothing happens.
        rig.Equip<WeaponMeele>("bat");
        thumb.OnInteract();
        Assert.Equal("bat", rig.Held?.id);
        Assert.False(thumb.IsWeaponPickedUp);
    }
}
