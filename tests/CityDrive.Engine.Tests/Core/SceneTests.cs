/*
 * Checks loading scenes by index or name, in one call or over frames, alone or beside others.
 * WorldWithScenes writes a build list and scene files into a TestWorld's content, and tests then
 * load through the static Scenes or the runtime's scene manager. Order of wake-up is read from
 * CallTrace, a static event list that the constructor empties before each test. Bad input is
 * expected to leave the loaded scenes in place and put an error in the log. Two tests use weak
 * references and forced collections to show that replaced scenes are let go.
 */
using System.Collections;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The test framework makes a new instance for each test, so events recorded by an earlier one
    /// do not reach the next.
    /// </summary>
    public SceneTests() => CallTrace.Clear();

    private const string ProbeType = "CityDrive.Engine.Tests.Probe";

    private static TestWorld WorldWithScenes()
    {
        var world = new TestWorld();
        // Position in this list is the build index the tests use: Start 0, Town 1, Zone 2, Broken
        // 3, Preloader 4.
        world.Content.Add("build.json", """{"scenes": ["Start", "Town", "Zone", "Broken", "Preloader"]}""");
        world.Content.Add("Scenes/Start.scene.json", """{"objects": [{"name": "Menu"}]}""");
        // Town has four probes: one on First, two on Second and one on Child. The event counts
        // below rest on that number.
        world.Content.Add("Scenes/Town.scene.json", $$$"""
            {"objects": [
              {"name": "First", "components": [{"type": "{{{ProbeType}}}", "fields": {"number": 7}}]},
              {"name": "Second", "components": [{"type": "{{{ProbeType}}}"}, {"type": "{{{ProbeType}}}"}],
               "children": [{"name": "Child", "components": [{"type": "{{{ProbeType}}}"}]}]}
            ]}
            """);
        world.Content.Add("Scenes/Zone.scene.json", """{"objects": [{"name": "ZoneRoot"}]}""");
        // Cut off in the middle of an object, so parsing fails although the file exists and is
        // listed.
        world.Content.Add("Scenes/Broken.scene.json", """{"objects": [ {"name": "x" """);
        world.Content.Add("Scenes/Preloader.scene.json", """{"objects": []}""");
        return world;
    }

    [Fact]
    public void TheBuildListComesFromContent()
    {
        using var world = WorldWithScenes();
        Assert.Equal(5, Scenes.SceneCountInBuildSettings);
        Assert.Equal("Preloader", world.Runtime.Scenes.BuildList[^1]);
        Assert.Equal(1, world.Runtime.Scenes.IndexOf("Town"));
        Assert.Null(world.Runtime.Scenes.BuildListFailure);
    }

    [Theory]
    [InlineData("""{"scenes": [""", "Expected depth")]
    [InlineData("""{"scenes": 5}""", "")]
    [InlineData("""{"levels": ["Start"]}""", "")]
    [InlineData("""{"scenes": []}""", "it lists no scenes")]
    [InlineData("""{"scenes": ["../Start"]}""", "is not allowed")]
    public void ADamagedBuildListSaysWhyAndListsNothing(string text, string reason)
    {
        using var world = new TestWorld();
        // Added after the world is made, which works because the build list is read when it is
        // first asked for.
        world.Content.Add("build.json", text);

        Assert.Contains(reason, world.Runtime.Scenes.BuildListFailure);
        // A damaged list counts as empty as a whole, not as the part that could be read.
        Assert.Empty(world.Runtime.Scenes.BuildList);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot read the build list build.json"));
    }

    [Fact]
    public void ABlockingSingleLoadReplacesTheLoadedScenesExceptSurvivors()
    {
        using var world = WorldWithScenes();
        var loose = world.Create("Loose");
        var keeper = world.Create("Keeper");
        var keptChild = world.Create("KeptChild", keeper);
        World.DontDestroyOnLoad(keptChild); // the whole tree is kept from any of its objects

        var start = Scenes.LoadScene(0);
        Assert.NotNull(start);
        // No frame has run since the load, so the replaced objects must be gone by the time the
        // call returns.
        Assert.False(loose.Exists());
        Assert.True(keeper.Exists() && keptChild.Exists());
        Assert.Same(keeper.Transform, keptChild.Transform.Parent);
        Assert.Equal("Start", Scenes.ActiveScene.Name);
        Assert.Equal(0, Scenes.ActiveScene.BuildIndex);
        var menu = World.Find("Menu");

        Scenes.LoadScene(1);
        Assert.False(menu.Exists());
        // A scene object kept by a caller reports that it was replaced.
        Assert.False(start!.IsLoaded);
        // The persistent scene that holds the keeper is not among the loaded scenes.
        Assert.Equal(new[] { "Town" }, world.Runtime.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(keeper.Exists());
        Assert.Same(keeper, World.Find("Keeper"));
    }

    [Fact]
    public void AnAdditiveLoadKeepsWhatIsLoaded()
    {
        using var world = WorldWithScenes();
        Scenes.LoadScene(0);
        Scenes.LoadScene(2, LoadSceneMode.Additive);
        Assert.True(Scenes.IsLoaded("Start"));
        Assert.True(Scenes.IsLoaded("Zone"));
        Assert.False(Scenes.IsLoaded("Town"));
        // Loading beside another scene does not make the newcomer active.
        Assert.Equal("Start", Scenes.ActiveScene.Name);
        Assert.NotNull(World.Find("Menu"));
        Assert.NotNull(World.Find("ZoneRoot"));
    }

    [Fact]
    public void ALoadedSceneWakesAndEnablesEveryObjectBeforeAnyStart()
    {
        using var world = WorldWithScenes();
        Scenes.LoadScene("Town");
        // Each component is enabled right after its own wake, before the next one wakes, and
        // parents come before children.
        Assert.Equal(new[]
        {
            "First.Awake", "First.OnEnable",
            "Second.Awake", "Second.OnEnable", "Second.Awake", "Second.OnEnable",
            "Child.Awake", "Child.OnEnable",
        }, CallTrace.Events);
        Assert.Equal(7, World.Find("First")!.GetComponent<Probe>()!.NumberAtAwake); // fields are in before wake

        world.Step();
        // One Start for each of the four probes. The next two checks fix the order: the first
        // Start follows the last OnEnable, and the last Start comes before the first Update.
        Assert.Equal(4, CallTrace.Events.Count(e => e.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.True(CallTrace.Events.FindIndex(e => e.EndsWith(".Start", StringComparison.Ordinal))
            > CallTrace.Events.FindLastIndex(e => e.EndsWith(".OnEnable", StringComparison.Ordinal)));
        Assert.True(CallTrace.Events.LastIndexOf("Child.Start") < CallTrace.Events.IndexOf("First.Update"));
    }

    [Fact]
    public void LoadsInARowWithoutAFrameStartOnlyTheLastSceneAndKeepNoEarlierOne()
    {
        using var world = WorldWithScenes();
        // The weak reference comes from a separate method, so no local variable here keeps the
        // first scene's probe alive.
        var first = LoadAndWatch();
        for (int i = 0; i < 20; i++)
        {
            Scenes.LoadScene("Town");
        }
        // The first pass queues unreachable objects that have finalizers, the wait lets those run,
        // and the second pass frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "a scene replaced before any frame is still held");

        CallTrace.Clear();
        world.Step();
        // The 21 loads made 84 probes, but just the four of the last scene may start.
        Assert.Equal(4, CallTrace.Events.Count(e => e.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASceneFileChangedSinceItsLastLoadIsReadAgain()
    {
        using var world = WorldWithScenes();
        Scenes.LoadScene("Zone");
        // Adding under an existing path replaces the text, so a parsed copy kept from the first
        // load would show up here as the old object.
        world.Content.Add("Scenes/Zone.scene.json", """{"objects": [{"name": "Moved", "position": [1, 2, 3]}]}""");
        Scenes.LoadScene("Zone");
        Assert.Null(World.Find("ZoneRoot"));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), World.Find("Moved")!.Transform.Position);

        // Broken now, it is refused as any broken file is, and what is loaded stays.
        world.Content.Add("Scenes/Zone.scene.json", """{"objects": [""");
        // The refusal must come before anything is unloaded; otherwise the check below would find
        // an empty world.
        Assert.Null(Scenes.LoadScene("Zone"));
        Assert.NotNull(World.Find("Moved"));
    }

    [Fact]
    public void LoadsInARowWithoutAFrameLetGoOfRoutinesAndRenderersOfTheScenesTheyReplace()
    {
        // A routine waiting for a frame that never comes, and a renderer queued to be placed for a camera.
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Street"]}""");
        // The camera stands at the origin with the box 5 units along z, in its view. WaitingProbe
        // supplies the routine this test counts.
        world.Content.Add("Scenes/Street.scene.json", """
            {"objects": [
              {"name": "Eye", "components": [{"type": "Camera"}]},
              {"name": "Box", "position": [0, 0, 5], "components": [{"type": "MeshRenderer"}]},
              {"name": "Host", "components": [{"type": "CityDrive.Engine.Tests.WaitingProbe"}]}
            ]}
            """);
        var (routineHost, renderer) = LoadStreetAndWatch();
        for (int i = 0; i < 200; i++)
        {
            Scenes.LoadScene("Street");
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(routineHost.IsAlive, "a finished routine still holds its replaced host");
        Assert.False(renderer.IsAlive, "the visibility queue still holds a replaced renderer");

        // The scene loaded last still runs its routine and is seen.
        world.Step();
        // One routine remains out of 201 loads, so those of the replaced hosts are no longer
        // counted.
        Assert.Equal(1, world.Runtime.RoutineCount);
        Assert.True(World.Find("Box")!.GetComponent<MeshRenderer>()!.IsVisible);
    }

    /// <summary>
    /// Must not be inlined: its temporaries could then live on in the caller's frame and keep the
    /// objects from being collected. The weak references do not keep their targets alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference RoutineHost, WeakReference Renderer) LoadStreetAndWatch()
    {
        Scenes.LoadScene("Street");
        return (new WeakReference(World.Find("Host")!.GetComponent<WaitingProbe>()), new WeakReference(World.Find("Box")!.GetComponent<MeshRenderer>()));
    }

    /// <summary>
    /// Kept out of line for the same reason; inlined, the found probe could stay reachable while
    /// the caller forces a collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndWatch()
    {
        Scenes.LoadScene("Town");
        return new WeakReference(World.Find("First")!.GetComponent<Probe>());
    }

    [Fact]
    public void WakeCodeFindsObjectsOfTheSameSceneThatHaveNotWokenYet()
    {
        using var world = WorldWithScenes();
        // Replaces Town before it is loaded. Finder stands first, so its wake runs while the probe
        // on Later is still asleep.
        world.Content.Add("Scenes/Town.scene.json", $$$"""
            {"objects": [
              {"name": "Finder", "components": [{"type": "{{{typeof(Finder).FullName}}}"}]},
              {"name": "Later", "components": [{"type": "{{{ProbeType}}}"}]}
            ]}
            """);
        Scenes.LoadScene(1);
        var finder = World.Find("Finder")!.GetComponent<Finder>()!;
        Assert.NotNull(finder.Found);
        Assert.Equal("Later", finder.Found!.Name);
    }

    public sealed class Finder : Behaviour
    {
        public Probe? Found;

        /// <summary>
        /// Looks up the probe during wake, which succeeds only if all objects of the scene are in
        /// place before the first one wakes.
        /// </summary>
        protected override void Awake() => Found = World.FindObjectOfType<Probe>();
    }

    [Fact]
    public void ANonBlockingLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var world = WorldWithScenes();
        var operation = Scenes.LoadSceneAsync(1)!;
        // Set before the first frame runs, so the load has no chance to activate the scene.
        operation.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            world.Step();
            progress.Add(operation.Progress);
        }
        // Sorting leaves the list unchanged only if no value is lower than the one before it.
        Assert.Equal(progress.OrderBy(p => p), progress); // never goes back
        Assert.Equal(0.9f, progress[^1], 5);
        Assert.False(operation.IsDone);
        Assert.False(Scenes.IsLoaded("Town"));
        // A held load stays the current operation until the scene is activated, and is cleared
        // after that.
        Assert.Same(operation, world.Runtime.Scenes.CurrentOperation);

        operation.AllowSceneActivation = true;
        // The reading is already done, so a single frame completes the load once activation is
        // allowed.
        world.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.True(Scenes.IsLoaded("Town"));
        Assert.Null(world.Runtime.Scenes.CurrentOperation);
    }

    [Fact]
    public void ARoutineCanWaitForASceneLoad()
    {
        using var world = WorldWithScenes();
        bool loaded = false;
        var host = world.Add<Probe>();
        World.DontDestroyOnLoad(host.SceneObject); // the load replaces the scene the host was made in
        host.StartRoutine(Load());
        // Runs frames until the flag is set, for at most one second, and gives false if that never
        // happens.
        Assert.True(world.RunUntil(() => loaded, 1f));
        Assert.Equal("Town", Scenes.ActiveScene.Name);

        IEnumerator Load()
        {
            // The operation itself is the thing waited on; the routine resumes after the scene is
            // in, which is why the active scene can be checked straight away.
            yield return Scenes.LoadSceneAsync(1);
            loaded = true;
        }
    }

    [Fact]
    public void TimeSinceLevelLoadStartsAgainWithEachLoad()
    {
        using var world = WorldWithScenes();
        world.Run(1f);
        // Compared to three decimals because the value is a sum of frame times; right after a load
        // it must be exactly zero.
        Assert.Equal(1f, Time.TimeSinceLevelLoad, 3);
        Scenes.LoadScene(0);
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        world.Run(0.5f);
        Assert.Equal(0.5f, Time.TimeSinceLevelLoad, 3);
    }

    /// <summary>
    /// Two rows fall outside the list on either side, and the third is listed but has a file that
    /// cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData(99, "Scene with build index 99 is not in the build list.")]
    [InlineData(-1, "Scene with build index -1 is not in the build list.")]
    [InlineData(3, "Cannot load scene Broken:")]
    public void ABadLoadIsLoggedAndLeavesTheLoadedScenesAlone(int index, string error)
    {
        using var world = WorldWithScenes();
        Scenes.LoadScene(0);
        Assert.Null(Scenes.LoadScene(index));
        Assert.True(world.Logs.Contains(LogLevel.Error, error));
        // A single load normally replaces what is loaded, so finding the menu shows that the
        // failure came before any unloading.
        Assert.NotNull(World.Find("Menu"));
        Assert.Equal("Start", Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("Broken")]
    [InlineData("Missing")]
    public void ASceneThatCannotBeReadIsAnnouncedAndItsLoadStillCompletes(string name)
    {
        using var world = WorldWithScenes();
        if (name == "Missing")
        {
            // Lists a scene that has no file. The list is replaced before the first load, so the
            // world never sees the earlier one.
            world.Content.Add("build.json", """{"scenes": ["Start", "Missing"]}""");
        }
        Scenes.LoadScene(0);
        var failures = new List<(string Name, string Reason)>();
        // Subscribed before the load begins, so that a failure reported early is not missed.
        world.Runtime.Scenes.SceneLoadFailed += (scene, reason) => failures.Add((scene, reason));

        var load = world.Runtime.Scenes.LoadSceneAsync(name)!;
        world.RunUntil(() => load.IsDone, 5f);

        // Requires exactly one report and returns it; a load that retried or reported twice would
        // fail here.
        var failure = Assert.Single(failures);
        Assert.Equal(name, failure.Name);
        Assert.NotEmpty(failure.Reason);
        // The event and the log must carry the same reason, so a screen shown to the player and
        // the log agree.
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot load scene " + name + ": " + failure.Reason));
        Assert.Equal("Start", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AnUnknownSceneNameIsLogged()
    {
        using var world = WorldWithScenes();
        // Refused by the build list itself, unlike a listed scene whose file is missing, so the
        // message is a different one.
        Assert.Null(world.Runtime.Scenes.LoadScene("Nowhere"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Scene Nowhere is not in the build list."));
    }

    [Fact]
    public void AMalformedBuildListIsLoggedAndReadAsEmpty()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["../../etc/passwd"]}""");
        // Asking for the count is what reads the list, so it has to come before the log is
        // checked.
        Assert.Equal(0, Scenes.SceneCountInBuildSettings);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot read the build list build.json"));
    }
}
