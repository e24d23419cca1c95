/*
 * Pins down when posted callbacks run, by posting them and then advancing a TestWorld one Step at
 * a time. Posting goes through the static class, and the count is read through For(world.Runtime),
 * so both reach the queue of the world the test has just made.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Services;

public class FrameCallbacksTests
{
    [Fact]
    public void PostedCallsRunInTheirFrameInPostingOrder()
    {
        using var world = new TestWorld();
        var ran = new List<string>();
        FrameCallbacks.Post(() => ran.Add("a"));
        // Due in the third step, so "b", posted later with the default delay, overtakes it.
        FrameCallbacks.Post(() => ran.Add("c"), frames: 3);
        FrameCallbacks.Post(() => ran.Add("b"));
        Assert.Empty(ran);

        world.Step();
        Assert.Equal(new[] { "a", "b" }, ran);
        world.Step();
        Assert.Equal(2, ran.Count);
        world.Step();
        Assert.Equal(new[] { "a", "b", "c" }, ran);
        Assert.Equal(0, FrameCallbacks.For(world.Runtime).Count);
    }

    [Fact]
    public void ACallPostedFromACallbackWaitsForTheNextFrame()
    {
        using var world = new TestWorld();
        int inner = 0;
        // Even a delay of 0 waits for the next step, so a callback that posts itself again cannot
        // loop forever within one frame.
        FrameCallbacks.Post(() => FrameCallbacks.Post(() => inner++, frames: 0));

        world.Step();
        Assert.Equal(0, inner);
        world.Step();
        Assert.Equal(1, inner);
    }

    [Fact]
    public void AFailingCallIsLoggedAndTheOthersStillRun()
    {
        using var world = new TestWorld(rethrow: false);
        bool second = false;
        FrameCallbacks.Post(() => throw new InvalidOperationException("boom"));
        FrameCallbacks.Post(() => second = true);

        world.Step();

        Assert.True(second);
        Assert.True(world.Logs.Contains(LogLevel.Error, "boom"));
    }
}
