/*
 * Checks three ways a garage appears on the map: as a toggle for choosing a delivery garage, as a
 * marker that opens the cars window, and as an entry in a chooser that reports the picked garage.
 * Each test creates a GarageRig world first, because saved places and the catalogue are reached
 * through statics. Garages are then built under a switched-off root, their marker parts are
 * attached, and switching the root on wakes them with their fields already set.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Tests.Ownership;

public class GarageMarkerTests
{
    /// <summary>
    /// Reaches the two projection callbacks from a subclass, so a test can dress a marker built by
    /// hand without needing a map.
    /// </summary>
    private sealed class DeliveryProbe : GarageShowRoomMapProjectable
    {
        public void Dress(RectTransform marker)
        {
            OnCreateProjection(marker);
            OnApplyProjection(marker);
        }
    }

    /// <summary>
    /// The text counts filled places: the sedan alone gives 1 of 2, and the extra coupe gives 2 of
    /// 2. The price of 5000 is never paid, so that garage stays locked, yet its occupancy is still
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1 / 2", true, true)] // a free place
    [InlineData(0, 1, "2 / 2", true, true)] // full but the player's: still selectable on the delivery map
    [InlineData(5000, 0, "1 / 2", false, false)] // locked: dimmed, not selectable
    public void ADeliveryToggleShowsOccupancyAndIsSelectableExactlyWhenTheGarageIsThePlayers(int price, int extraCars, string text, bool unlocked, bool selectable)
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("coupe", "MONEY"));
        GameData.SetString(GarageRig.PlaceKey("g", 0), "sedan");
        if (extraCars > 0)
        {
            GameData.SetString(GarageRig.PlaceKey("g", 1), "coupe");
            // The coupe has a MONEY lock, so it is also marked as owned; the sedan has no lock and
            // needs only its saved place.
            CityDrive.Game.Vehicles.CarSettings.FindCarById("coupe")!.Available = true;
        }
        var root = world.Create("Scene");
        root.SetActive(false);
        var garage = GarageRig.Garage(world, root, "g", places: 2, price: price);
        var probe = garage.SceneObject.AddComponent<DeliveryProbe>();
        // The two colours differ so that the last assertion can tell which one was used: 0.5 is
        // the first colour, while white would read 1.
        probe.color = new Gradient(new Color(0.5f, 0.5f, 0.5f, 1f), Color.White);
        root.SetActive(true);
        // Refreshed by hand because no frame is run before the marker is dressed, and the
        // occupancy text depends on the state of the places.
        foreach (var place in garage.Places)
        {
            place.Refresh();
        }
        Assert.Equal(unlocked, garage.Unlocked);

        var marker = world.Create("Marker").AddComponent<RectTransform>();
        var toggle = marker.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = world.Create("Back", marker.SceneObject).AddComponent<Image>();
        var mark = marker.SceneObject.AddComponent<GarageMapToggle>();
        mark.text = world.Create("Text", marker.SceneObject).AddComponent<Text>();
        probe.Dress(marker);

        Assert.Same(garage, mark.Garage);
        Assert.Equal(text, mark.text.text);
        Assert.Equal(selectable, toggle.interactable);
        // An unlocked garage keeps the 0.5 of the first gradient colour; a locked one shows 0.15,
        // which is 0.3 times as bright.
        Assert.Equal(unlocked ? 0.5f : 0.15f, ((Image)toggle.targetGraphic).color.R, 3);
    }

    /// <summary>
    /// Places 0 and 2 are saved with cars and place 1 is left out, so the middle slot must show the
    /// empty picture and no name. A window that packed its cars together would fail here. The
    /// garage has no price, which leaves its button usable.
    /// </summary>
    [Fact]
    public void AGaragesMapMarkerOpensTheCarsWindowWithItsCarsAndAnEmptySlotPerFreePlace()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("coupe", "MONEY"));
        GameData.SetString(GarageRig.PlaceKey("g", 0), "sedan");
        GameData.SetString(GarageRig.PlaceKey("g", 2), "coupe");
        var map = CityDrive.Game.Tests.UI.InteractiveMapTests.Map(world);
        var window = World.Instantiate(Resources.Load<ObjectTemplate>("UI/Map/CarsWindow")!, map.Transform).GetComponent<CityDrive.Game.UI.CarsWindowUI>()!;
        var root = world.Create("Scene");
        root.SetActive(false);
        var garage = GarageRig.Garage(world, root, "g", places: 3);
        var marker = garage.SceneObject.AddComponent<GarageMapProjectable>();
        marker.mainMap = map;
        marker.customTemplate = Resources.Load<ObjectTemplate>("UI/Map/GarageMarker");
        root.SetActive(true);
        // The icon is looked up in the map by its marker straight afterwards, so the marker must
        // have been projected by then.
        world.Frames(2);

        var icon = map.mapProjectables[marker];
        var button = icon.GetComponent<Button>()!;
        Assert.True(button.interactable);
        Assert.False(icon.GetComponentInChildren<Text>(true)!.SceneObject.ActiveSelf);
        button.onClick.Invoke();

        Assert.True(window.guiGroup!.IsShown);
        var slots = window.images;
        Assert.Equal(new[] { true, true, true }, slots.Select(s => s.SceneObject.ActiveSelf));
        Assert.Same(CityDrive.Game.Vehicles.CarSettings.FindCarById("sedan")!.bigIcon, slots[0].icon!.sprite);
        Assert.Same(window.emptyCarImage, slots[1].icon!.sprite);
        Assert.Equal(0.75f, slots[1].icon!.color.R, 3);
        Assert.Equal(string.Empty, slots[1].carName!.text);
        Assert.NotEqual(string.Empty, slots[2].carName!.text);
    }

    [Fact]
    public void TheGarageChooserOffersApplyOnlyWhileAToggleIsOnAndReportsTheChosenGarage()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var root = world.Create("Scene");
        root.SetActive(false);
        var home = GarageRig.Garage(world, root, "home", places: 1);
        var corner = GarageRig.Garage(world, root, "corner", places: 1, x: 30f);
        var chooser = world.Create("Chooser", root).AddComponent<ShowRoomMap>();
        chooser.applyButton = world.Create("Apply", chooser.SceneObject).AddComponent<Button>();
        chooser.applyButton.onClick.AddListener(chooser.OnGarageSelected);
        var toggles = new[] { home, corner }.Select(g =>
        {
            var obj = world.Create(g.id, chooser.SceneObject);
            var toggle = obj.AddComponent<Toggle>();
            obj.AddComponent<GarageMapToggle>().mGarage = g;
            return toggle;
        }).ToArray();
        // Switched on before the chooser wakes, to show that enabling it clears an earlier choice.
        toggles[1].IsOn = true;
        var chosen = new List<Garage>();
        chooser.onGarageSelected.AddListener(chosen.Add);
        root.SetActive(true);
        world.Frames(1);

        Assert.All(toggles, t => Assert.False(t.IsOn));
        Assert.False(chooser.applyButton.interactable);
        toggles[1].IsOn = true;
        // No ToggleGroup is assigned, so switching the corner garage off when home is chosen has
        // to come from the map code, within the one frame that follows.
        toggles[0].IsOn = true;
        world.Frames(1);
        Assert.False(toggles[1].IsOn);
        Assert.True(chooser.applyButton.interactable);
        // Applying reports home alone and also resets the chooser: a frame later both toggles are
        // off and the button is disabled again.
        chooser.applyButton.onClick.Invoke();
        world.Frames(1);

        Assert.Equal(new[] { home }, chosen);
        Assert.All(toggles, t => Assert.False(t.IsOn));
        Assert.False(chooser.applyButton.interactable);
    }
}
