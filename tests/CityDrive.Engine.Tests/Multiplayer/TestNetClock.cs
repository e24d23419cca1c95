using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>Simulated time for the network: moves only when the test moves it.</summary>
internal sealed class TestNetClock : INetClock
{
    public long Milliseconds { get; private set; }

    public void Advance(int ms) => Milliseconds += ms;
}
