/*
 * Checks the main menu's first car choice, its display car, the car browser and the level picker
 * by running them in a test world. The car tests call World first, because the catalogue, icon
 * atlas and entry template it registers are what the menu code loads. Most then call Build, which
 * wires controller, choice panel and host together and activates them, and advance frames until
 * the entries exist. Results are read partly from the returned components and partly from shared
 * static state such as GameState and PlayerMoney, so values a test needs at start-up are set
 * before Build.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.UI;

public class MainMenuTests
{
    /// <summary>
    /// Smallest template that can stand in the menu. Car points each catalogue entry's gameModel at
    /// it, so one registered template serves whichever car is chosen.
    /// </summary>
    private const string Model = """{"name": "Model", "components": [{"type": "RectTransform"}]}""";

    /// <summary>
    /// The $$ prefix makes double braces the interpolation and leaves single braces as JSON. Values
    /// are inserted without escaping, so pass plain text only; cost goes in unquoted and is read as
    /// a number.
    /// </summary>
    private static string Car(string id, string primary, string lockKind, int cost) =>
        $$"""{"id": "{{id}}", "gameModel": "Menu/Model", "primaryLock": "{{primary}}", "lockType": "{{lockKind}}", "cost": {{cost}}}""";

    // A catalogue with every kind of car; "starter" and "classic" are the free default cars.
    private static TestWorld World(bool emptyCatalogue = false)
    {
        var world = new TestWorld();
        GameData.Load();
        world.Content.Add("Resources/Menu/Model.template.json", Model);
        // The order is shuffled on purpose: classic precedes starter and van precedes truck, so a
        // list that merely kept catalogue order would fail the sorting test. Four of the eleven
        // cars (police, vip, prototype, bonus) carry a lock other than NONE or MONEY, which leaves
        // seven to offer. An empty catalogue still gives valid JSON with an empty array.
        world.Content.Add("Resources/Cars.asset.json", "{\"type\": \"CarSettings\", \"fields\": {\"cars\": [" + (emptyCatalogue ? string.Empty : string.Join(", ",
            Car("cheap", "NONE", "MONEY", 9000),
            Car("classic", "NONE", "NONE", 0),
            Car("racer", "NONE", "MONEY", 25001),
            Car("starter", "NONE", "NONE", 0),
            Car("van", "NONE", "NONE", 0),
            Car("police", "SOCIAL", "NONE", 0),
            Car("vip", "NONE", "SOCIAL", 0),
            Car("prototype", "NONE", "LOCKED_ALWAYS", 0),
            Car("bonus", "NONE", "AD", 0),
            Car("truck", "NONE", "NONE", 0),
            Car("sport", "NONE", "MONEY", 25001))) + "]}}");
        // Only starter has an icon, so the same catalogue covers both a found sprite and the
        // logged message for a missing one.
        world.Content.Add("Resources/CarIconsAtlas.asset.json", """{"type": "SpriteAtlas", "fields": {"entries": [{"name": "starter", "width": 64, "height": 32}]}}""");
        // Each ref names the id of a child object, and component picks the component on it.
        // Renaming an id here without its ref would leave that field of the entry unresolved.
        world.Content.Add("Resources/UI/CarEntry.template.json", """
            {"name": "Entry", "components": [{"type": "RectTransform"}, {"type": "CarSelectionToggleTemplate",
              "fields": {"toggle": {"ref": "toggle", "component": "Toggle"}, "nameText": {"ref": "name", "component": "Text"},
                         "image": {"ref": "icon", "component": "Image"}, "moneyPrice": {"ref": "money"}}}],
             "children": [{"name": "Toggle", "id": "toggle", "components": [{"type": "RectTransform"}, {"type": "Toggle"}]},
                          {"name": "Name", "id": "name", "components": [{"type": "RectTransform"}, {"type": "Text"}]},
                          {"name": "Icon", "id": "icon", "components": [{"type": "RectTransform"}, {"type": "Image"}]},
                          {"name": "Money", "id": "money", "components": [{"type": "RectTransform"}]}]}
            """);
        return world;
    }

    private sealed class Menu
    {
        public required MainMenuController Controller;
        public required CarSelectionUI Choice;
        public required SceneObject Placeholder;
    }

    /// <summary>
    /// Needs a world made by World. Controller and host are added to inactive objects and activated
    /// only once their fields are set, so code that runs on activation finds them filled; the host
    /// goes first because the controller refers to it.
    /// </summary>
    private static Menu Build(TestWorld world)
    {
        var root = world.Create("Menu");
        root.SetActive(false);
        var controller = root.AddComponent<MainMenuController>();
        controller.defaultCars = new List<string> { "starter", "classic" };
        controller.defaultCar = world.Create("Placeholder");
        // Starts hidden, so a later check that the placeholder is active proves that the
        // controller showed it.
        controller.defaultCar.SetActive(false);
        var choiceObj = world.Create("Choice");
        choiceObj.AddComponent<RectTransform>();
        var choice = choiceObj.AddComponent<CarSelectionUI>();
        // The path is relative to Resources and omits the .template.json ending under which World
        // registered it.
        choice.template = world.Runtime.Resources.Load<ObjectTemplate>("UI/CarEntry");
        choice.toggleGroup = world.Create("Group", choiceObj).AddComponent<ToggleGroup>();
        choice.moneyPrice = world.Create("MoneyPrice", choiceObj);
        choice.moneyPriceText = world.Create("MoneyText", choiceObj).AddComponent<Text>();
        choice.freePrice = world.Create("Free", choiceObj);
        var hostObj = world.Create("Host");
        hostObj.SetActive(false);
        var host = hostObj.AddComponent<MainMenuUI>();
        host.carSelectionUI = choice;
        hostObj.SetActive(true);
        controller.ui = host;
        root.SetActive(true);
        return new Menu { Controller = controller, Choice = choice, Placeholder = controller.defaultCar };
    }

    [Fact]
    public void TheFirstCarListHasDefaultCarsFirstThenByLockAndPriceAndNeverHandsOutReservedCars()
    {
        using var world = World();
        var menu = Build(world);

        var ids = menu.Controller.BuildCarsList().Select(c => c.id);

        // Default cars come first in the order of defaultCars, not of the catalogue. Free cars
        // follow, then money cars from dear to cheap: 25001 before 9000. Equal cars fall back to
        // the id, which puts truck before van and racer before sport.
        Assert.Equal(new[] { "starter", "classic", "truck", "van", "racer", "sport", "cheap" }, ids);
    }

    [Fact]
    public void TheComparerIsATotalOrder()
    {
        using var world = World();
        var menu = Build(world);
        var cars = CarSettings.Instance!.cars;
        foreach (var a in cars)
        {
            foreach (var b in cars)
            {
                // Swapping the arguments must flip the sign, and only a car compared with itself
                // may give 0. Signs are compared because a comparer may return any magnitude.
                // Racer and sport share lock and price, so without a final tie-break this pair
                // would fail.
                int ab = menu.Controller.CarListBuildComparer(a, b);
                Assert.Equal(-Math.Sign(ab), Math.Sign(menu.Controller.CarListBuildComparer(b, a)));
                Assert.Equal(a == b, ab == 0);
            }
        }
    }

    [Fact]
    public void AFirstLaunchOpensTheChoiceOneEntryAFrameWithTheFirstCarSelected()
    {
        using var world = World();
        var menu = Build(world);
        // Entries are added over several frames, so the test waits for all seven instead of
        // reading the list straight after Build.
        Assert.True(world.RunUntil(() => menu.Choice.entries.Count == 7, 2f));

        Assert.True(menu.Choice.SceneObject.ActiveSelf);
        Assert.Equal("starter", menu.Choice.currentCar!.id);
        Assert.True(menu.Choice.entries[0].toggle!.IsOn);
        Assert.True(menu.Choice.freePrice!.ActiveSelf);
        // Entries keep the order of BuildCarsList: index 0 is the free starter and index 4 is
        // racer, the first car with a price.
        Assert.False(menu.Choice.entries[0].moneyPrice!.ActiveSelf);
        Assert.True(menu.Choice.entries[4].moneyPrice!.ActiveSelf);
        Assert.NotNull(menu.Choice.entries[0].image!.sprite);
        Assert.Contains(world.Logs.Entries, e => e.Message == "Cannot find icon for car classic");
        // Preselecting an entry is not taking it: the current car stays unset until the apply
        // button is pressed.
        Assert.Null(GameState.CurrentCar);
    }

    /// <summary>
    /// Racer costs 25001, and half of that is 12500.5, charged as 12500. The first row has exactly
    /// enough and ends at 0; the second is one short, so its 12499 must remain untouched.
    /// </summary>
    [Theory]
    [InlineData(12500, true, 0)]
    [InlineData(12499, false, 12499)]
    public void AMoneyCarCostsHalfItsPriceAndWithoutTheMoneyTheShopOpens(int money, bool taken, int left)
    {
        using var world = World();
        var shop = world.Create("Shop");
        shop.SetActive(false);
        var shopPanel = world.Create("ShopPanel");
        shopPanel.AddComponent<RectTransform>();
        shopPanel.AddComponent<CanvasGroup>();
        // The panel begins hidden, so finding it active at the end means that the failed purchase
        // opened the shop.
        shopPanel.SetActive(false);
        shop.AddComponent<ShopBehaviour>().gui = shopPanel.AddComponent<GUIGroup>();
        shop.SetActive(true);
        PlayerMoney.Money = money;
        var menu = Build(world);
        Assert.True(world.RunUntil(() => menu.Choice.entries.Count == 7, 2f));

        // Setting IsOn runs the toggle's own change handling, which moves currentCar from the
        // preselected starter to racer.
        menu.Choice.entries[4].toggle!.IsOn = true;
        Assert.Equal("racer", menu.Choice.currentCar!.id);
        Assert.Equal(PlayerMoney.Format(12500), menu.Choice.moneyPriceText!.text);
        menu.Choice.OnApplyButtonPressed();

        // A refused purchase must leave no trace: money, the selected flag, the current car and
        // the car's availability stay as they were, and only the shop panel changes.
        Assert.Equal(left, PlayerMoney.Money);
        Assert.Equal(taken, GameState.DefaultCarSelected);
        Assert.Equal(taken ? "racer" : null, GameState.CurrentCar);
        Assert.Equal(taken, CarSettings.FindCarById("racer")!.Available);
        Assert.Equal(!taken, shopPanel.ActiveSelf);
    }

    [Fact]
    public void TakingAFreeCarMakesItCurrentAnnouncesItAndPutsItOnTheStand()
    {
        using var world = World();
        var menu = Build(world);
        Assert.True(world.RunUntil(() => menu.Choice.entries.Count == 7, 2f));
        string? announced = null;
        GlobalEvents.onDefaultCarSelected += id => announced = id;

        // Picks the second entry because the first is already selected; classic can only be the
        // result if the toggle was followed.
        menu.Choice.entries[1].toggle!.IsOn = true;
        menu.Choice.OnApplyButtonPressed();
        // Gives the controller a few frames to react to the choice and create the model.
        world.Frames(3);

        Assert.Equal("classic", announced);
        Assert.Equal("classic", GameState.CurrentCar);
        Assert.True(GameState.DefaultCarSelected);
        Assert.NotNull(menu.Controller.createdCarModel);
        // The model's holder must refer to the very object in the catalogue, not to an equal copy.
        Assert.Same(CarSettings.FindCarById("classic"), menu.Controller.createdCarModel!.GetComponent<CarStateHolder>()!.state);
    }

    [Fact]
    public void AnOldSavedGameKeepsItsCarAndGetsTheLegacyCarWithoutTheChoice()
    {
        using var world = World();
        // A current car without the DefaultCarSelected flag is what marks an old save. It has to
        // be set before Build, since the menu decides on start-up whether to open the choice.
        GameState.CurrentCar = "van";
        var menu = Build(world);
        world.Frames(3);

        Assert.False(menu.Choice.SceneObject.ActiveSelf);
        Assert.True(GameState.DefaultCarSelected);
        // Asks through a new CarState that has only the id, so the check needs no catalogue entry
        // for the legacy car.
        Assert.True(new CarState { id = MainMenuController.LEGACY_DEFAULT_CAR }.Available);
        Assert.Equal("van", GameState.CurrentCar);
        Assert.NotNull(menu.Controller.createdCarModel);
    }

    [Fact]
    public void WithNoCarToShowThePlaceholderStands()
    {
        using var world = World(emptyCatalogue: true);
        // Marks the choice as already made, so the test concerns only the display of a missing
        // car.
        GameState.DefaultCarSelected = true;
        var menu = Build(world);

        // Null stands for no car and must be accepted: the placeholder appears and currentCar
        // stays null.
        menu.Controller.OnCurrentCarSelected(null);

        Assert.True(menu.Placeholder.ActiveSelf);
        Assert.Null(menu.Controller.currentCar);
    }

    [Fact]
    public void TheLevelPickerStartsOnlyAfterALevelIsChosenAndPassesTheOnlineFlag()
    {
        using var world = World();
        // Scene indices count from 0 in this list, so level 2 is City. The loader scene gets an
        // empty object list so that it can be loaded.
        world.Content.Add("build.json", "{\"scenes\": [\"Start\", \"Menu\", \"City\", \"Loader\"]}");
        world.Content.Add("Scenes/Loader.scene.json", "{\"objects\": []}");
        var picker = world.Create("Picker");
        picker.SetActive(false);
        var start = world.Create("Start", picker);
        start.AddComponent<RectTransform>();
        var button = start.AddComponent<Button>();
        var selection = picker.AddComponent<LevelSelection>();
        selection.startButton = button;
        var choice = world.Create("City", picker);
        choice.AddComponent<RectTransform>();
        var toggle = choice.AddComponent<Toggle>();
        var level = choice.AddComponent<LevelSelectionToggle>();
        level.level = 2;
        level.online = true;
        // Switched on before the picker is activated, to show that activation clears a toggle left
        // on and keeps the start button disabled.
        toggle.IsOn = true;
        picker.SetActive(true);

        Assert.False(toggle.IsOn);
        Assert.False(button.interactable);
        Pointer.Click(choice);
        Assert.True(button.interactable);

        selection.LoadSelectedLevel();
        Assert.Equal(2, ZQ.SceneLoader.Storage.Instance.sceneIndex);
        // The second argument is the fallback for a missing tag. Passing false means that true can
        // only come from the stored online flag.
        Assert.True(SceneTransaction.Instance.Get(SceneTransaction.ONLINE_TAG, false));
    }

    [Fact]
    public void TheCarsBrowserStepsCyclicallyThroughTheAvailableCars()
    {
        using var world = World();
        GameState.DefaultCarSelected = true;
        GameState.CurrentCar = "classic";
        var browserObj = world.Create("Browser");
        browserObj.SetActive(false);
        var browser = browserObj.AddComponent<MainMenuCarsUI>();
        var shown = new List<string>();
        browser.onCarSelected += c => shown.Add(c.id);
        browser.Show();

        browser.OnLeftPressed();
        browser.OnRightPressed();
        browser.OnRightPressed();

        // The available cars run classic, starter, van, truck in catalogue order. Left from
        // classic wraps round to truck, right wraps back to classic, and right again gives
        // starter. Since the handler was attached before Show, the list also proves that Show
        // itself reports no car.
        Assert.Equal(new[] { "truck", "classic", "starter" }, shown);
    }
}
