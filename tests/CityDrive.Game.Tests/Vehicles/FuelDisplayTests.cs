/*
 * Checks how the fuel gauge, the low-fuel indicator and the refuel dialog follow a watched tank
 * and change it. Display wires up the interface and a shop, and collects reported levels and
 * refuel events in lists for the tests to inspect. A test usually creates a TankCar in the same
 * world, assigns its tank to Ui.gasoline, then steps frames or uses the dialog. Refuelling goes
 * from the dialog through the UI to the tank, with effects on the canister count, the saved game
 * and the global refuel event.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class FuelDisplayTests
{
    /// <summary>The fuel display with its gauge image, low-fuel indicator and refuel dialog, and a shop with a canister tab.</summary>
    private sealed class Display : IDisposable
    {
        /// <summary>
        /// Created by the field initializer, so the world exists before the constructor loads the
        /// game data and builds objects in it.
        /// </summary>
        public readonly TestWorld World = new();
        public readonly GasolineUI Ui;
        public readonly GasolineRefuelDialog Dialog;
        public readonly GasolineImageFillGradient Gauge;
        public readonly Image GaugeImage;
        public readonly RectTransform Indicator;
        public readonly Toggle CanisterTab;
        /// <summary>
        /// Filled by listeners in the order of the calls, so the last element is the latest level
        /// and the count shows how often the gauge was told.
        /// </summary>
        public readonly List<float> Reported = new();
        public readonly List<GlobalEvents.RefuelType> Refuels = new();

        public Display()
        {
            GameData.Load();
            var root = World.Create("Fuel");
            // The root stays switched off until its parts are connected, so no component wakes
            // with a missing reference. Gauge, dialog and shop are built the same way; the dialog
            // and the shop's panel are left off for the code under test to open.
            root.SetActive(false);
            Indicator = World.Create("Indicator", root).AddComponent<RectTransform>();
            Ui = root.AddComponent<GasolineUI>();
            Ui.indicator = Indicator;
            var gaugeObject = World.Create("Gauge", root);
            gaugeObject.SetActive(false);
            GaugeImage = gaugeObject.AddComponent<Image>();
            Gauge = gaugeObject.AddComponent<GasolineImageFillGradient>();
            Gauge.gradient = new Gradient(new Color(1f, 0f, 0f), new Color(0f, 1f, 0f));
            gaugeObject.SetActive(true);
            var dialogObject = World.Create("Refuel Dialog", root);
            dialogObject.SetActive(false);
            // Without fading, showing and hiding take effect at once, and tests can check IsShown
            // right after a call.
            dialogObject.AddComponent<GUIGroup>().fade = false;
            Dialog = dialogObject.AddComponent<GasolineRefuelDialog>();
            Dialog.ui = Ui;
            Dialog.canisterCountText = World.Create("Count", dialogObject).AddComponent<Text>();
            Dialog.defaultTitle = World.Create("Title", dialogObject);
            Dialog.outOfFuelTitle = World.Create("Out Of Fuel", dialogObject);
            Ui.onGasolineChanged.AddListener(Reported.Add);
            root.SetActive(true);

            var shop = World.Create("Shop");
            shop.SetActive(false);
            var shopBehaviour = shop.AddComponent<ShopBehaviour>();
            var panel = World.Create("Panel", shop);
            panel.SetActive(false);
            shopBehaviour.gui = panel.AddComponent<GUIGroup>();
            CanisterTab = World.Create("Canisters", shop).AddComponent<Toggle>();
            shopBehaviour.canisterTabToggle = CanisterTab;
            shop.SetActive(true);

            GlobalEvents.onRefuel += Refuels.Add;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheGaugeHearsTheWatchedLevelEvery20thFrameAndFullForNoneOrASwitchedOffTank()
    {
        using var d = new Display();
        // No tank is watched yet, so 20 frames bring a single report, and it says full.
        d.World.Frames(20);
        Assert.Equal(new[] { 1f }, d.Reported);

        var car = new TankCar(d.World);
        car.Tank.gasoline = 0.4f;
        d.Ui.gasoline = car.Tank;
        d.World.Frames(20);
        Assert.Equal(0.4f, d.Reported[^1]);
        // One more frame must add nothing: the count stays at two until the next 20 have passed.
        d.World.Step();
        Assert.Equal(2, d.Reported.Count);

        // A lent or racing car: the tank is switched off, the gauge shows full and turns grey.
        car.Tank.Enabled = false;
        // Set by hand, as the listener here only records levels and does not move the image. The
        // fill also decides the colour expected once the tank is back on.
        d.GaugeImage.fillAmount = 0.4f;
        d.World.Frames(20);
        Assert.Equal(1f, d.Reported[^1]);
        Assert.Equal(d.Gauge.disabledColor, d.GaugeImage.color);

        car.Tank.Enabled = true;
        d.World.Step();
        // At a fill of 0.4 the gradient from red to green gives red 1 - 0.4 = 0.6 and green 0.4.
        Assert.Equal(new Color(0.6f, 0.4f, 0f), d.GaugeImage.color);
    }

    [Fact]
    public void TheLowFuelIndicatorPulsesOnlyWhileTheTankCountsAsEmpty()
    {
        using var d = new Display();
        var car = new TankCar(d.World);
        d.Ui.gasoline = car.Tank;
        // A level of exactly useSpeed is the boundary and does not yet count as empty, so the
        // indicator keeps its normal size.
        car.Tank.gasoline = car.Tank.useSpeed;
        d.World.Run(1.5f);
        Assert.Equal(Vector3.One, d.Indicator.Transform.LocalScale);

        car.Tank.gasoline = 0f;
        var seen = new List<float>();
        // Sampling 150 frames in a row catches both ends of the pulse, which swings between scale
        // 1 and 1.2.
        for (int i = 0; i < 150; i++)
        {
            d.World.Step();
            seen.Add(d.Indicator.Transform.LocalScale.X);
        }

        Assert.InRange(seen.Max(), 1.19f, 1.2f);
        Assert.InRange(seen.Min(), 1f, 1.01f);
        car.Tank.gasoline = 0.5f;
        // A single frame after refuelling must restore the exact normal size, wherever in its
        // swing the pulse was.
        d.World.Step();
        Assert.Equal(Vector3.One, d.Indicator.Transform.LocalScale);
    }

    [Fact]
    public void ACanisterFillsTheTankFromAnyLevelAndIsSpentBeforeTheRefillIsSaved()
    {
        using var d = new Display();
        var car = new TankCar(d.World);
        car.Tank.gasoline = 0.05f;
        d.Ui.gasoline = car.Tank;
        GameState.CanisterCount = 3;
        d.Dialog.Show(true);
        Assert.Equal("3", d.Dialog.canisterCountText!.text);
        Assert.True(d.Dialog.IsForwardShown);

        // Starting from 0.05, a canister sets the level to exactly 1, lowers the count from 3 to
        // 2, closes the dialog and raises one event.
        d.Dialog.UseCanister();

        Assert.Equal(1f, car.Tank.gasoline);
        Assert.Equal(2, GameState.CanisterCount);
        Assert.Equal("2", d.Dialog.canisterCountText.text);
        Assert.False(d.Dialog.IsShown);
        Assert.Equal(new[] { GlobalEvents.RefuelType.CANISTER }, d.Refuels);
        // The refill's save already carries the smaller count: the canister cannot come back.
        var stored = GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));
        Assert.Equal(1f, stored.FindFloat(Gasoline.KeyOf("car_a")));
        // The count is stored under a hashed key, so the lookup has to hash the name in the same
        // way.
        Assert.Equal(2, stored.FindInt("canister_count".GetStableHashString()));
    }

    [Fact]
    public void WithoutCanistersTheShopOpensOnItsCanisterTabAndNothingElseChanges()
    {
        using var d = new Display();
        var car = new TankCar(d.World);
        car.Tank.gasoline = 0.2f;
        d.Ui.gasoline = car.Tank;
        d.Dialog.Show(false);

        // The canister count is not set in this test, so the dialog finds none to spend and turns
        // to the shop. It stays open, and the level and the event list are untouched.
        d.Dialog.UseCanister();

        Assert.True(d.CanisterTab.IsOn);
        Assert.True(d.Dialog.IsShown);
        Assert.Equal(0.2f, car.Tank.gasoline);
        Assert.Empty(d.Refuels);
    }

    [Fact]
    public void ACanisterWithNoTankWatchedIsKeptAndRaisesNoRefuel()
    {
        using var d = new Display();
        GameState.CanisterCount = 1;
        d.Dialog.Show(false);

        // Both routes are tried, the dialog's button and the UI method beneath it. Neither may
        // spend the canister when there is no tank to receive it.
        d.Dialog.UseCanister();
        Assert.False(d.Ui.RefuelByCanister());

        Assert.Equal(1, GameState.CanisterCount);
        Assert.Empty(d.Refuels);
        Assert.True(d.Dialog.IsShown);
        Assert.True(d.World.Logs.Contains(LogLevel.Warning, "No fuel tank to refuel from a canister."));
    }

    [Fact]
    public void ARewardedAdAddsHalfATankAndTheDialogStaysOpen()
    {
        using var d = new Display();
        var car = new TankCar(d.World);
        // 0.7 plus the reward of 0.5 would be 1.2, so the expected level of 1 also covers the
        // upper clamp.
        car.Tank.gasoline = 0.7f;
        d.Ui.gasoline = car.Tank;
        d.Dialog.Show(false);
        Assert.False(d.Dialog.IsForwardShown);
        Assert.True(d.Dialog.defaultTitle!.ActiveSelf);

        d.World.Content.Add("Resources/AdsSettings.asset.json",
            "{\"type\": \"AdsSettingsV2\", \"fields\": {\"market\": \"GooglePlay\", \"AdsShowOrder\": [\"EngineAds\"], \"engineAdsZone\": \"reward-spot\"}}");
        // The settings are added to the content before the service is installed, and AllReady lets
        // an ad be shown without waiting for one to load.
        EmbeddedAdsService.Install(d.World.Runtime).AllReady = true;

        d.Dialog.RefuelByAd();
        // The reward arrives some frames after the request, so the world runs until the refuel
        // event appears, for 5 seconds at most.
        d.World.RunUntil(() => d.Refuels.Count > 0, 5f);

        Assert.Equal(1f, car.Tank.gasoline);
        Assert.Equal(new[] { GlobalEvents.RefuelType.AD_VIDEO }, d.Refuels);
        Assert.True(d.Dialog.IsShown);

        // Without a tank the reward still counts as a refuel.
        d.Ui.gasoline = null;
        d.Ui.RefuelByAdReward();
        Assert.Equal(2, d.Refuels.Count);
    }
}
