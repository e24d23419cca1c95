/*
 * Tests the fire button, which fires on a tap and opens the weapon wheel on a hold, together with
 * the wheel and the weapon display. WheelRig adds the canvas, the buttons and the WeaponUI to a
 * WeaponRig and connects the UI to its manager. Tests play the finger through Press, Enter, Exit
 * and Release, with world time run in between because the hold is timed. The choice made on
 * release goes to the manager, and the results are read from the held weapon, the events and the
 * widgets. Pointer.Click is used where a complete tap on an object path is wanted.
 */
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.City;

/// <summary>The on-foot fire button over a weapon range, with a wheel of <c>buttonCount</c> buttons.</summary>
internal sealed class WheelRig : IDisposable
{
    public readonly WeaponRig Range = new();
    public readonly WeaponUI Ui;
    public readonly GUIGroup Wheel;
    public readonly List<WeaponButton> Buttons = new();
    public readonly Sprite DefaultIcon = new("fist");
    /// <summary>
    /// One pointer object serves the whole gesture, so press, enter, exit and release belong to the
    /// same finger.
    /// </summary>
    private readonly PointerEventData pointer = new();

    /// <summary>
    /// Three buttons fit the catalogue exactly: one for no weapon, one for the pistol and one for
    /// the bat. Other counts test spare or missing buttons.
    /// </summary>
    public WheelRig(int buttonCount = 3)
    {
        var world = Range.World;
        var canvas = world.Create("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var wheel = world.Create("Wheel", canvas);
        wheel.AddComponent<RectTransform>();
        Wheel = wheel.AddComponent<GUIGroup>();
        // Without fading, the wheel's state can be checked without allowing time for a transition.
        Wheel.fade = false;
        for (int i = 0; i < buttonCount; i++)
        {
            var b = world.Create("Button" + i, wheel);
            b.AddComponent<RectTransform>();
            b.AddComponent<Image>();
            Buttons.Add(b.AddComponent<WeaponButton>());
        }
        var fire = world.Create("Fire", canvas);
        // The fire button stays inactive until its WeaponUI has its references and the manager
        // knows it, so that its start-up finds the whole set. The step at the end then lets the UI
        // fill the buttons.
        fire.SetActive(false);
        fire.AddComponent<RectTransform>();
        var image = fire.AddComponent<Image>();
        var ammo = world.Create("Ammo", fire).AddComponent<Text>();
        var crosshair = world.Create("Crosshair", canvas).AddComponent<Image>();
        Ui = fire.AddComponent<WeaponUI>();
        Ui.fireImage = image;
        Ui.defaultFireIcon = DefaultIcon;
        Ui.ammoText = ammo;
        Ui.weapons = Wheel;
        Ui.crosshair = crosshair;
        Range.Manager.ui = Ui;
        fire.SetActive(true);
        world.Step();
    }

    public CityDrive.Engine.Testing.TestWorld World => Range.World;

    public void Press() => Ui.OnPointerDown(pointer);

    /// <summary>The finger leaves the screen; <paramref name="inPlace"/>: still over the fire button, so a click follows.</summary>
    public void Release(bool inPlace)
    {
        // The order is up first, then click. The UI must therefore remember across the two calls
        // that the wheel was open, or the click would fire the weapon.
        Ui.OnPointerUp(pointer);
        if (inPlace)
        {
            Ui.OnPointerClick(pointer);
        }
    }

    public void Enter(int button) => Buttons[button].OnPointerEnter(pointer);

    public void Exit(int button) => Buttons[button].OnPointerExit(pointer);

    public void Dispose() => Range.Dispose();
}

public class WeaponWheelTests
{
    [Fact]
    public void ATapFiresTheHeldWeaponAndNeverOpensTheWheel()
    {
        using var rig = new WheelRig();
        var target = rig.Range.Target(10f);
        rig.Range.Equip<FirearmWeapon>("pistol");

        // The path is made of object names, so renaming Canvas or Fire in the rig breaks this
        // lookup.
        Assert.True(Pointer.Click("Canvas/Fire"));
        rig.World.Run(1f);

        Assert.Single(target.hits);
        Assert.False(rig.Ui.weaponMenuShown);
        Assert.False(rig.Wheel.IsShown);
    }

    [Fact]
    public void AHoldReleasedInPlaceReequipsTheHeldWeaponWithAFullPackWithoutFiring()
    {
        using var rig = new WheelRig();
        var target = rig.Range.Target(10f);
        var first = rig.Range.Equip<FirearmWeapon>("pistol");
        // A counted pack with three rounds left makes the refill visible: the weapon equipped
        // again must have 12.
        first.infiniteAmmo = false;
        first.ammo = 3;

        rig.Press();
        rig.World.Run(0.3f);
        Assert.False(rig.Wheel.IsShown);
        rig.World.Run(0.15f); // held past 0.4 s without moving: the wheel opens
        Assert.True(rig.Ui.weaponMenuShown);
        Assert.True(rig.Wheel.IsShown);
        Assert.Equal("pistol", rig.Ui.selectedId);

        rig.Release(inPlace: true);
        rig.World.Run(1f);

        Assert.Empty(target.hits);
        var held = Assert.IsType<FirearmWeapon>(rig.Range.Held);
        // Choosing the same weapon again still replaces it: another instance is in the hand, and
        // the first one ends up switched off.
        Assert.NotSame(first, held);
        Assert.False(held.Firing);
        Assert.Equal(12, held.ammo);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(rig.Ui.weaponMenuShown);
    }

    [Fact]
    public void AHoldWithoutAWeaponReleasedInPlaceLeavesTheHandEmpty()
    {
        using var rig = new WheelRig();

        rig.Press();
        rig.World.Run(0.5f);
        Assert.Equal(string.Empty, rig.Ui.selectedId);
        rig.Release(inPlace: true);

        Assert.Null(rig.Range.Held);
        Assert.Null(WeaponManager.CurrentWeapon);
    }

    [Fact]
    public void ATapAfterTheWheelClosedFiresAgain()
    {
        using var rig = new WheelRig();
        var target = rig.Range.Target(10f);
        rig.Range.Equip<FirearmWeapon>("pistol");
        rig.Press();
        rig.World.Run(0.5f);
        // This release, click included, ends the earlier hold. If anything of it lingered, the
        // following tap would be swallowed and no hit recorded.
        rig.Release(inPlace: true);

        Assert.True(Pointer.Click("Canvas/Fire"));
        rig.World.Run(0.2f);

        Assert.Single(target.hits);
    }

    [Theory]
    [InlineData(2, false, "bat")] // released over the bat's button
    [InlineData(0, false, null)] // over the no-weapon button
    [InlineData(2, true, null)] // slid off the bat's button again, released outside every button
    public void ReleasingAfterSlidingOverTheWheelEquipsWhatIsUnderTheFinger(int button, bool leave, string? expected)
    {
        using var rig = new WheelRig();
        // Both weapons are made available and the buttons refreshed, since a button for a weapon
        // not owned is disabled and would not take the finger.
        rig.Range.Catalogue.weapons.ForEach(w => w.Available = true);
        rig.Ui.RefreshWeaponButtons();
        rig.Range.Equip<FirearmWeapon>("pistol");
        // Starting from the pistol makes the null cases meaningful: announced can become null only
        // if the event was raised with null.
        Weapon? announced = rig.Range.Held;
        WeaponManager.onWeaponChanged += w => announced = w;

        rig.Press();
        rig.World.Run(0.5f);
        rig.Enter(button);
        if (leave)
        {
            rig.Exit(button);
        }
        rig.Release(inPlace: false);

        Assert.Equal(expected, rig.Range.Held?.id);
        Assert.Same(rig.Range.Held, announced);
        Assert.False(rig.Wheel.IsShown);
    }

    [Fact]
    public void ButtonsOfWeaponsNotOwnedAreGreyAndExtraButtonsAreHidden()
    {
        // Four buttons for one empty choice and two weapons leave the last one spare, so it must
        // be hidden.
        using var rig = new WheelRig(buttonCount: 4);
        rig.Range.Catalogue.weapons[1].Available = true; // the bat is owned, the pistol is not
        rig.Ui.RefreshWeaponButtons();
        rig.Wheel.Show();
        rig.World.Run(0.5f);

        Assert.Equal(new string?[] { null, "pistol", "bat" }, rig.Buttons.Take(3).Select(b => b.id));
        Assert.Same(rig.DefaultIcon, rig.Buttons[0].Image!.sprite);
        Assert.False(rig.Buttons[1].Enabled);
        Assert.Equal(rig.Buttons[1].disabledColor, rig.Buttons[1].Image!.color);
        Assert.True(rig.Buttons[2].Enabled);
        Assert.False(rig.Buttons[3].SceneObject.ActiveSelf);
        // A greyed button takes no pointer events: the engine skips switched-off handlers.
        Assert.False(Pointer.Click("Canvas/Wheel/Button1") && rig.Buttons[1].Selected);

        rig.Enter(2);
        rig.World.Run(1f);
        // The highlight is animated, so a second is run first; the button then has 1.2 times its
        // size and its selected colour.
        Assert.Equal(1.2f, rig.Buttons[2].Transform.LocalScale.X, 2);
        Assert.Equal(rig.Buttons[2].selectedColor.G, rig.Buttons[2].Image!.color.G, 2);
    }

    [Fact]
    public void WithMoreWeaponsThanButtonsTheExtraWeaponsHaveNoButton()
    {
        // With the first button taken by the empty choice, one is left for two weapons: the pistol
        // gets it and the bat has none.
        using var rig = new WheelRig(buttonCount: 2);

        Assert.Equal(new string?[] { null, "pistol" }, rig.Buttons.Select(b => b.id));
        Assert.True(rig.Buttons[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheButtonShowsTheHeldWeaponsIconCrosshairAndCountedAmmunition()
    {
        using var rig = new WheelRig();
        Assert.False(rig.Ui.crosshair!.Enabled);
        Assert.Equal(string.Empty, rig.Ui.ammoText!.text);

        var pistol = rig.Range.Equip<FirearmWeapon>("pistol");
        rig.World.Run(0.1f);
        Assert.Equal(string.Empty, rig.Ui.ammoText.text); // infinite ammunition shows no count

        pistol.fireIcon = new Sprite("gun");
        pistol.crosshair = new Sprite("cross");
        pistol.infiniteAmmo = false;
        // The icon and crosshair were set after the pistol was equipped, so it is swapped for the
        // bat and back to make the UI read them. The bat has neither, which also shows the default
        // icon and a hidden crosshair.
        rig.Range.Manager.OnWeaponSelected("bat");
        Assert.Same(rig.DefaultIcon, rig.Ui.fireImage!.sprite);
        Assert.False(rig.Ui.crosshair.Enabled);
        // The pooled pistol comes back with the settings given above.
        rig.Range.Manager.OnWeaponSelected("pistol");
        Assert.Same(pistol, rig.Range.Held);
        Assert.Same(pistol.fireIcon, rig.Ui.fireImage.sprite);
        Assert.True(rig.Ui.crosshair.Enabled);
        Assert.Same(pistol.crosshair, rig.Ui.crosshair.sprite);

        pistol.Fire();
        rig.World.Run(1.05f);
        // One shot from a full pack of 12 leaves 11, and the count shows because infiniteAmmo was
        // switched off above.
        Assert.Equal("11 / 12", rig.Ui.ammoText.text);

        // Selecting null empties the hand, and the count of the last weapon must not remain on the
        // button.
        rig.Range.Manager.OnWeaponSelected(null);
        rig.World.Run(0.05f);
        Assert.Equal(string.Empty, rig.Ui.ammoText.text);
    }
}
