/*
 * Tests the price CarSeller offers and the whole sale, from the dialog to the player sitting in
 * another car. The price tests pass a car, a tuning state and a tier list straight to
 * CalculateCarPrice. The sale tests use SaleRig, which starts a game scene with an owned sedan and
 * coupe, the player driving the coupe and 40000 in money. Its helpers buy a tier, sell the driven
 * car and buy the coupe back, so a test can follow the balance through complete rounds.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

public class CarSellerTests
{
    private const string Model = "Cars/sedan/Drivable";

    /// <summary>
    /// The doubled dollar sign makes double braces the placeholders, so the single braces stay part
    /// of the JSON.
    /// </summary>
    private static string Car(string id, string lockType, int cost) =>
        $$"""{"id": "{{id}}", "primaryLock": "NONE", "lockType": "{{lockType}}", "cost": {{cost}}, "gameModel": "{{Model}}"}""";

    /// <summary>
    /// Builds a pistons list in which each option's index equals its position, the order in which
    /// the price adds them up.
    /// </summary>
    private static TuningConfig Tiers(params (LockType Lock, int Price)[] tiers)
    {
        var config = new TuningConfig { pistons = true };
        for (int i = 0; i < tiers.Length; i++)
        {
            config.pistonConfigs.Add(new PerformanceConfig { category = TuningConfig.ID_PISTONS, index = i, primaryLock = tiers[i].Lock, price = tiers[i].Price });
        }
        return config;
    }

    /// <summary>
    /// The tier number says how many options are counted from the start. Tier 3 counts indexes 0 to
    /// 2: 10000 + 0 + 1000 + 2500 = 13500, and 30 percent of that is 4050. The 4000 option at index
    /// 3 is left out.
    /// </summary>
    [Theory]
    [InlineData(10000, 0, 3000)]
    [InlineData(10000, 3, 4050)] // tiers bought for 1000 and 2500
    [InlineData(5, 0, 2)] // 1.5 goes to the even 2
    [InlineData(15, 0, 4)] // 4.5 goes to the even 4
    [InlineData(35, 0, 10)] // 10.5 goes to the even 10
    [InlineData(25, 0, 8)] // 7.5000005 in single precision
    public void TheOfferIsThirtyPercentOfPriceAndBoughtTiersRoundedToEven(int cost, int tier, int offer)
    {
        var config = Tiers((LockType.NONE, 0), (LockType.MONEY, 1000), (LockType.MONEY, 2500), (LockType.MONEY, 4000));
        var state = new TuningState { pistonsTear = tier };
        Assert.Equal(offer, CarSeller.CalculateCarPrice(new CarState { cost = cost }, state, config));
    }

    [Fact]
    public void ATierUnlockedByAnAdOrForFreeAddsNothingToTheOffer()
    {
        // All three options lie below tier 3, but only the one locked by MONEY counts: 30 percent
        // of 10000 + 2000 is 3600.
        var config = Tiers((LockType.NONE, 500), (LockType.AD, 1000), (LockType.MONEY, 2000));
        Assert.Equal(3600, CarSeller.CalculateCarPrice(new CarState { cost = 10000 }, new TuningState { pistonsTear = 3 }, config));
    }

    private sealed class SaleRig
    {
        public SaleRig()
        {
            // Ownership, parked cars, current car and money are all in place before the scene
            // starts below, because the scene reads them as it starts.
            World = GarageRig.World(Car("sedan", "NONE", 0), Car("coupe", "MONEY", 10000));
            CarSettings.FindCarById("coupe")!.Available = true;
            GameData.SetString(GarageRig.PlaceKey("home", 0), "sedan");
            GameData.SetString(GarageRig.PlaceKey("home", 1), "coupe");
            GameState.CurrentCar = "coupe";
            PlayerMoney.Money = 40000;
            Scene = GameSceneRig.Started(World, inCar: true);
            var root = World.Create("Seller");
            // Inactive until the dialog and spawn point are assigned, so the seller wakes fully
            // wired.
            root.SetActive(false);
            var spawn = World.Create("Spawn", root);
            // Far from the origin, so the final position check can tell that the replacement car
            // was brought here.
            spawn.Transform.Position = new System.Numerics.Vector3(40f, 0.5f, 40f);
            Ui = World.Create("Dialog", root).AddComponent<CarSellerUI>();
            Ui.ui = World.Create("Panel", Ui.SceneObject).AddComponent<GUIGroup>();
            Seller = root.AddComponent<CarSeller>();
            Seller.ui = Ui;
            Seller.spawnPoint = spawn.Transform;
            root.SetActive(true);
            World.Frames(2);
        }

        public CityDrive.Engine.Testing.TestWorld World { get; }

        public GameSceneRig Scene { get; }

        public CarSeller Seller { get; }

        public CarSellerUI Ui { get; }

        public CarState Coupe => CarSettings.FindCarById("coupe")!;

        /// <summary>The dialog as the zone opens it for the car the player drives, then the sell button.</summary>
        public void Sell()
        {
            var car = Scene.Controller.CurrentCar!;
            // These fields are filled directly instead of driving a car into the zone. The price
            // is calculated last, as it depends on the car state set just before.
            Seller.isCarIn = true;
            Seller.carRigidbody = car.rigidbody;
            Seller.carState = car.stateHolder!.state;
            Seller.calculatedPrice = Seller.CalculateCarPrice();
            Ui.Show(Seller.carState!, Seller.calculatedPrice, true, Seller.OnSellResult);
            Ui.Sell();
            // Time for the sale and the change of cars to play out before a test checks the
            // result.
            World.Run(3f);
        }

        /// <summary>Buys the next pistons tier as the car service does: free once unlocked, else its price.</summary>
        public void BuyNextTier()
        {
            var tuning = Scene.Controller.CurrentCar!.tuningController!;
            var option = tuning.config!.pistonConfigs[tuning.savedState.pistonsTear + 1];
            // The right side runs only when the option is still locked, so money is taken just
            // once per unlock. A GetMoney that returns false, for lack of funds, fails the test.
            Assert.True(tuning.IsConfigPrimaryUnlocked(option) || PlayerMoney.GetMoney(option.Price));
            tuning.SetPistonsTear(option.index);
            tuning.Unlock(option);
            tuning.Save();
        }

        /// <summary>
        /// Pays the full price, marks the car as owned, parks it and seats the player in a fresh
        /// model. The coupe must have been sold before.
        /// </summary>
        public void BuyBackCoupe()
        {
            Assert.True(PlayerMoney.GetMoney(Coupe.cost));
            CarManagerV2.UnlockCar(Coupe, false);
            Scene.Manager.PlaceCarToGarage(Coupe, Scene.Garage);
            var model = Coupe.InstantiateGameModel(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
            var tuning = model.GetComponent<TuningController>()!;
            // The id has to be set before Initialize and Load, which otherwise would not work on
            // the coupe's records.
            tuning.carId = "coupe";
            tuning.Initialize();
            tuning.Load();
            model.AddComponent<CarStateHolder>().state = Coupe;
            Scene.Controller.ChangePlayerInCarState(true, model.GetComponent<VDX_EnterExitCar>()!, ignoreCameraTransaction: true);
            World.Run(2f);
            // Later calls act on the driven car, so the player must really be in the new model.
            Assert.Same(model, Scene.Controller.CurrentCar!.sceneObject);
        }
    }

    [Fact]
    public void SellingRemovesTheCarAndItsRecordsPaysAndPutsThePlayerIntoTheOtherCarAtTheSpawnPoint()
    {
        var rig = new SaleRig();
        // The rig itself is not disposable, so the test disposes its world.
        using var _ = rig.World;
        rig.BuyNextTier(); // 2000
        Assert.Equal(38000, PlayerMoney.Money);
        bool? reported = null;
        CarSeller.onCarSellFinished += (car, sold) => reported = sold;

        rig.Sell();
        Assert.True(reported);
        Assert.False(rig.Coupe.Available);
        // Tier 1 counts the options below it (the stock one, free): 30 percent of the price alone.
        Assert.Equal(38000 + 3000, PlayerMoney.Money);
        // The marker is also the default here, so both a cleared entry and a removed one pass.
        Assert.Equal(GaragePlace.CAR_NONE, GameData.GetString(GarageRig.PlaceKey("home", 1), GaragePlace.CAR_NONE));
        Assert.Null(TuningController.GetTuningState("coupe"));
        Assert.False(GameData.HasKey(TuningController.UnlockedKey("coupe")));
        // The sedan is the only other owned car, so it becomes current.
        Assert.Equal("sedan", GameState.CurrentCar);
        var current = rig.Scene.Controller.CurrentCar!;
        Assert.Equal("sedan", current.stateHolder!.state!.id);
        Assert.True(rig.Scene.Controller.IsPlayerInCar);
        var offset = rig.Seller.spawnPoint!.Position - current.transform.Position;
        Assert.True(new System.Numerics.Vector2(offset.X, offset.Z).Length() < 1f); // no ground here: it may fall, not move aside
    }

    [Fact]
    public void SellingAndBuyingBackMakesNoMoneyTheTiersMustBeBoughtAgain()
    {
        var rig = new SaleRig();
        using var _ = rig.World;
        rig.BuyNextTier();
        // Taken after the first tier was bought: 40000 - 2000 = 38000.
        int start = PlayerMoney.Money;

        // The second round sells a car that was itself bought back, so records left over from the
        // first sale would show up as a free tier. The balance goes from 38000 to 29000 and then
        // to 20000.
        for (int round = 0; round < 2; round++)
        {
            rig.Sell();
            rig.BuyBackCoupe();
            rig.BuyNextTier(); // the sale took the bought tier with it: it costs again
        }

        // Each round: +3000 for the car, -10000 for the car, -2000 for the tier again.
        Assert.Equal(start + 2 * (3000 - 10000 - 2000), PlayerMoney.Money);
    }
}
