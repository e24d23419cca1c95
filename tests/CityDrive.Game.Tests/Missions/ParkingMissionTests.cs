/*
 * Checks parking levels from their configuration text up to a finished level. Config is parsed
 * directly for the category lookups, while the rewards are read through the shared instance that
 * comes with the game content. The remaining tests mostly go through Rig, which wakes one level
 * and one place with hand-set sizes, so a car's pose can be measured without starting a mission.
 * Collisions are fed in with their own layer and time, so the half-second protection does not
 * depend on the world's clock. A Rig has to be built inside a live TestWorld, since its
 * constructor creates scene objects there.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Missions;

public class ParkingMissionTests
{
    /// <summary>
    /// The entries differ on purpose: "coupe" is in two categories, only the first gives a trailer
    /// size and none a large-trailer size, and the third has a number where the name belongs and a
    /// string where the car list belongs.
    /// </summary>
    private const string Config = """
        {"configs": [
          {"name": "Compact", "cars": ["sedan", "coupe"], "additionalReward": 500, "pointSizeWithTrailer": {"x": 2.2, "y": 9.8}},
          {"name": "Other", "cars": ["coupe", "van"], "additionalReward": 900},
          {"name": 7, "cars": "none"}
        ]}
        """;

    [Theory]
    [InlineData("sedan", "Compact")]
    [InlineData("coupe", "Compact")] // listed twice: the first category holds it
    [InlineData("van", "Other")]
    [InlineData("bus", null)]
    [InlineData(null, null)]
    public void ACarBelongsToTheFirstCategoryListingIt(string? car, string? category)
    {
        var config = ParkingMissionConfig.Parse(Config);
        // A car in no category gives a null config, and the ?. turns that into the null the last
        // two rows expect, so a null car id must not throw either.
        Assert.Equal(category, config.GetForCar(car)?.name);
    }

    [Fact]
    public void AbsentOrMistypedFieldsKeepTheirDefaultsAndBrokenTextGivesNoCategories()
    {
        var config = ParkingMissionConfig.Parse(Config);
        // The JSON pair x, y becomes a Vector2; for a place the y is a length on the ground, not a
        // height.
        Assert.Equal(new Vector2(2.2f, 9.8f), config.configs[0].pointSizeWithTrailer);
        Assert.Equal(Vector2.Zero, config.configs[0].pointSizeWithLargeTrailer);
        // The mistyped third entry is kept in the list at index 2 with an empty name, no cars and
        // no extra reward; it is not dropped, and it does not spoil the two entries before it.
        Assert.Equal((string.Empty, 0, 0), (config.configs[2].name, config.configs[2].cars.Count, config.configs[2].additionalReward));
        // The array is never closed, so the text is not valid JSON; the parser answers with an
        // empty list, not an exception or null.
        Assert.Empty(ParkingMissionConfig.Parse("{\"configs\": [").configs);
    }

    /// <summary>A level beside a place 2.16 m wide and 4.8 m long, facing +z, measured for a sedan's 1.76 x 4.4 m body.</summary>
    private sealed class Rig
    {
        public readonly ParkingMission Level;
        public readonly ParkingPoint Place;
        public readonly SceneObject Car;

        public Rig(TestWorld world, string contentPrefab = "Parking/Level1")
        {
            GameData.Load();
            var obj = world.Create("Level");
            // The level stays inactive until its fields are set, because it looks for its places
            // when it wakes; with the object active from the start it would wake before
            // contentPrefab was filled in.
            obj.SetActive(false);
            Level = obj.AddComponent<ParkingMission>();
            Level.missionID = "parking_test";
            Level.contentPrefab = contentPrefab;
            Level.startWithPreloader = false;
            Level.endWithPreloader = false;
            // 1 << 0 is a mask with only layer 0 in it, so a collision with layer 5 is not a hit.
            Level.hitMask = 1 << 0;
            obj.SetActive(true);
            var place = world.Create("Place");
            place.SetActive(false);
            Place = place.AddComponent<ParkingPoint>();
            Place.placeRenderer = world.Create("Marking", place).AddComponent<MeshRenderer>();
            Place.placeRenderer.sharedMaterials = [new Material("Marking")];
            place.SetActive(true);
            // The place is 0.40 m larger than the body both ways: 2.16 - 1.76 across and 4.8 - 4.4
            // along.
            Place.size = new Vector3(2.16f, 2f, 4.8f);
            Car = world.Create("Car");
            var body = Car.AddComponent<MeshRenderer>();
            body.localSize = new Vector3(1.76f, 1.25f, 4.4f);
            // No mission is started and so no mission car is made; the body's renderer and size
            // are handed to the level by hand for Measure and SizeOf to work with.
            Level.combinedChasisRenderer = body;
            Level.carSize = body.localSize;
        }

        /// <summary>
        /// Moves the car and measures it in one go. The yaw is in degrees, and the speed is passed
        /// straight on, not worked out from the move.
        /// </summary>
        public ParkingMission.Placement Put(float x, float z, float yaw, float speed = 0f)
        {
            Car.Transform.SetPositionAndRotation(new Vector3(x, 0f, z), Maths.Euler(0f, yaw, 0f));
            return Level.Measure(Place, Car.Transform, speed);
        }
    }

    /// <summary>
    /// The slack across is 0.4 / 1.5 = 0.267 m, so 0.2 m off is in place and 0.3 m is not. The
    /// angles 12.9 and 13.5 stand on either side of the limit, -14 shows that the sign does not
    /// matter, and 180 is a car parked the wrong way round: in place, but not facing right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true, true)]
    [InlineData(0.2f, 0f, 12.9f, true, true)]
    [InlineData(0f, 0f, 13.5f, true, false)]
    [InlineData(0f, 0f, -14f, true, false)]
    [InlineData(0f, 0f, 180f, true, false)]
    [InlineData(0.3f, 0f, 0f, false, false)] // beyond the slack of (2.16 - 1.76) / 1.5
    [InlineData(0f, 6f, 0f, false, false)]
    public void ACarIsInPlaceWithinTheSlackAndFacesRightWithinThirteenDegrees(float x, float z, float yaw, bool inPlace, bool right)
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new Rig(world);
        var placement = rig.Put(x, z, yaw);
        Assert.Equal(inPlace, placement.InPlace);
        // The direction is compared only for a car in place; in the last two rows the expected
        // direction is not checked.
        if (inPlace)
        {
            Assert.Equal(right, placement.RightDirection);
        }
        rig.Place.SetState(placement.InPlace, placement.RightDirection);
        // Being out of place decides first: the place then shows notReadyColor whatever the
        // direction, and only a car in place can get the wrong-direction colour.
        var expected = inPlace && right ? rig.Place.readyColor : inPlace ? rig.Place.wrongDirectionColor : rig.Place.notReadyColor;
        Assert.Equal(expected, rig.Place.StateColor);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    public void ACarStandsOnlyBelowTheStandingSpeed(float speed, bool standing)
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new Rig(world);
        Assert.Equal(standing, rig.Put(0f, 0f, 0f, speed).Standing);
        // A tenth of a second's move of 1.4 mm is standing; of 1.4 cm it is not.
        Assert.True(ParkingMission.GroundSpeed(Vector3.Zero, new Vector3(0.0014f, 0.05f, 0f), 0.1f) <= ParkingMission.STAND_SPEED);
        // 0.014 m in 0.1 s is 0.14 m/s, over the limit, while the move before it is 0.014 m/s
        // along the ground. That move also rises 0.05 m, which would be 0.5 m/s if height counted,
        // so a car bobbing on its springs still stands.
        Assert.False(ParkingMission.GroundSpeed(Vector3.Zero, new Vector3(0f, 0f, 0.014f), 0.1f) <= ParkingMission.STAND_SPEED);
    }

    [Fact]
    public void CollisionsCountOneHitPerHalfSecondOnTheHitLayersAndTheThirdHitFailsTheLevel()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new Rig(world);
        var level = rig.Level;
        // The first hit counts at 10 s and the one 0.3 s later does not. The layer 5 contact
        // carries the time 11 but comes before the call for 10.9; had it renewed the protection,
        // that hit would be lost. From 10.9 to 11.5 is 0.6 s, so the third counts too.
        level.OnCollisionWith(0, 10f);
        level.OnCollisionWith(0, 10.3f); // within the protection time
        level.OnCollisionWith(5, 11f); // not a hit layer
        Assert.Equal(1, level.HitsCount);
        level.OnCollisionWith(0, 10.9f);
        Assert.Equal(2, level.HitsCount);
        Assert.False(level.Finished);
        level.OnCollisionWith(0, 11.5f);
        Assert.Equal(3, level.HitsCount);
        // The count rises at once but the level may finish a little later, so the world runs for
        // up to 3 s before the result is read.
        Assert.True(world.RunUntil(() => level.Finished, 3f));
        Assert.Equal(Mission.MissionResult.FAILURE, level.Result);
    }

    [Theory]
    [InlineData("sedan", 2000)]
    [InlineData("no_such_car", 1500)]
    public void ALevelPaysTheCategorysExtraAndNothingExtraForACarInNoCategory(string car, int reward)
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new Rig(world);
        GameState.CurrentCar = car;
        // The category comes from the shipped configuration here, not from Config; this makes sure
        // it lists the sedan before the sums below rely on it.
        Assert.Contains(ParkingMissionConfig.Instance.configs, c => c.cars.Contains("sedan"));
        // The sedan gets 1500 + 500 from its category; a car in no category keeps the plain 1500.
        rig.Level.reward = 1500;
        Assert.Equal(reward, rig.Level.GetReward());
        Assert.Equal(reward, rig.Level.GetFinalReward());
        Assert.Equal(car == "sedan" ? "Compact" : null, rig.Level.Category?.name);
    }

    [Fact]
    public void TheDifficultyTextIsLocalizedOrItsNumber()
    {
        Assert.Equal(TextLocalization.Localize("label_difficulty_medium"), ParkingMission.DifficultyText(ParkingMission.Difficulty.Medium));
        // The literal 0 converts to the enum without a cast; it has no text of its own here, so
        // the number itself is shown.
        Assert.Equal("0", ParkingMission.DifficultyText(0));
    }

    [Fact]
    public void ALevelWithoutPlacesIsRefusedAtWakeAndNeverStarts()
    {
        using var world = new TestWorld(useGameContent: true);
        // The refusal happens inside this constructor, when the level is switched on, so the flag
        // and the log line can be read straight away.
        var rig = new Rig(world, contentPrefab: "Parking/missing");
        Assert.True(rig.Level.Refused);
        Assert.True(world.Logs.Contains(LogLevel.Error, "has no parking places"));
        // A refused level ignores the call; the five frames give a delayed start the chance to
        // show itself.
        rig.Level.StartMission();
        world.Frames(5);
        Assert.False(rig.Level.Started);
    }

    [Fact]
    public void AResizedPlaceMovesItsSideSceneryByTheMeanOfOldAndNewScale()
    {
        using var world = new TestWorld(useGameContent: true);
        var place = world.Create("Place");
        var bounds = world.Create("Bounds", place).AddComponent<MeshRenderer>();
        bounds.localSize = new Vector3(4.4f, 2f, 5f);
        // The side object is not a child of the place, so scaling the place does not carry it
        // along; the point has to move it.
        var side = world.Create("Side");
        side.Transform.Position = new Vector3(3f, 0f, 1f);
        var point = place.AddComponent<ParkingPoint>();
        point.boundsRenderer = bounds;
        point.sideDependedObjects = [side.Transform];
        world.Frames(1);

        var routine = point.StartRoutine(point.SetSizeAsync(new Vector3(5.4f, 2f, 5f)));
        world.Frames(6);

        Assert.Equal(5.4f / 4.4f, place.Transform.LocalScale.X, 3);
        // The place grows from 4.4 to 5.4 m, a scale of 1.227. The mean of 1 and 1.227 is 1.114,
        // which takes the side object from x = 3 to 3.341. The length stays 5 m, so z does not
        // change.
        Assert.Equal(3f * ((5.4f / 4.4f - 1f) / 2f + 1f), side.Transform.Position.X, 2);
        Assert.Equal(1f, side.Transform.Position.Z, 3);
    }

    [Fact]
    public void PlacesFitTheCarOrTheCategorysTrailerAndATrailerPlaceIsRefusedForACarInNoCategory()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new Rig(world);
        var compact = ParkingMissionConfig.Parse(Config).configs[0];
        var place = rig.Place;

        // A place for the car alone needs no category, so null is accepted here and the size comes
        // from the car's body.
        Assert.Equal(new Vector3(2.16f, 2f, 4.8f), rig.Level.SizeOf(place, null, 2f));
        place.type = ParkingPoint.Type.WithTrailer;
        var withTrailer = rig.Level.SizeOf(place, compact, 2f)!.Value;
        // The category's 2.2 x 9.8 m grows by 0.4 m both ways, the same margin the sedan's place
        // has around its body; the config's y ends up in Z.
        Assert.Equal(2.6f, withTrailer.X, 3);
        Assert.Equal(10.2f, withTrailer.Z, 3);
        // The log keeps what was written, so this has to be checked before the call below that
        // does warn.
        Assert.False(world.Logs.Contains(LogLevel.Warning, "is in no category"));

        // Without a category there is no trailer size to go by; the answer is null with a warning,
        // and callers have to cope with a place that has no size.
        Assert.Null(rig.Level.SizeOf(place, null, 2f));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "is in no category"));
    }
}
