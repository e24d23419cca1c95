/*
 * Checks how a scene loaded beside another one is unloaded: the request returns at once, the
 * objects go when the next frame runs, and a request that cannot be met gives null. Both tests
 * start from the same two-scene world and step it by hand, so they can look at it before and after
 * that frame. The order of callbacks is read from CallTrace.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class SceneUnloadTests
{
    /// <summary>
    /// The trace is static and xUnit makes a new instance for each test, so this empties it before
    /// a test begins.
    /// </summary>
    public SceneUnloadTests() => CallTrace.Clear();

    private const string ProbeType = "CityDrive.Engine.Tests.Probe";

    private static TestWorld WorldWithScenes()
    {
        var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Main", "Props"]}""");
        world.Content.Add("Scenes/Main.scene.json", """{"objects": [{"name": "Road"}]}""");
        world.Content.Add("Scenes/Props.scene.json", $$$"""
            {"objects": [
              {"name": "Bin", "components": [{"type": "{{{ProbeType}}}"}], "children": [{"name": "Lid", "components": [{"type": "{{{ProbeType}}}"}]}]},
              {"name": "Pole", "components": [{"type": "{{{ProbeType}}}"}]}
            ]}
            """);
        Scenes.LoadScene(0);
        Scenes.LoadScene(1, LoadSceneMode.Additive);
        // Drops whatever the two loads traced, so the tests see events of the unload alone.
        CallTrace.Clear();
        return world;
    }

    [Fact]
    public void AnAdditiveSceneGoesOnTheNextFrameEveryObjectDisabledBeforeAnyIsDestroyed()
    {
        using var world = WorldWithScenes();

        var operation = Scenes.UnloadSceneAsync(1);

        Assert.NotNull(operation);
        Assert.False(operation!.IsDone);
        Assert.NotNull(World.Find("Bin")); // not blocking: still there until the frame runs
        world.Step();
        Assert.True(operation.IsDone);
        Assert.Null(World.Find("Bin"));
        Assert.NotNull(World.Find("Road"));
        Assert.Equal(new[] { "Main" }, world.Runtime.Scenes.LoadedScenes.Select(s => s.Name));
        var disables = CallTrace.Events.FindAll(e => e.EndsWith(".OnDisable", StringComparison.Ordinal));
        int lastDisable = CallTrace.Events.FindLastIndex(e => e.EndsWith(".OnDisable", StringComparison.Ordinal));
        int firstDestroy = CallTrace.Events.FindIndex(e => e.EndsWith(".OnDestroy", StringComparison.Ordinal));
        // The probes on Bin, on its child Lid and on Pole make three.
        Assert.Equal(3, disables.Count);
        // FindIndex gives -1 when nothing was destroyed, and the comparison then fails as well, so
        // this also proves that a destroy took place.
        Assert.True(lastDisable < firstDestroy, string.Join(", ", CallTrace.Events));
    }

    [Fact]
    public void TheLastSceneASceneNotLoadedAndASceneAlreadyGoingAreRefused()
    {
        using var world = WorldWithScenes();

        Assert.NotNull(Scenes.UnloadSceneAsync(1));
        Assert.Null(Scenes.UnloadSceneAsync(1)); // already going
        // Scene 1 is still present until the next frame, but being on its way out it no longer
        // counts as a scene that remains.
        Assert.Null(Scenes.UnloadSceneAsync(0)); // it would be the last
        world.Step();
        Assert.Null(Scenes.UnloadSceneAsync(1)); // not loaded any more
        Assert.True(world.Logs.Contains(LogLevel.Error, "is not loaded"));
    }
}
