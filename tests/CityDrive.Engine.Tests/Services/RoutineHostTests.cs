/*
 * Covers the one shared host, reached through RoutineHost.Instance, that runs coroutines and
 * delayed actions. The tests move a TestWorld's clock by hand and check that the host outlives a
 * scene load and that a new one appears after it is destroyed.
 */
using System.Collections;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class RoutineHostTests
{
    private static IEnumerator Count(List<int> seen)
    {
        // Adds one number per resume and never ends, so the list shows how often the host resumed
        // it.
        for (int i = 0; ; i++)
        {
            seen.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void TheHostIsMadeOnceKeptAcrossSceneLoadsAndItsDelaysOutliveTheScreen()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Start", "Town"]}""");
        world.Content.Add("Scenes/Start.scene.json", """{"objects": [{"name": "Screen"}]}""");
        world.Content.Add("Scenes/Town.scene.json", """{"objects": []}""");
        world.Runtime.Scenes.LoadScene(0);
        var screen = World.Find("Screen")!;
        var fired = new List<string>();

        RoutineHost.Delay(1f, () => fired.Add("scaled"));
        RoutineHost.Delay(1f, () => fired.Add("real"), realtime: true);
        var host = RoutineHost.Instance;
        world.Runtime.Scenes.LoadScene(1);
        Assert.True(screen.IsDestroyed);
        world.Time.TimeScale = 0f;
        // At time scale 0 only the real-time delay of 1 s runs out. The scaled one gathers nothing
        // here and needs the later 1.1 s at scale 1.
        world.Run(1.5f);

        Assert.Same(host, RoutineHost.Instance);
        Assert.Equal(new[] { "real" }, fired);
        world.Time.TimeScale = 1f;
        world.Run(1.1f);
        Assert.Equal(new[] { "real", "scaled" }, fired);
    }

    [Fact]
    public void ADestroyedHostIsMadeAgainOnNextUse()
    {
        using var world = new TestWorld();
        var first = RoutineHost.Instance;
        world.Runtime.Destroy(first.SceneObject);
        world.Step();
        var seen = new List<int>();
        RoutineHost.Run(Count(seen));
        world.Frames(2);
        Assert.NotSame(first, RoutineHost.Instance);
        // Three values from two frames: the routine runs to its first yield inside Run, then once
        // a frame.
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }
}
