/*
 * Checks the data side of car tuning: how a TuningConfig turns its stock values and option lists
 * into a TuningState, and how single options report name, price and lock. The state tests build a
 * small config with Config(), ask it for the default or a random state, and compare indexes with
 * the list sizes and positions with the 0 to 1 range. Tests that draw random states, read GameData
 * or load shipped content first open a TestWorld, which is disposed when the test ends.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;
using Xunit;

namespace CityDrive.Game.Tests.Ownership;

public class TuningConfigTests
{
    /// <summary>
    /// The list sizes set the index ranges the tests expect: three paints give 0 to 2, two wheels 0
    /// to 1. Categories left out here, such as brakes and secondary stroboscopes, stay empty so
    /// that the empty-list case is covered too.
    /// </summary>
    private static TuningConfig Config(int pistons = 4) => new()
    {
        chasisMaterialConfigs = { new MaterialConfig(), new MaterialConfig(), new MaterialConfig() },
        wheelsConfig = new WheelsConfig { wheels = { new WheelConfig { minDiscSize = 0.5f, maxDiscSize = 1.5f }, new WheelConfig { minDiscSize = 1f, maxDiscSize = 2f } } },
        spoilerConfigs = { new BodyKitConfig(), new BodyKitConfig() },
        policeFlasherConfigs = { new BodyKitConfig(), new BodyKitConfig(), new BodyKitConfig() },
        mainStroboscopeConfigs = { new SymmetricBodyKitConfig(), new SymmetricBodyKitConfig() },
        pistonConfigs = TuningRig.Tiers<PerformanceConfig>(pistons, (_, _) => { }),
        turboConfigs = TuningRig.Tiers<TurboConfig>(2, (_, _) => { }),
        defaultPoliceFlasher = 2,
        defaultMainStroboscope = 1,
        defaultSubwoofer = 3,
        defaultSubwooferColor = Color.Red,
    };

    [Fact]
    public void DefaultStateTakesTheStockValuesAsPositions()
    {
        var config = Config();
        config.defaultWheel = 1;
        config.defaultPistons = 2;
        var state = config.DefaultState;

        // Clearance and camber are stored as positions in a range, not as physical values. With
        // suspension running from 0.05 to 0.5, a stock 0.2 gives 0.15 / 0.45 = 1/3; with camber
        // from -5 to 2, a stock 0 gives 5/7.
        Assert.Equal(1f / 3f, state.frontClirrens, 5);
        Assert.Equal(1f / 3f, state.rearClirrens, 5);
        Assert.Equal(5f / 7f, state.frontCamber, 5);
        Assert.Equal(5f / 7f, state.rearCamber, 5);
        // One position per wheel, marking where size 1 lies between its disc limits: (1 - 0.5) /
        // (1.5 - 0.5) = 0.5 and (1 - 1) / (2 - 1) = 0.
        Assert.Equal(new List<float> { 0.5f, 0f }, state.wheelDiscSizes);
        Assert.Equal("PLAYER", state.carNumber);
        Assert.Equal(Color.White, state.chasisColor);
        Assert.Equal(Color.Clear, state.glassColor);
        Assert.Equal(1, state.wheel);
        Assert.Equal(2, state.pistonsTear);
        Assert.Equal(Color.Red, state.subwoowerColor);
        // Each read must build a new list, or a disc size changed on one car would leak into the
        // next default state.
        Assert.NotSame(state.wheelDiscSizes, config.DefaultState.wheelDiscSizes);
        Assert.Empty(new TuningConfig().wheelConfigs);
    }

    /// <summary>
    /// One requested tier is cut to each category's own last index: tier 7 gives 3 with four
    /// pistons but 1 with two turbos. A negative tier or an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 3)]
    [InlineData(1, 4, 1)]
    [InlineData(-2, 4, 0)]
    [InlineData(5, 0, 0)]
    public void RandomStateClampsTheTierPerCategory(int tier, int pistons, int expected)
    {
        using var world = new TestWorld();
        var state = Config(pistons).GenerateRandomState(tier, transparentWindowColor: false, usePoliceLights: false);

        Assert.Equal(expected, state.pistonsTear);
        Assert.Equal(Maths.Clamp(tier, 0, 1), state.turboTear);
        Assert.Equal(0, state.brakesTear);
    }

    [Fact]
    public void RandomStatesStayInTheirRanges()
    {
        using var world = new TestWorld(seed: 7);
        var config = Config();
        for (int i = 0; i < 200; i++)
        {
            var state = config.GenerateRandomState(1, transparentWindowColor: false, usePoliceLights: false);

            Assert.InRange(state.chasisMaterial, 0, 2);
            Assert.InRange(state.wheel, 0, 1);
            Assert.InRange(state.spoiler, 0, 1);
            Assert.InRange(state.frontClirrens, 0f, 1f);
            Assert.Equal(state.frontClirrens, state.rearClirrens);
            // Random camber covers only 5/7 to 6/7 of the range, which is 0 to 1 on the scale from
            // -5 to 2; the margin absorbs float rounding.
            Assert.InRange(state.frontCamber, 5f / 7f - 1e-5f, 6f / 7f + 1e-5f);
            Assert.InRange(state.rearCamber, 5f / 7f - 1e-5f, 6f / 7f + 1e-5f);
            Assert.Equal(1f, state.glassColor.A);
            Assert.Equal(1f, state.chasisColor.A);
            Assert.InRange(state.wheelDiscSizes![state.wheel], 0f, 1f);
            // Without police lights the stock lights stay; subwoofer and its colour are never drawn.
            Assert.Equal(2, state.policeFlasher);
            Assert.Equal(1, state.mainStroboscope);
            // The stock index 3 comes through unchanged although this config lists no subwoofers,
            // so defaults are not cut to the list size here.
            Assert.Equal(3, state.subwoofer);
            Assert.Equal(Color.Red, state.subwoowerColor);
        }
    }

    [Fact]
    public void RandomStateWithPoliceLightsDrawsThemAmongTheirOptions()
    {
        using var world = new TestWorld(seed: 3);
        var config = Config();
        var flashers = new HashSet<int>();
        for (int i = 0; i < 100; i++)
        {
            var state = config.GenerateRandomState(0, transparentWindowColor: true, usePoliceLights: true);
            Assert.InRange(state.policeFlasher, 0, 2);
            Assert.InRange(state.mainStroboscope, 0, 1);
            // No options in those categories: index 0.
            Assert.Equal(0, state.secondaryStroboscope);
            flashers.Add(state.policeFlasher);
        }
        // A hundred draws from three flashers must meet all of them, which shows that the index is
        // really drawn and the last option can be reached.
        Assert.Equal(3, flashers.Count);
    }

    [Fact]
    public void OptionKindsReadTheirSharedAssets()
    {
        Assert.Equal("STOCK", new PerformanceConfig { index = 0 }.configName);
        Assert.Equal("STOCK", new PerformanceConfig { index = -1 }.configName);
        Assert.Equal("TIER 2", new GearBoxConfig { index = 2 }.configName);

        // A body kit takes its price from its entity. Without one the kit's own 500 is ignored,
        // Price reads 0 and setting it has no effect.
        var bare = new BodyKitConfig { price = 500 };
        Assert.Equal(0, bare.Price);
        Assert.Null(bare.prefab);
        Assert.Equal(Color.White, bare.IconColor);
        bare.Price = 9;
        Assert.Equal(0, bare.Price);
        var entity = new BodyKitEntity { Name = "Wing", price = 4000 };
        var kit = new BodyKitConfig { entity = entity };
        // The setter writes through to the entity, so kits sharing that entity would all see the
        // new price.
        kit.Price = 4500;
        Assert.Equal(4500, entity.price);
        Assert.Equal("Wing", kit.configName);

        // A paint reports itself as locked whatever its own field says, and uses its own price
        // only until material settings are assigned.
        var paint = new MaterialConfig { price = 10, lockedAlways = false };
        Assert.True(paint.LockedAlways);
        Assert.Equal(10, paint.Price);
        paint.materialSettings = new CarMaterialSettings { Name = "Pearl", price = 700 };
        Assert.Equal(700, paint.Price);
        Assert.Equal("Pearl", paint.configName);
        Assert.Equal(string.Empty, new BaseConfig().configName);
        Assert.Equal("Rims", new BaseConfig { icon = new Sprite("Rims") }.configName);
    }

    [Fact]
    public void SecondaryLockOnlyTestsTheMission()
    {
        using var world = new TestWorld();
        var option = new BaseConfig { secondaryLock = LockType.MISSION, missionId = "m1" };
        Assert.False(option.SecondaryUnlocked);
        GameData.SetInt("m1_completed", 1);
        Assert.True(option.SecondaryUnlocked);
        // A secondary lock of any kind but MISSION does not hold an option back, as the MONEY case
        // shows.
        Assert.True(new BaseConfig { secondaryLock = LockType.MONEY }.SecondaryUnlocked);
    }

    [Fact]
    public void TheShippedSedanConfigurationLoads()
    {
        using var world = new TestWorld(useGameContent: true);
        var config = Resources.Load<TuningConfig>("Tuning/SedanTuning")!;

        Assert.True(config.chasisMaterialConfigs.Count >= 2 && config.chasisMaterialConfigs.All(p => p.material is not null && p.materialSettings is not null));
        Assert.True(config.wheelConfigs.Count >= 2 && config.wheelConfigs.All(w => w.prefab is not null));
        Assert.True(config.clirrens && config.wheelCamber && config.glassColor);
        Assert.True(config.pistonConfigs.Count >= 2);
        Assert.NotNull(config.spoilerConfigs[1].prefab);
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }
}
