/*
 * Builds a running car service for tests and drives it through the same controls a player presses.
 * The constructor sets up the world, services, money and game scene before it spawns the bay and
 * screen, then looks both up. Tests then call Entered, Open, Click and PressApply in that order.
 * The steps that change the service let frames run, so the result can be read as soon as they
 * return.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Ownership;

/// <summary>
/// The game's car service bay and screen from the content, over a small game scene whose player
/// sits in the packaged sedan (its own tuning configuration).
/// </summary>
internal sealed class CarServiceRig
{
    public CarServiceRig(int money = 5000)
    {
        World = GarageRig.World(GarageRig.Car("sedan", model: "Cars/sedan/Drivable"));
        Ads = EmbeddedAdsService.Install(World.Runtime);
        Analytics = EmbeddedAnalyticsService.Install(World.Runtime);
        PlayerMoney.Money = money;
        Scene = GameSceneRig.Started(World, inCar: true);
        // The World property hides the engine's World class, so the static calls need the full
        // name.
        CityDrive.Engine.World.Instantiate(Resources.Load<ObjectTemplate>("CarService/CarService")!);
        CityDrive.Engine.World.Instantiate(Resources.Load<ObjectTemplate>("UI/CarServiceScreen")!);
        World.Frames(2);
        Service = CityDrive.Engine.World.FindObjectOfType<CarService>()!;
        Screen = CityDrive.Engine.World.FindObjectOfType<CarServiceUI>(true)!;
        Categories = CarServiceCategoriesHolder.Instance!;
    }

    public TestWorld World { get; }

    public EmbeddedAdsService Ads { get; }

    public EmbeddedAnalyticsService Analytics { get; }

    public GameSceneRig Scene { get; }

    public CarService Service { get; }

    public CarServiceUI Screen { get; }

    public CarServiceCategoriesHolder Categories { get; }

    public TuningController Tuning => Scene.Car.tuningController!;

    /// <summary>In through the zone and the enter button, as the player does.</summary>
    public CarServiceRig Entered()
    {
        Service.SetPlayerInServiceTrigger(true);
        Assert.True(Screen.enterServiceUI!.IsShown);
        Screen.OnEnterService();
        // Long enough for both halves of the entry: the car is placed and held still, then its
        // body is released.
        World.Run(3.2f);
        Assert.True(Service.IsCarInService);
        return this;
    }

    public void Open(CarServiceCategory? category)
    {
        Service.ChangeServiceCategory(category);
        World.Frames(1);
    }

    /// <summary>
    /// Inactive tiles are counted too, so an index means the same tile whether or not others are
    /// hidden.
    /// </summary>
    public ServiceButton Tile(CarServiceCategory category, int index) =>
        Screen.GetUI(category).GetComponentsInChildren<ServiceButton>(true)[index];

    public void Click(CarServiceCategory category, int index)
    {
        var tile = Tile(category, index);
        // Invoking onClick directly would bypass the button's own state, so a hidden or locked
        // tile has to fail here.
        Assert.True(tile.SceneObject.ActiveSelf && tile.button!.interactable, "tile " + index + " is not pressable");
        tile.button.onClick.Invoke();
        World.Frames(1);
    }

    public ServiceApplyButton Apply => Screen.applyButton!;

    public void PressApply()
    {
        Assert.True(Apply.button!.interactable, "apply is not pressable");
        Apply.button.onClick.Invoke();
        World.Frames(1);
    }
}
