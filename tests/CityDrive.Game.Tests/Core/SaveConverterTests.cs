/*
 * Checks that SaveConverter moves mission results in GameData from their old ids to the new ones
 * and then stamps the record with the current version. The test fills a version 1 record with int,
 * long and float values, converts it once and reads both the old and the new keys.
 */
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class SaveConverterTests
{
    [Fact]
    public void ARecordFromBeforeTheRenameKeepsItsMissionResultsUnderTheNewIds()
    {
        using var world = new TestWorld();
        GameData.Load();
        GameData.SetInt(SaveConverter.SAVE_VERSION_KEY, 1);
        GameData.SetInt("taxi_rides_completed", 1);
        // Far beyond the range of an int, so the conversion has to carry this value over as a
        // long.
        GameData.SetLong("taxi_rides_finished", 638_700_000_000_000_000L);
        GameData.SetInt("first_launch_completed", 1);
        GameData.SetFloat("game_tutorial_best_time", 42f);
        // Already saved under a new id: the newer value stays.
        GameData.SetFloat("game_tutorial_mission_best_time", 40f);
        GameData.SetInt("parcel_run_completed", 1);

        world.Add<SaveConverter>("Converter").Convert();

        Assert.Equal(SaveConverter.CURRENT_VERSION, GameData.GetInt(SaveConverter.SAVE_VERSION_KEY));
        Assert.Equal(1, GameData.GetInt("mission_taxi_completed"));
        Assert.Equal(638_700_000_000_000_000L, GameData.GetLong("mission_taxi_finished"));
        Assert.Equal(1, GameData.GetInt("first_launch_mission_completed"));
        Assert.Equal(40f, GameData.GetFloat("game_tutorial_mission_best_time"));
        // A result is moved, not copied: its old key is gone afterwards.
        Assert.False(GameData.HasKey("taxi_rides_completed"));
        // A mission no longer in the game keeps its results where they were.
        Assert.Equal(1, GameData.GetInt("parcel_run_completed"));
    }
}
