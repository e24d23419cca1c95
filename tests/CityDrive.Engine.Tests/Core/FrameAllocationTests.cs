/*
 * Steps a thousand counting behaviours through settled frames and requires that those frames
 * allocate nothing.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class FrameAllocationTests
{
    public sealed class Idle : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    [Fact]
    public void AnIdleFrameAllocatesNothing()
    {
        using var world = new TestWorld();
        var behaviours = new List<Idle>();
        for (int i = 0; i < 1000; i++)
        {
            behaviours.Add(world.Add<Idle>("Idle" + i));
        }
        // Warm-up: starts run, lists settle, every path is compiled.
        world.Frames(200);

        // Counts the runs of the action, as their number is up to InQuietWindow. Two runs would
        // mean 200 + 2 * 600 = 1400 updates per behaviour, which also proves the measured frames
        // did their work.
        int windows = 0;
        long allocated = Allocations.InQuietWindow(() =>
        {
            windows++;
            for (int i = 0; i < 600; i++)
            {
                world.Runtime.Step(TestWorld.Frame);
            }
        });

        Assert.Equal(0, allocated);
        Assert.All(behaviours, b => Assert.Equal(200 + windows * 600, b.Frames));
    }
}
