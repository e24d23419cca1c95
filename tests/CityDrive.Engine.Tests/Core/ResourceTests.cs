/*
 * Checks how Resources finds, builds, caches and frees the assets stored under a Resources folder.
 * Tests make a TestWorld, through WorldWithResources or by hand, and add files to its content. The
 * static Resources calls then read that content, so the world has to exist before the first load.
 * Failures are expected as a null or empty result, in several tests with an error in world.Logs as
 * well, and not as an exception. One test uses no world and drives FileContentSource against a
 * real temporary directory.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class ResourceTests
{
    public sealed class Settings : ConfigAsset
    {
        public int level;
        /// <summary>
        /// Refers to another asset of the same type, which lets a configuration file point back at
        /// itself in the self-reference test.
        /// </summary>
        public Settings? fallback;
    }

    /// <summary>
    /// The name written in a file's type field. For a nested class FullName joins outer and inner
    /// with a plus sign, as in ResourceTests+Settings.
    /// </summary>
    private static readonly string SettingsType = typeof(Settings).FullName!;

    /// <summary>
    /// Gives one file of each kind the tests load: three text formats, a configuration and an
    /// object template. The caller owns the world and must dispose it.
    /// </summary>
    private static TestWorld WorldWithResources()
    {
        var world = new TestWorld();
        world.Content.Add("Resources/Texts/intro.txt", "\uFEFFWelcome");
        world.Content.Add("Resources/Texts/table.xml", "<t/>");
        world.Content.Add("Resources/Texts/data.json", "[1]");
        // Three dollar signs make three braces the mark of an inserted value, so the single and
        // double braces of the JSON stay literal.
        world.Content.Add("Resources/Settings.asset.json", $$$"""{"type": "{{{SettingsType}}}", "fields": {"level": 3}}""");
        world.Content.Add("Resources/Props/box.template.json", """{"name": "Box"}""");
        return world;
    }

    [Fact]
    public void LoadsTextConfigurationAndTemplatesByPath()
    {
        using var world = WorldWithResources();
        Assert.Equal("Welcome", Resources.Load<TextAsset>("Texts/intro")!.Text); // the byte-order mark is dropped
        Assert.Equal("<t/>", Resources.Load<TextAsset>("Texts/table")!.Text);
        Assert.Equal(3, Resources.Load<Settings>("Settings")!.level);
        // A template is no scene object itself; instantiating it makes one, which takes its name
        // from the file's name field.
        Assert.Equal("Box", World.Instantiate(Resources.Load<ObjectTemplate>("Props/box")!).Name);
        Assert.Same(Resources.Load<TextAsset>("Texts/intro"), Resources.Load<TextAsset>("Texts/intro")); // cached
        Assert.Null(Resources.Load<TextAsset>("Texts/missing"));
    }

    [Fact]
    public void PictureFilesGiveNameAndSizeAndConfigurationRefersToThem()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Icons/car.sprite.json", """{"width": 256, "height": 128}""");
        world.Content.Add("Resources/Icons/bad.sprite.json", """{"width": -4}""");
        // Four dollar signs are needed because the JSON ends in three closing braces, which a
        // three-dollar string would take for the end of an inserted value.
        world.Content.Add("Resources/Shop.asset.json", $$$$"""{"type": "{{{{typeof(Shop).FullName}}}}", "fields": {"icon": {"resource": "Icons/car"}}}""");

        var sprite = Resources.Load<Sprite>("Icons/car")!;
        // The name comes from the file name without its extensions, since the JSON holds the size
        // alone.
        Assert.Equal(("car", 256f, 128f), (sprite.Name, sprite.Width, sprite.Height));
        // The reference inside the configuration resolves through the same cache as a direct load,
        // so both give one instance.
        Assert.Same(sprite, Resources.Load<Shop>("Shop")!.icon);

        // A negative width refuses the whole picture, and the log names the resource path.
        Assert.Null(Resources.Load<Sprite>("Icons/bad"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Icons/bad"));
    }

    public sealed class Shop : ConfigAsset
    {
        public Sprite? icon;
    }

    [Fact]
    public void ALoadOfTheWrongTypeGivesNothing()
    {
        using var world = WorldWithResources();
        Assert.Null(Resources.Load<ObjectTemplate>("Settings"));
        Assert.Null(Resources.Load<TextAsset>("Props/box"));
        // Both classes derive from ConfigAsset, yet the file's type field decides: asking for a
        // different configuration class gives null, while asking for the shared base class below
        // succeeds.
        Assert.Null(Resources.Load<ContentLoaderTests.Tuning>("Settings"));
        Assert.NotNull(Resources.Load<ConfigAsset>("Settings"));
    }

    [Fact]
    public void LoadAllReadsEveryAssetOfAKindInAFolderInNameOrder()
    {
        using var world = WorldWithResources();
        var texts = Resources.LoadAll<TextAsset>("Texts");
        // The files were added as intro, table, data, so this order can come only from sorting by
        // name. The txt, xml and json files all count as text.
        Assert.Equal(new[] { "data", "intro", "table" }, texts.Select(t => t.Name));
        Assert.Empty(Resources.LoadAll<ObjectTemplate>("Texts"));
    }

    [Fact]
    public void AnAsyncLoadCompletesOnTheNextFrame()
    {
        using var world = WorldWithResources();
        var request = Resources.LoadAsync<TextAsset>("Texts/intro");
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        bool completed = false;
        // The handler is attached after the request is made and still runs, because completion
        // waits for the next frame.
        request.Completed += _ => completed = true;
        world.Step();
        Assert.True(request.IsDone && completed);
        Assert.Equal("Welcome", ((TextAsset)request.Asset!).Text);

        var missing = Resources.LoadAsync<TextAsset>("Texts/none");
        world.Step();
        // A missing resource still completes its request, with a null asset, so code waiting on it
        // is not left hanging.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void AnAsyncLoadMadeDuringAPhysicsStepStillWaitsAFrame()
    {
        using var world = WorldWithResources();
        ResourceRequest? request = null;
        // The ??= makes the request in the first physics step alone; later steps keep it, so the
        // checks below follow one request.
        world.Add<StepLoader>().Load = () => request ??= Resources.LoadAsync<TextAsset>("Texts/intro");
        world.Step(0.02f);
        Assert.NotNull(request);
        // The request was made inside this frame, and the same frame must not complete it.
        Assert.False(request!.IsDone);
        world.Step(0.02f);
        Assert.True(request.IsDone);
    }

    /// <summary>
    /// Runs a test's delegate from within the physics step, a point the test body cannot reach from
    /// outside a frame.
    /// </summary>
    private sealed class StepLoader : Behaviour
    {
        public Action? Load;

        protected override void FixedUpdate() => Load?.Invoke();
    }

    [Fact]
    public void UnloadFreesTheAssetAndTheNextLoadReadsItAgain()
    {
        using var world = WorldWithResources();
        var first = Resources.Load<Settings>("Settings")!;
        // Unload both invalidates the instance and drops it from the cache; with the second part
        // missing, the next load would hand back a dead asset.
        Resources.Unload(first);
        Assert.False(first.Exists());
        var second = Resources.Load<Settings>("Settings")!;
        Assert.True(second.Exists());
        Assert.NotSame(first, second);
        // The freed one again leaves its successor cached.
        Resources.Unload(first);
        Assert.Same(second, Resources.Load<Settings>("Settings"));

        // Freeing unused assets drops the cache but never invalidates what is still held.
        Resources.UnloadUnused();
        Assert.True(second.Exists());
        Assert.NotSame(second, Resources.Load<Settings>("Settings"));
    }

    [Fact]
    public void UnloadRefusesObjectsOfAScene()
    {
        using var world = WorldWithResources();
        var obj = world.Create("Thing");
        // A scene object is refused with an error and stays alive, since scene objects end through
        // World.Destroy.
        Resources.Unload(obj);
        Assert.True(obj.Exists());
        Assert.True(world.Logs.Contains(LogLevel.Error, "Unload frees assets only"));
    }

    [Theory]
    [InlineData("../build")]
    [InlineData("Texts/../../build")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win")]
    [InlineData("./Texts/intro")]
    [InlineData("")]
    public void UnsafePathsAreRefused(string path)
    {
        // Rows cover climbing out at the start and in the middle, rooted paths of two systems, a
        // leading dot segment and no path at all.
        using var world = WorldWithResources();
        Assert.Null(Resources.Load<TextAsset>(path));
        // The row without a path asks for the parent folder here instead, so LoadAll also gets a
        // path it must refuse.
        Assert.Empty(Resources.LoadAll<TextAsset>(path.Length == 0 ? ".." : path));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Resource path is not allowed: "));
    }

    [Fact]
    public void UnsafePathsNeverReachTheDisk()
    {
        // The random directory name keeps parallel runs apart. The secret file lies one level
        // above the content root, where a parent segment would find it.
        var root = Path.Combine(Path.GetTempPath(), "citydrive-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "Resources"));
        File.WriteAllText(Path.Combine(root, "secret.txt"), "secret");
        try
        {
            var source = new FileContentSource(Path.Combine(root, "content"));
            // The three calls refuse differently: Exists answers false, ReadBytes throws, and
            // ListFiles gives nothing.
            Assert.False(source.Exists("../secret.txt"));
            Assert.Throws<ArgumentException>(() => source.ReadBytes("../secret.txt"));
            Assert.Empty(source.ListFiles(".."));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"fields\": {}}")]
    [InlineData("{\"type\": \"NoSuchSettings\"}")]
    [InlineData("{\"type\": \"CityDrive.Engine.Tests.ResourceTests+Settings\", \"fields\": {\"level\": \"high\"}}")]
    public void MalformedConfigurationIsLoggedNotThrown(string json)
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Bad.asset.json", json);
        var asset = Resources.Load<Settings>("Bad");
        Assert.True(world.Logs.Count(LogLevel.Error) > 0);
        // Either outcome is accepted, no asset or one with defaults; what is required is the
        // logged error and that nothing is thrown.
        if (asset is not null)
        {
            Assert.Equal(0, asset.level); // a bad field keeps its default
        }
    }

    [Fact]
    public void AConfigurationThatRefersToItselfIsRefused()
    {
        using var world = new TestWorld();
        // The spaces between the closing braces keep three of them from meeting, which would end
        // an inserted value in this three-dollar string.
        world.Content.Add("Resources/Loop.asset.json", $$$"""{"type": "{{{SettingsType}}}", "fields": {"level": 1, "fallback": {"resource": "Loop"} } }""");
        var asset = Resources.Load<Settings>("Loop");
        Assert.NotNull(asset);
        // The inner reference alone is refused: the outer asset loads, and its field stays null
        // instead of loading without end.
        Assert.Null(asset!.fallback);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot load resource Loop: it refers to itself."));
    }
}
