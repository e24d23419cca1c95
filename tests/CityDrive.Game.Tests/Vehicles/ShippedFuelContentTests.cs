/*
 * Runs the in-car display and the gas station from their templates through whole refuelling flows,
 * using pointer presses on named UI objects as a player would. GameData is loaded and a
 * GameController added before the template is spawned, and the player-in-car event comes before
 * anything that needs the current car. Each test takes a count of logged problems after setup and
 * compares it at the end.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The shipped in-car display and gas station templates, wired as the game uses them.</summary>
public class ShippedFuelContentTests
{
    private static SceneObject Spawn(string template, Vector3 position = default)
    {
        var loaded = Resources.Load<ObjectTemplate>(template);
        Assert.NotNull(loaded);
        return World.Instantiate(loaded!, position, Quaternion.Identity);
    }

    /// <summary>
    /// Counts warnings and worse, leaving out the message about the missing LocalizationManager,
    /// which would otherwise be counted as a problem.
    /// </summary>
    private static int Problems(TestWorld world) =>
        world.Logs.Entries.Count(e => e.Level >= LogLevel.Warning && !e.Message.Contains("LocalizationManager is not assigned", StringComparison.Ordinal));

    [Fact]
    public void TheInCarDisplayDrivesTheCarShowsItsFiguresAndRefuelsFromACanister()
    {
        using var world = new TestWorld(useGameContent: true);
        GameData.Load();
        var controller = world.Add<GameController>("Game");
        var display = Spawn("UI/CarCanvas");
        var canvas = display.GetComponent<CarCanvas>()!;
        var car = new TankCar(world).Drive();
        // The car controller is disabled and the test writes its speed by hand, so the display has
        // a fixed figure to show.
        car.Car.Enabled = false;
        world.Step();
        int before = Problems(world);
        GlobalEvents.OnPlayerInCarStateChanged(true, car.EnterExit);
        // CurrentCar is read after the event has announced that the player is in the car, so these
        // two lines can't be swapped.
        canvas.SetCurrentCar(controller.CurrentCar);
        var fuel = display.GetComponentInChildren<GasolineUI>(true)!;
        fuel.gasoline = car.Tank;

        Assert.True(Pointer.Down("CarCanvas/TouchControls/Gas"));
        car.Car.speed = 42f;
        car.Tank.gasoline = 0.25f;
        world.Run(1f);

        Assert.Equal(1f, car.Car.gasInput, 2);
        // The speed is padded to three digits: 42 reads "042". The gauge shows the tank's level as
        // a fraction, so 0.25 fills a quarter.
        Assert.Equal("042", World.Find("CarCanvas/Speed")!.GetComponent<Text>()!.text);
        Assert.Equal(0.25f, World.Find("CarCanvas/Fuel/Gauge")!.GetComponent<Image>()!.fillAmount, 3);

        Assert.True(Pointer.Click("CarCanvas/Lights"));
        Assert.True(car.Car.highBeamHeadLightsOn);

        GameState.CanisterCount = 2;
        Assert.True(Pointer.Click("CarCanvas/Refuel"));
        // The dialog gets a moment to appear before it is clicked, and another to close
        // afterwards.
        world.Run(0.3f);
        Assert.True(canvas.gasolineRefuelDialog!.IsShown);
        Assert.True(Pointer.Click("CarCanvas/RefuelDialog/Canister"));
        world.Run(0.3f);

        Assert.Equal(1f, car.Tank.gasoline, 3); // full, less what the running engine burnt since
        // One canister fills the tank from a quarter and is used up, leaving one of two.
        Assert.Equal(1, GameState.CanisterCount);
        Assert.False(canvas.gasolineRefuelDialog.IsShown);
        Assert.Equal(before, Problems(world));
    }

    [Fact]
    public void TheGasStationTakesThePistolIntoTheCarChargesAndFillsTheTank()
    {
        using var world = new TestWorld(useGameContent: true);
        GameData.Load();
        PlayerMoney.Money = 1000;
        var controller = world.Add<GameController>("Game");
        var station = Spawn("GasStation/GasStation", new Vector3(0f, 0f, 60f)).GetComponent<GasStation>()!;
        // The car starts 140 units from the station and is moved in later, so its arrival happens
        // while the world is running.
        var car = new TankCar(world, body: true, position: new Vector3(0f, 0f, 200f));
        world.Step();
        int before = Problems(world);
        GlobalEvents.OnPlayerInCarStateChanged(true, car.EnterExit);
        car.Tank.gasoline = 0.5f;

        car.Root.Transform.Position = new Vector3(0f, 0f, 60f);
        world.Frames(3);
        Assert.True(station.CarInPlace);
        // The player gets out and the flap is opened before the pistol is picked up; the flow is
        // played in that order.
        GlobalEvents.OnPlayerInCarStateChanged(false, car.EnterExit);
        car.OpenFlap();
        world.Step();

        station.pistol!.GetComponent<ButtonThumb>()!.OnInteract();
        world.Run(1.2f);
        Assert.True(station.PistolInCar);
        // Half a tank is missing and that is 15 litres, so a full one holds 30. At 20 a litre the
        // bill is 300, which leaves 700 of the 1000 below.
        Assert.Equal(300, station.RefuelCost); // 15 litres at 20

        Assert.True(Pointer.Click("GasStation/Dialog/BuyDialog/Buy/BuyButton"));
        Assert.True(world.RunUntil(() => station.Refueled, 4f));
        Assert.Equal(1f, car.Tank.gasoline);
        Assert.Equal(700, PlayerMoney.Money);

        // Confirming the finished refuelling sends the pistol back, and it needs time to leave the
        // car.
        Assert.True(Pointer.Click("GasStation/Dialog/BuyDialog/Refuelling/OK"));
        world.Run(1.2f);
        Assert.False(station.PistolInCar);
        Assert.Equal(before, Problems(world));
    }
}
