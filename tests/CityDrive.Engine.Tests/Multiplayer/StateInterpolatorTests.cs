/*
 * Checks how StateInterpolator samples a position between, after and before the timed states it
 * was given, and which states its fixed-size ring keeps.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class StateInterpolatorTests
{
    [Theory]
    [InlineData(1050, 5f)]      // halfway between the first two states
    [InlineData(1100, 10f)]
    [InlineData(1150, 15f)]
    [InlineData(1300, 30f)]     // 100 ms past the newest: from its velocity
    [InlineData(5000, 70f)]     // far past: extrapolation stops after half a second
    [InlineData(900, 0f)]       // before the oldest: the oldest
    public void Interpolates_between_states_and_extrapolates_a_bounded_time(int at, float expectedX)
    {
        var buffer = new StateInterpolator();
        for (int i = 0; i <= 2; i++)
        {
            // States at 1000, 1100 and 1200 ms with x 0, 10 and 20, moving at 100 a second. At
            // 1300 that gives 20 + 100 * 0.1 = 30, and the half-second cap gives 20 + 100 * 0.5 =
            // 70.
            buffer.Add(1000 + i * 100, new Vector3(i * 10f, 0, 0), Quaternion.Identity, new Vector3(100f, 0, 0));
        }
        Assert.True(buffer.Sample(at, out var position, out _));
        Assert.Equal(expectedX, position.X, 3);
    }

    [Fact]
    public void A_state_arriving_out_of_order_is_ignored_and_the_ring_keeps_the_newest()
    {
        var buffer = new StateInterpolator(4);
        Assert.False(buffer.Sample(0, out _, out _));
        for (int i = 0; i < 10; i++)
        {
            buffer.Add(i * 50, new Vector3(i, 0, 0), Quaternion.Identity, Vector3.Zero);
        }
        Assert.False(buffer.Add(100, new Vector3(99, 0, 0), Quaternion.Identity, Vector3.Zero));
        buffer.Sample(425, out var p, out _);
        // Halfway between the states at 400 ms (x 8) and 450 ms (x 9).
        Assert.Equal(8.5f, p.X, 3);
        buffer.Sample(0, out p, out _);
        // Of ten states the ring of four holds x 6 to 9, so the oldest left is 6.
        Assert.Equal(6f, p.X, 3);
    }
}
