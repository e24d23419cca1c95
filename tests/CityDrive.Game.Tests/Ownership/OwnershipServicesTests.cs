/*
 * Drives MaterialPainter, ShopBehaviour, SimpleTutorialUI and a closing Garage through their
 * public members and reads the outcome from materials, saved data, logs and event lists. The tests
 * don't depend on one another and each creates its own world first, since several of these
 * services work through statics such as ShopBehaviour.Instance and the tutorial and garage events.
 * Components that react to waking are added to switched-off objects and get their fields before
 * being switched on or shown.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

/// <summary>The small services other subsystems call: painting, the shop window, tutorial popups, garage doors.</summary>
public class OwnershipServicesTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Each row names a shader and the complete set of properties that should turn red. The
    /// lower-case row falls back to the main colour, just as an unlisted shader such as Standard
    /// does.
    /// </summary>
    [Theory]
    [InlineData("ZQ_Car_Shader", new[] { "_MaskColor" })]
    [InlineData("Custom/MobileDiffuseColor", new[] { "_MaskColor" })]
    [InlineData("ColorMask/Standard", new[] { "_RedColor", "_BlueColor", "_GreenColor", "_AlphaColor" })]
    [InlineData("ColorMask/Standard (Specular setup)", new[] { "_RedColor", "_BlueColor", "_GreenColor", "_AlphaColor" })]
    [InlineData("Standard", new[] { Material.MainColor })]
    [InlineData("zq_car_shader", new[] { Material.MainColor })] // names compare exactly
    public void ATintGoesToTheColourPropertiesOfTheShader(string shader, string[] properties)
    {
        using var world = new TestWorld();
        var material = new Material("Paint", shader);

        var tinted = MaterialPainter.ApplyTint(material, Red, instantiateNew: false);

        Assert.Same(material, tinted);
        // Walks through the six known names rather than just the expected ones, so a tint that
        // reaches a wrong property fails too. Untouched properties read as white.
        foreach (var name in new[] { "_MaskColor", "_RedColor", "_BlueColor", "_GreenColor", "_AlphaColor", Material.MainColor })
        {
            Assert.Equal(properties.Contains(name) ? Red : Color.White, material.GetColor(name));
        }
    }

    [Fact]
    public void ATintOnANewCopyLeavesTheSharedMaterialAlone()
    {
        using var world = new TestWorld();
        var shared = new Material("Paint", "ZQ_Car_Shader");
        var copy = MaterialPainter.ApplyTint(shared, Red, instantiateNew: true);
        Assert.NotSame(shared, copy);
        Assert.Equal(Red, copy.GetColor("_MaskColor"));
        // Asking whether the property exists is stricter than reading its colour, because a
        // property that was never set reads as white anyway.
        Assert.False(shared.HasProperty("_MaskColor"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ApplyMaterialReplacesOneSlotAndRefusesASlotOutsideTheList(bool shared)
    {
        using var world = new TestWorld();
        var renderer = world.Add<MeshRenderer>("Body");
        var (a, b, paint) = (new Material("A"), new Material("B"), new Material("Paint"));
        renderer.sharedMaterials = new[] { a, b };

        MaterialPainter.ApplyMaterial(paint, 1, renderer, shared);
        // Read back through the list the flag selects. Going through materials gives the renderer
        // its own copies, hence "A (Instance)" for the untouched slot, while the painted slot
        // holds the very object passed in.
        var list = shared ? renderer.sharedMaterials : renderer.materials;
        Assert.Same(paint, list[1]);
        Assert.Equal(shared ? "A" : "A (Instance)", list[0].Name);

        // With two slots the valid indices are 0 and 1, so 2 is the first one outside. It is
        // logged and the list doesn't grow.
        MaterialPainter.ApplyMaterial(paint, 2, renderer, shared);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Material slot 2 is outside the 2 slots"));
        Assert.Equal(2, renderer.MaterialCount);
    }

    [Fact]
    public void TheShopOpensOnTheAskedTabOnlyWhileAShopIsEnabled()
    {
        using var world = new TestWorld();
        ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency); // no shop: nothing

        var root = world.Create("Shop");
        root.SetActive(false);
        var shop = root.AddComponent<ShopBehaviour>();
        var panel = world.Create("Panel", root);
        shop.gui = panel.AddComponent<GUIGroup>();
        shop.currencyTabToggle = world.Create("Money", root).AddComponent<Toggle>();
        shop.canisterTabToggle = world.Create("Canisters", root).AddComponent<Toggle>();
        root.SetActive(true);
        Assert.False(panel.ActiveSelf); // switched off when the shop wakes
        int changes = 0;
        // Attached after the shop has woken, so only switches made by Show are counted.
        shop.canisterTabToggle.onValueChanged.AddListener(_ => changes++);

        ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCanister);
        Assert.True(panel.ActiveSelf);
        Assert.True(shop.canisterTabToggle.IsOn);
        ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCanister);
        Assert.Equal(1, changes); // already on: not switched again
        Assert.False(shop.currencyTabToggle.IsOn);

        // Disabling the shop clears the static instance, which is how Show finds a shop to open.
        shop.Enabled = false;
        Assert.Null(ShopBehaviour.Instance);
    }

    [Fact]
    public void ATutorialPopupOpensOnceAndTellsWhenItCloses()
    {
        using var world = new TestWorld();
        var popup = world.Create("Popup");
        popup.SetActive(false);
        // The assertions follow Show and SetActive without running a frame, so the group must
        // switch at once instead of fading.
        popup.AddComponent<GUIGroup>().fade = false;
        var tutorial = popup.AddComponent<SimpleTutorialUI>();
        tutorial.id = "tutorial_map";
        var viewed = new List<SimpleTutorialUI>();
        var closed = new List<SimpleTutorialUI>();
        int opened = 0;
        SimpleTutorialUI.onTutorialViewed += viewed.Add;
        SimpleTutorialUI.onTutorialClosed += closed.Add;
        tutorial.onViewed.AddListener(() => opened++);

        tutorial.Show();
        Assert.True(popup.ActiveSelf);
        Assert.True(tutorial.IsViewed);
        // The id doubles as the saved-game key, and this stored 1 is what keeps the popup from
        // opening a second time.
        Assert.Equal(1, GameData.GetInt("tutorial_map"));
        Assert.Equal(new[] { tutorial }, viewed);

        // Switching the object off is enough to raise the closed event; no separate close call is
        // needed.
        popup.SetActive(false);
        Assert.Equal(new[] { tutorial }, closed);
        tutorial.Show();
        Assert.False(popup.ActiveSelf);
        Assert.Single(viewed);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void AGarageDoesNotCloseOnTheCarThePlayerSitsIn()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var root = world.Create("Scene");
        root.SetActive(false);
        var garage = GarageRig.Garage(world, root, "g", places: 1);
        world.Create("Car Manager", root).AddComponent<CarManagerV2>();
        root.SetActive(true);
        var opening = new List<bool>();
        // The flag is the event's second argument. The four values expected at the end are the
        // first opening, the refused closing, the reopening it causes, and the final closing.
        Garage.onGarageOpenStateChanged += (_, started) => opening.Add(started);

        garage.Open();
        // GarageRig doors take half a second, so one second covers a full movement. No car is
        // saved for the place; the test relies on one standing there once the garage is open.
        world.Run(1f);
        var car = garage.Places[0].CarInPlace!;
        // Set directly on the car, so the garage has to look at the car's own state when it
        // closes.
        car.GetComponent<VDX_EnterExitCar>()!.isPlayerIn = true;
        garage.Close();
        world.Run(1f);
        Assert.True(car.ActiveInHierarchy);
        world.Run(1f);
        Assert.True(garage.IsOpened); // opened again at once

        car.GetComponent<VDX_EnterExitCar>()!.isPlayerIn = false;
        garage.Close();
        world.Run(1f);
        Assert.False(garage.IsOpened);
        Assert.False(car.ActiveInHierarchy);
        // Only the start of each opening and the end of each closing are told.
        Assert.Equal(new[] { true, false, true, false }, opening);
    }
}
