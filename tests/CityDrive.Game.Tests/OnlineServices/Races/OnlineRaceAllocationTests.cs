using CityDrive.Engine.Testing;
namespace CityDrive.Game.Tests.OnlineServices.Races;

public class OnlineRaceAllocationTests
{
    [Fact]
    public void A_running_race_allocates_nothing_per_frame()
    {
        using var room = new RaceRoom(2);
        foreach (var m in room.Members)
        {
            m.Race.maxRaceTime = 1000f;
        }
        room.RegisterAndReady(room[0], room[1]);
        room.RunToStart(room[0], room[1]);
        // The transports' pools grow to what the pings of both members take; then the steady state.
        room.Run(15f);
        Assert.InRange(Allocations.InQuietWindow(() => room.World.Frames(300), allowed: 299), 0, 299);
        Assert.True(room[0].Race.Started && !room[0].Race.Finished);
    }
}
