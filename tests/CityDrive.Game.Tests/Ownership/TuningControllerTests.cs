/*
 * Drives a TuningController on a spawned car and checks what its setters, saving and loading do to
 * the state, the car's parts and the stored GameData. Each test opens a world with
 * TuningRig.NewWorld(), mostly builds a TuningRig whose callback adjusts the config, and takes a
 * car from Loaded(), which is already initialized and loaded. Setters change currentState and the
 * visible car; Save stores that state and Revert returns to savedState. GameData and PrefabPool
 * are shared by the cars of one world, which is how a second car can read what the first one
 * saved.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;
using Xunit;

namespace CityDrive.Game.Tests.Ownership;

public class TuningControllerTests
{
    /// <summary>
    /// Turns on the five performance categories. Tier 0 of the torque, speed, brake, inertia and
    /// weight values is zero, because they are changes to the car's stock values; the gearbox tiers
    /// hold complete values, such as 5 + i gears.
    /// </summary>
    private static void Performance(TuningConfig c)
    {
        c.pistons = true;
        c.pistonConfigs = TuningRig.Tiers<PerformanceConfig>(3, (t, i) => { t.engineTorque = 100 * i; t.maxSpeed = 10 * i; t.maxSoundPitch = 0.1f * i; });
        c.brakes = true;
        c.brakeConfigs = TuningRig.Tiers<PerformanceConfig>(2, (t, i) => t.brakeTorque = 200 * i);
        c.turbo = true;
        c.turboConfigs = TuningRig.Tiers<TurboConfig>(2, (t, i) => { t.useTurbo = i > 0; t.engineInertia = -0.25f * i; t.useExhaustFlame = i > 0; });
        c.gearbox = true;
        c.gearBoxConfigs = TuningRig.Tiers<GearBoxConfig>(2, (t, i) => { t.totalGears = 5 + i; t.gearShiftingDelay = 0.3f - 0.1f * i; t.gearShiftingTreshold = 0.8f + 0.1f * i; });
        c.weightReduction = true;
        c.weightReductionConfigs = TuningRig.Tiers<WeightReductionConfig>(2, (t, i) => t.weightReduction = 100 * i);
    }

    [Fact]
    public void LoadWithoutAnEntryAppliesAndSavesTheStockStateAtOnce()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, c => c.defaultChasisColor = new Color(0.2f, 0.4f, 0.6f, 1f));
        var tuning = rig.Loaded();

        Assert.Equal(rig.Config.DefaultState.Serialize(), GameData.GetString(tuning.PrefsTag));
        // Both states hold the same content but must be separate objects, otherwise editing the
        // current state would also change what Revert goes back to.
        Assert.Equal(tuning.currentState.Serialize(), tuning.savedState.Serialize());
        Assert.NotSame(tuning.currentState, tuning.savedState);
        // Loading records the stock wheel, index 0, as unlocked, so the player owns it without
        // buying it.
        Assert.Equal("""{"array":[{"category":"wheel","parts":[0]}]}""", GameData.GetString(tuning.PartsPrefsTag));
        Assert.Equal("tuned".GetStableHashString(), tuning.PrefsTag);
        Assert.Equal("tuned_unlocked".GetStableHashString(), tuning.PartsPrefsTag);

        // The body shows this car's own tinted copy of the paint; the asset itself is untouched.
        var paint = TuningRig.BodyPaint(tuning);
        Assert.NotSame(rig.Paint, paint);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), paint.GetColor(MaterialPainter.MASK_COLOR));
        Assert.Equal(0.4f, paint.GetFloat("_Metallic"));
        Assert.Equal(0.7f, paint.GetFloat("_Glossiness"));
        // The tint must never reach the shared asset, since other cars using the same paint would
        // change colour with this one.
        Assert.False(rig.Paint.HasProperty(MaterialPainter.MASK_COLOR));
        // The combined and the separated body use the same material instance, so one colour change
        // shows on both.
        Assert.Same(paint, tuning.Transform.Find("Combined/Shell")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials[0]);
        // The stock clearance position of 1/3 is turned back into a distance: 0.05 + 0.45 / 3 =
        // 0.2.
        Assert.Equal(0.2f, tuning.carController!.FrontLeftWheelCollider!.wheelCollider!.suspensionDistance, 4);
        Assert.Equal(0f, tuning.carController.RearRightWheelCollider!.camber, 4);
    }

    [Fact]
    public void LoadAppliesTheSavedStateWithIndexesAndPositionsClamped()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, Performance);
        // The entry mixes values below and above their ranges and leaves out many fields, so it
        // tests both clamping and partial data.
        GameData.SetString("tuned".GetStableHashString(),
            """{"chasisMaterial": -4, "wheel": 9, "frontClirrens": 3, "rearClirrens": -1, "frontCamber": 1, "pistonsTear": 5, "brakesTear": -2, "carNumber": "XY 77"}""");
        var tuning = rig.Loaded();

        var s = tuning.currentState;
        // Indexes are cut to the option lists and positions to 0 to 1: wheel 9 becomes 1,
        // clearance 3 becomes 1 and -1 becomes 0.
        Assert.Equal((0, 1, 1f, 0f, 2, 0), (s.chasisMaterial, s.wheel, s.frontClirrens, s.rearClirrens, s.pistonsTear, s.brakesTear));
        var car = tuning.carController!;
        // The ends of the position range give the ends of the physical range: 1 is 0.5 and 0 is
        // 0.05 for suspension, and 1 is 2 for camber.
        Assert.Equal(0.5f, car.FrontRightWheelCollider!.wheelCollider!.suspensionDistance, 4);
        Assert.Equal(0.05f, car.RearLeftWheelCollider!.wheelCollider!.suspensionDistance, 4);
        Assert.Equal(2f, car.FrontLeftWheelCollider!.camber, 4);
        // Tier 5 of three pistons is tier 2, and its values are added to the stock ones.
        Assert.Equal(1200f, car.engineTorque);
        Assert.Equal(200f, car.maxspeed);
        Assert.Equal(1.7f, car.maxHighSoundPitch, 4);
        // A present entry is not rewritten by loading.
        Assert.Contains("\"wheel\": 9", GameData.GetString(tuning.PrefsTag));
    }

    /// <summary>
    /// The three inputs fail in different ways: JSON that is cut short, a field of the wrong type,
    /// and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"wheel\": ")]
    [InlineData("{\"wheel\": \"sport\"}")]
    [InlineData("[]")]
    public void AnUnreadableEntryShowsTheStockStateAndIsKeptAside(string stored)
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        string key = "tuned".GetStableHashString();
        GameData.SetString(key, stored);
        // An unrelated entry shows that recovery touches only this car's own keys.
        GameData.SetString("other".GetStableHashString(), "keep");
        var tuning = rig.Loaded();

        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot parse tuning config"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "cannot be read"));
        Assert.Equal(rig.Config.DefaultState.Serialize(), tuning.currentState.Serialize());
        Assert.Equal(rig.Config.DefaultState.Serialize(), GameData.GetString(key));
        // The bad text is copied under a second key before the stock state replaces it, so the
        // player's data is not lost. That key is the hash of the already hashed key plus the
        // suffix.
        Assert.Equal(stored, GameData.GetString((key + "_unreadable").GetStableHashString()));
        Assert.Equal("keep", GameData.GetString("other".GetStableHashString()));
    }

    [Fact]
    public void AnUnreadableUnlockedEntryIsKeptAsideBeforeItIsRewritten()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        string key = "tuned_unlocked".GetStableHashString();
        // The number 5 stands where the list of categories belongs, so the entry is valid JSON
        // with the wrong shape.
        GameData.SetString(key, "{\"array\": 5}");
        var tuning = rig.Loaded();

        Assert.True(world.Logs.Contains(LogLevel.Error, "cannot be read"));
        Assert.Equal("{\"array\": 5}", GameData.GetString((key + "_unreadable").GetStableHashString()));
        // After the failed read the list starts again with only the stock wheel.
        Assert.Equal(new[] { 0 }, tuning.UnlockedParts[TuningConfig.ID_WHEEL]);
    }

    [Fact]
    public void ApplyingAMissingStateShowsTheStockOne()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        var tuning = rig.Loaded();
        tuning.SetWheel(1);

        // Text that cannot be parsed yields no usable state. ApplyState then falls back to the
        // stock state and logs an error, which is why wheel 1 goes back to 0.
        tuning.ApplyState(TuningState.FromJson("garbage"));

        Assert.Equal(0, tuning.currentState.wheel);
        Assert.True(world.Logs.Contains(LogLevel.Error, "no readable tuning state"));
    }

    [Fact]
    public void SaveRevertAndUnlockedOptionsSurviveASecondCar()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        var tuning = rig.Loaded();
        tuning.SetWheel(1);
        tuning.SetCarNumber("TUNED");
        tuning.Unlock(rig.Config.wheelConfigs[1]);
        // The second call repeats the first on purpose; the check on the second car expects index
        // 1 only once.
        tuning.Unlock(rig.Config.wheelConfigs[1]);
        tuning.Save();
        // These two changes come after Save, so Revert must drop them and bring back wheel 1 and
        // the clear glass.
        tuning.SetWheel(0);
        tuning.SetGlassColor(new Color(1f, 0f, 0f, 1f));

        tuning.Revert();
        Assert.Equal(1, tuning.currentState.wheel);
        Assert.Equal(0f, tuning.currentState.glassColor.A);

        // A new car from the same rig has the same tag, so it reads the entries written by the
        // first one.
        var again = rig.Loaded();
        Assert.Equal(tuning.savedState.Serialize(), again.currentState.Serialize());
        Assert.Equal("TUNED", again.currentState.carNumber);
        // Each option is recorded once, however often it is applied; the stock wheel is not added again on a start.
        Assert.Equal(new[] { 0, 1 }, again.UnlockedParts[TuningConfig.ID_WHEEL]);
        // The lookup goes by category and index, not by object, so a freshly made option with a
        // MONEY lock counts as unlocked.
        Assert.True(again.IsConfigUnlocked(new BaseConfig { category = TuningConfig.ID_WHEEL, index = 1, primaryLock = LockType.MONEY }));
    }

    [Fact]
    public void DrivingValuesComeFromTheStockValuesAndTheCurrentTiers()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, Performance);
        var tuning = rig.Loaded();
        var car = tuning.carController!;
        Assert.Equal((1000f, 180f, 1500f, 5, false, false), (car.engineTorque, car.maxspeed, car.brakeTorque, car.totalGears, car.useTurbo, car.useExhaustFlame));

        tuning.SetPistonsTear(2);
        tuning.SetBrakesTear(1);
        tuning.SetTurboTear(1);
        tuning.SetGearBoxTear(1);
        tuning.SetWeightReduction(1);
        // Recalculating twice must give the same result as once. Values start from the stock ones
        // each time; adding to the car's current torque would give 1400 instead of 1200.
        tuning.RecalculateControllerValues();
        tuning.RecalculateControllerValues();

        Assert.Equal(1200f, car.engineTorque);
        Assert.Equal(200f, car.maxspeed);
        Assert.Equal(1700f, car.brakeTorque);
        // The turbo's negative change lowers the stock inertia: 1 - 0.25 = 0.75. Weight reduction
        // likewise takes 100 off a mass of 1000.
        Assert.Equal(0.75f, car.engineInertia, 4);
        Assert.True(car.useTurbo && car.useExhaustFlame);
        Assert.Equal(6, car.totalGears);
        Assert.Equal(0.2f, car.gearShiftingDelay, 4);
        Assert.Equal(0.9f, car.gearShiftingThreshold, 4);
        Assert.Equal(900f, car.rigid!.mass);
        // The speed table per gear has to grow with the gearbox, or the sixth gear would have no
        // entry.
        Assert.Equal(6, car.maxSpeedForGear.Length);

        // Nothing was saved after loading, so the saved state is still the stock one and all tiers
        // fall back to 0.
        tuning.Revert();
        Assert.Equal((1000f, 1500f, 1000f), (car.engineTorque, car.brakeTorque, car.rigid.mass));
    }

    [Fact]
    public void ACarOfferingNothingStillGetsItsStockDrivingValues()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, c =>
        {
            c.chasisMaterial = c.chasisColor = c.wheels = c.wheelColor = c.glassColor = false;
            c.clirrens = c.wheelCamber = c.carNumber = c.wheelDiscSize = false;
        });
        var tuning = rig.Loaded();
        var car = tuning.carController!;
        // Wrong values are planted so that the later check proves ApplyState writes the stock ones
        // again, even with no performance category on offer.
        car.engineTorque = 1f;
        car.maxspeed = 2f;

        // Both requests belong to categories that are switched off, so the wheel stays 0 and the
        // suspension stays at its stock 0.2.
        tuning.ApplyState(new TuningState { wheel = 1, frontClirrens = 1f });

        Assert.Equal((1000f, 180f), (car.engineTorque, car.maxspeed));
        Assert.Equal(0, tuning.currentState.wheel);
        Assert.Equal(0.2f, car.FrontLeftWheelCollider!.wheelCollider!.suspensionDistance, 4);
    }

    /// <summary>
    /// NONE needs no record, while MONEY, AD, SOCIAL and LOCKED_ALWAYS are decided by whether the
    /// option was recorded through Unlock. The number 2 passes without a record, like NONE.
    /// </summary>
    [Theory]
    [InlineData(LockType.NONE, false, true)]
    [InlineData(LockType.MONEY, false, false)]
    [InlineData(LockType.MONEY, true, true)]
    [InlineData(LockType.AD, true, true)]
    [InlineData(LockType.SOCIAL, false, false)]
    [InlineData(LockType.LOCKED_ALWAYS, true, true)]
    [InlineData((LockType)2, false, true)]
    public void PrimaryLocksAreUnlockedByTheirRule(LockType lockType, bool recorded, bool expected)
    {
        using var world = TuningRig.NewWorld();
        var tuning = new TuningRig(world).Loaded();
        var option = new BaseConfig { category = "spoiler", index = 2, primaryLock = lockType };
        if (recorded)
        {
            tuning.Unlock(option);
        }

        Assert.Equal(expected, tuning.IsConfigPrimaryUnlocked(option));
        // The option sets no secondary lock, so the full check must agree with the primary one.
        Assert.Equal(expected, tuning.IsConfigUnlocked(option));
    }

    [Fact]
    public void MissionLocksAlwaysLockedOptionsAndStockOptions()
    {
        using var world = TuningRig.NewWorld();
        var tuning = new TuningRig(world).Loaded();
        var mission = new BaseConfig { category = "doors", index = 1, primaryLock = LockType.MISSION, missionId = "race_1" };
        Assert.False(tuning.IsConfigUnlocked(mission));
        // Missions are read from GameData when asked, so completing one opens the option without a
        // call to Unlock.
        GameData.SetInt("race_1_completed", 1);
        Assert.True(tuning.IsConfigUnlocked(mission));

        var secondary = new BaseConfig { category = "doors", index = 2, secondaryLock = LockType.MISSION, missionId = "race_2" };
        Assert.False(tuning.IsConfigUnlocked(secondary));
        // Being a default option outranks the unfinished mission race_2.
        secondary.IsDefaultConfig = true;
        Assert.True(tuning.IsConfigUnlocked(secondary));

        // Paints are the exception: MaterialConfig always reports itself as locked, so Unlock
        // leaves no record and even the default flag does not open it.
        var paint = new MaterialConfig { category = TuningConfig.ID_CHASIS_MAT, index = 1, IsDefaultConfig = true };
        tuning.Unlock(paint);
        Assert.False(tuning.UnlockedParts.ContainsKey(TuningConfig.ID_CHASIS_MAT));
        Assert.False(tuning.IsConfigUnlocked(paint));
    }

    [Fact]
    public void WheelsComeFromThePoolAndShareOneTintedMaterial()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        var tuning = rig.Loaded();
        // The copy keeps hold of the four stock wheels, so they can still be checked after the
        // swap.
        var stock = PrefabPool.Entries[rig.StockWheel].ToArray();
        Assert.Equal(4, stock.Length);

        // The colour is set while the stock wheels are mounted, so finding it on the sport wheels
        // proves that a wheel change carries it over.
        tuning.SetWheelColor(Color.Red);
        tuning.SetWheel(1);

        // Removed wheels are switched off and stay in the pool instead of being destroyed.
        Assert.All(stock, w => Assert.False(w.ActiveSelf));
        var sport = PrefabPool.Entries[rig.SportWheel];
        Assert.Equal(4, sport.Count);
        var materials = sport.Select(w => w.GetComponent<MeshRenderer>()!.sharedMaterials[0]).Distinct().ToArray();
        Assert.Single(materials);
        Assert.Same(tuning.wheelMaterial, materials[0]);
        Assert.Equal(Color.Red, materials[0].color);
        Assert.Same(tuning.carController!.FrontLeftWheelCollider!.wheelModel, sport[0].Transform.Parent);
        Assert.Equal(4, tuning.wheelScales.Count);

        tuning.SetWheel(0);
        // Going back must reuse the four pooled wheels; a count of 8 would mean that new ones were
        // created.
        Assert.Equal(4, PrefabPool.Entries[rig.StockWheel].Count);
        Assert.All(sport, w => Assert.False(w.ActiveSelf));
    }

    [Fact]
    public void DiscSizeScalesTheRimsOfWheelsThatAllowIt()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        var tuning = rig.Loaded();
        tuning.SetWheel(1);

        // The first argument is the wheel index and the second a position from 0 to 1, so 2 is cut
        // to 1, the largest disc.
        tuning.SetWheelDiscSize(1, 2f);

        Assert.Equal(1f, tuning.currentState.wheelDiscSizes![1]);
        var rim = PrefabPool.Entries[rig.SportWheel][0].GetComponent<MeshFilter>()!.mesh!.vertices;
        Assert.Equal(new Vector3(0f, 0.15f, 0f), rim[0]);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), rim[2]);

        // The stock wheel has no rim scaler: the position is still stored.
        tuning.SetWheel(0);
        tuning.SetWheelDiscSize(0, 0.25f);
        Assert.Equal(0.25f, tuning.currentState.wheelDiscSizes[0]);
    }

    /// <summary>
    /// The alpha from 0 to 1 is mapped to a strength of 0.1 to 1, so the glass keeps a slight tint
    /// even at 0. For 0.5 this gives 0.1 + 0.9 * 0.5 = 0.55, while the state keeps the plain alpha.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.55f)]
    public void GlassTintStrengthFollowsTheAlpha(float alpha, float strength)
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        var tuning = rig.Loaded();

        tuning.SetGlassColor(new Color(0.1f, 0.2f, 0.3f, alpha));

        var glass = TuningRig.WindowMaterial(tuning);
        Assert.NotSame(rig.Glass, glass);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, strength), glass.color);
        Assert.Equal(alpha, tuning.currentState.glassColor.A);
    }

    [Fact]
    public void AnUncolourablePaintIgnoresTheBodyColour()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world);
        var tuning = rig.Loaded();
        tuning.SetChasisMaterial(1);

        tuning.SetChasisColor(Color.Green);

        // The chosen colour is stored even though this paint shows white, so it reappears once a
        // paint that takes colour is chosen.
        Assert.Equal(Color.Green, tuning.currentState.chasisColor);
        Assert.Equal(Color.White, TuningRig.BodyPaint(tuning).GetColor(MaterialPainter.MASK_COLOR));
        tuning.SetChasisMaterial(0);
        Assert.Equal(Color.Green, TuningRig.BodyPaint(tuning).GetColor(MaterialPainter.MASK_COLOR));
    }

    [Fact]
    public void BodyKitsAreMountedOnceAndAKitWithoutTemplateRemovesTheOldOne()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, c =>
        {
            c.spoilers = true;
            c.spoilerConfigs = new List<BodyKitConfig> { TuningRig.Kit("spoiler", 0, null), TuningRig.Kit("spoiler", 1, TuningRig.WingKit) };
        });
        var tuning = rig.Loaded();

        tuning.SetSpoiler(1);
        // Applying the state again must not mount a second wing; the pool would then hold two
        // entries.
        tuning.ApplyCurrentState();
        tuning.ApplyCurrentState();

        var wings = PrefabPool.Entries[TuningRig.WingKit];
        Assert.Single(wings);
        Assert.True(wings[0].ActiveSelf);
        // This kit names no opening part, so it hangs on the chassis itself.
        Assert.Same(tuning.carController!.chassis!.Transform, wings[0].Transform.Parent);
        Assert.NotNull(tuning.currentSpoiler);
        // The spoiler takes the body's colour, so the two have to match after mounting.
        Assert.Equal(TuningRig.BodyPaint(tuning).GetColor(MaterialPainter.MASK_COLOR), tuning.currentSpoiler!.sharedMaterials[0].GetColor(MaterialPainter.MASK_COLOR));

        tuning.SetSpoiler(0);
        Assert.False(wings[0].ActiveSelf);
        // The reference has to be cleared with the kit, or later colour changes would still go to
        // a spoiler that is back in the pool.
        Assert.Null(tuning.currentSpoiler);
    }

    [Fact]
    public void AKitOnAnOpeningPartFollowsTheBodyBeingSwitched()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, c =>
        {
            c.spoilers = true;
            c.spoilerConfigs = new List<BodyKitConfig> { TuningRig.Kit("spoiler", 0, null), TuningRig.Kit("spoiler", 1, TuningRig.WingKit, CarPartType.TRUNK) };
        });
        var tuning = rig.Loaded();
        tuning.SetSpoiler(1);
        var wing = PrefabPool.Entries[TuningRig.WingKit][0].Transform;
        var trunk = tuning.Transform.Find("Separated/Trunk")!;
        Assert.Same(trunk, wing.Parent);

        // The combined body has no separate trunk to follow, so the kit moves to the chassis and
        // returns once the parts are separate again.
        tuning.carBehaviour!.Chasis = CarBehaviour.ChasisType.COMBINED;
        Assert.Same(tuning.carController!.chassis!.Transform, wing.Parent);
        tuning.carBehaviour.Chasis = CarBehaviour.ChasisType.SEPARATED;
        Assert.Same(trunk, wing.Parent);
    }

    [Fact]
    public void FrontDoorsOpenAsTheOptionSaysTheRightOneMirrored()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, c =>
        {
            c.doors = true;
            c.doorConfigs = new List<DoorsConfig>
            {
                new() { rotate = true },
                new() { move = true, rotate = true, position = new Vector3(0.1f, 0f, 0.2f), rotation = new Vector3(0f, 70f, 0f) },
            };
        });
        var tuning = rig.Loaded();

        // Two options exist, so index 3 is cut to 1, the one that both moves and rotates.
        tuning.SetDoors(3);

        Assert.Equal(1, tuning.currentState.door);
        var left = tuning.Transform.Find("Separated/Door FL")!.SceneObject.GetComponent<InteractiveCarPart>()!;
        var right = tuning.Transform.Find("Separated/Door FR")!.SceneObject.GetComponent<InteractiveCarPart>()!;
        Assert.True(left.moveOnInteract && right.moveOnInteract);
        // The offset is added to the closed position: (-0.9, 0.8, 0.4) + (0.1, 0, 0.2) = (-0.8,
        // 0.8, 0.6). For the right door the x offset and the y angle change sign, so 0.9 becomes
        // 0.8 and 70 becomes -70.
        Assert.True(Vector3.Distance(new Vector3(-0.8f, 0.8f, 0.6f), left.targetLocalPosition) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.8f, 0.8f, 0.6f), right.targetLocalPosition) < 1e-5f);
        Assert.Equal(70f, left.targetLocalRotation.Y, 3);
        Assert.Equal(-70f, right.targetLocalRotation.Y, 3);
    }

    [Fact]
    public void AHiddenSubwooferShowsWhileTheTrunkIsOpen()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, c =>
        {
            c.subwoofer = true;
            c.subwooferColor = true;
            c.subwooferConfigs = new List<SubwooferBodyKitConfig> { new() { index = 0 }, new() { index = 1, entity = new BodyKitEntity { prefab = TuningRig.SubwooferKit }, part = CarPartType.TRUNK } };
        });
        var tuning = rig.Loaded();
        // The colour is chosen before any subwoofer is mounted, so mounting has to apply the
        // stored colour.
        tuning.SetSubwooferColor(Color.Blue);
        tuning.SetSubwoofer(1);

        Assert.True(tuning.HaveSubwoofer);
        var sub = tuning.currentSubwoofer!;
        // The renderer is off while the trunk is closed, as nothing of it could be seen.
        Assert.False(sub.Enabled);
        Assert.Equal(ShadowCastingMode.Off, sub.shadowCastingMode);
        Assert.Equal(Color.Blue, sub.sharedMaterials.Length > 0 ? sub.sharedMaterials[0].GetColor(TuningController.EMISSION_COLOR) : default);
        var trunk = tuning.Transform.Find("Separated/Trunk")!;
        Assert.Same(trunk, sub.Transform.Parent);

        var lid = trunk.SceneObject.GetComponent<InteractiveCarPart>()!;
        lid.Interact();
        Assert.True(sub.Enabled);
        // A second of world time lets the lid finish moving before it is used again. The subwoofer
        // shows as soon as opening starts, but its hiding is checked only after the closing
        // movement had time to end.
        world.Run(1f);
        lid.Interact();
        world.Run(1f);
        Assert.False(sub.Enabled);
    }

    [Fact]
    public void ACarPlacedInTheSceneTunesItselfWhenItStarts()
    {
        using var world = TuningRig.NewWorld();
        var rig = new TuningRig(world, c => c.doorConfigs = new List<DoorsConfig> { new() { rotate = true, rotation = new Vector3(0f, 50f, 0f) } });
        rig.Config.doors = true;
        // Spawn is used instead of Loaded, so nobody calls Initialize or Load; with isStatic set
        // before the first step, the car must do both itself.
        var tuning = rig.Spawn();
        tuning.isStatic = true;

        world.Step();

        Assert.True(tuning.IsInitialized);
        Assert.Equal(rig.Config.DefaultState.Serialize(), GameData.GetString(tuning.PrefsTag));
        var left = tuning.Transform.Find("Separated/Door FL")!.SceneObject.GetComponent<InteractiveCarPart>()!;
        // This option only rotates, so the target position stays the closed one.
        Assert.Equal(new Vector3(-0.9f, 0.8f, 0.4f), left.targetLocalPosition);
        Assert.Equal(50f, left.targetLocalRotation.Y, 3);
    }

    [Fact]
    public void TheChainPassesEveryChangeToTheController()
    {
        using var world = TuningRig.NewWorld();
        var tuning = new TuningRig(world).Loaded();
        var screen = world.Create("Screen").AddComponent<Relay>();
        var service = world.Create("Service").AddComponent<Relay>();
        // The calls travel from screen to service to the controller, each link handing them to its
        // PassBehaviour.
        screen.PassBehaviour = service;
        service.PassBehaviour = tuning;

        screen.SetWheel(1);
        screen.SetCarNumber("CHAIN");
        screen.SetRearCamber(0f);

        Assert.Equal(1, tuning.currentState.wheel);
        Assert.Equal("CHAIN", tuning.currentState.carNumber);
        Assert.Equal(-5f, tuning.carController!.RearLeftWheelCollider!.camber, 4);
        // A link with nothing behind it must ignore the call without throwing, and the tuned car
        // keeps wheel 1.
        world.Create("Loose").AddComponent<Relay>().SetWheel(0);
        Assert.Equal(1, tuning.currentState.wheel);
    }

    [Fact]
    public void TheShippedSedanLoadsItsTuningAndReadsItBack()
    {
        using var world = TuningRig.NewWorld();
        var template = Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")!;
        var sedan = World.Instantiate(template).GetComponent<TuningController>()!;
        // Initialize has to come before Load; the rig does this for the other tests, but here the
        // shipped template is used directly.
        sedan.Initialize();
        sedan.Load();
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
        var car = sedan.carController!;
        Assert.Equal((1500f, 190f, 5), (car.engineTorque, car.maxspeed, car.totalGears));
        Assert.Equal(0.5f, car.RearLeftWheelCollider!.camber, 4);
        Assert.Equal(0.2f, car.FrontLeftWheelCollider!.wheelCollider!.suspensionDistance, 4);
        // The sedan's stock colour must reach the material that the renderer really uses, not just
        // the state.
        Assert.Equal(sedan.config!.defaultChasisColor, sedan.chasisRenderers[0].Renderer!.sharedMaterials[0].GetColor(MaterialPainter.MASK_COLOR));

        sedan.SetChasisMaterial(1);
        sedan.SetWheel(1);
        sedan.SetPistonsTear(2);
        sedan.SetSpoiler(1);
        sedan.Save();
        var second = World.Instantiate(template).GetComponent<TuningController>()!;
        second.Initialize();
        second.Load();

        Assert.Equal(sedan.savedState.Serialize(), second.currentState.Serialize());
        // The saved piston tier 2 is applied again on the second car and adds 300 to the stock
        // 1500.
        Assert.Equal(1800f, second.carController!.engineTorque);
        Assert.True(second.HaveSubwoofer == false && second.currentSpoiler is not null);
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    /// <summary>
    /// Adds nothing of its own, so the chain test exercises the forwarding that TuningBehaviour
    /// provides to its subclasses.
    /// </summary>
    private sealed class Relay : TuningBehaviour
    {
    }

}
