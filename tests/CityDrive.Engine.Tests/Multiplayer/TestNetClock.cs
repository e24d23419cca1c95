using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>Simulated time for the network: moves only when the test moves it.</summary>
internal sealed class TestNetClock : INetClock
{
    public long Milliseconds { get; private set; }

    /// <summary>The rests a loop took on this clock, each of which moved it on.</summary>
    public List<int> Rests { get; } = new();

    public void Advance(int ms) => Milliseconds += ms;

    public void Rest(int milliseconds)
    {
        Rests.Add(milliseconds);
        Advance(milliseconds);
    }
}
