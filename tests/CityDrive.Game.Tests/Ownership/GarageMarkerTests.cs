using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Tests.Ownership;

public class GarageMarkerTests
{
    private sealed class DeliveryProbe : GarageShowRoomMapProjectable
    {
        public void Dress(RectTransform marker)
        {
            OnCreateProjection(marker);
            OnApplyProjection(marker);
        }
    }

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
            CityDrive.Game.Vehicles.CarSettings.FindCarById("coupe")!.Available = true;
        }
        var root = world.Create("Scene");
        root.SetActive(false);
        var garage = GarageRig.Garage(world, root, "g", places: 2, price: price);
        var probe = garage.SceneObject.AddComponent<DeliveryProbe>();
        probe.color = new Gradient(new Color(0.5f, 0.5f, 0.5f, 1f), Color.White);
        root.SetActive(true);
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
        Assert.Equal(unlocked ? 0.5f : 0.15f, ((Image)toggle.targetGraphic).color.R, 3);
    }
}
