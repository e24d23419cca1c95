/*
 * Builds a shop for tests that need it to open on a tab. The root stays switched off until the
 * panel and toggles are assigned, so ShopBehaviour wakes complete.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Ownership;

/// <summary>A shop with its panel and four tab toggles in one group.</summary>
internal static class ShopRig
{
    public static ShopBehaviour Add(TestWorld world)
    {
        var root = world.Create("Shop");
        root.SetActive(false);
        var shop = root.AddComponent<ShopBehaviour>();
        var panel = world.Create("Panel", root);
        shop.gui = panel.AddComponent<GUIGroup>();
        var group = world.Create("Tabs", panel).AddComponent<ToggleGroup>();
        // Creates a toggle below the group and also registers it there, because sharing the group
        // is what makes the tabs exclude one another.
        Toggle Tab(string name)
        {
            var toggle = world.Create(name, group.SceneObject).AddComponent<Toggle>();
            toggle.group = group;
            return toggle;
        }
        shop.currencyTabToggle = Tab("Money");
        shop.canisterTabToggle = Tab("Canisters");
        shop.carsTabToggle = Tab("Cars");
        shop.diamondsTabToggle = Tab("Diamonds");
        root.SetActive(true);
        return shop;
    }
}
