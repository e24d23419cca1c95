using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

public class StreetRaceSceneTests
{
    [Fact]
    public void TheShippedStreetRaceStartsWithTwoComputerOpponentsAndItsFramesAllocateNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world, frames: 30);
        var race = World.FindObjectsOfType<RaceMission>(includeInactive: true).Single(m => m.missionID == "circle_city_1");
        Assert.Null(race.SetupProblem);
        // The city's own filling allocates; its frame is measured on its own elsewhere.
        race.cityLifeEnabled = false;
        race.StartMission();
        Assert.True(world.RunUntil(() => race.IsTimerActive, 30f), string.Join("\n", world.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        Assert.Equal(3, race.AllRaceCars.Count);
        // The player leaves the controls and stays on the grid while the opponents race.
        var player = race.MissionPlayerCar!;
        player.controller!.canControl = false;
        var opponents = race.AllRaceCars.Where(c => !c.ControlLocally).ToArray();
        Assert.Equal(2, opponents.Length);
        Assert.All(opponents, o => Assert.False(o.GetComponent<RaceCarController>()!.NeutralGear));
        // Warm-up: the display's texts, the markers' first layout, and two laps of the opponents, who
        // plan each leg of the circuit once, and meet each other and the kerbs for the first time.
        Assert.True(world.RunUntil(() => opponents.All(o => o.CurrentLap >= 2), 240f));

        // The ranking, the opponents' driving, the lap clock and the display allocate nothing per frame.
        Assert.True(player.transform.Position.Y > -1f, "the player's car fell from " + player.transform.Position);
        MissionRig.AssertFramesAllocateNothing(world);
        Assert.True(race.IsRunning);
    }
}
