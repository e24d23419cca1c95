/*
 * Checks how EmbeddedRemoteConfig gathers its values and hands them out. Built-in defaults come
 * first, a JSON file in the world's content overrides or extends them, and Set changes single
 * values afterwards; a getter falls back to the caller's default when nothing usable is stored.
 * Tests add the file to world.Content before creating the service, because it is read on
 * construction and again on Reload. RemoteConfig.Service is the shared way in, and Updated tells
 * listeners of changes on a later frame.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Game.Tests.Vehicles;

public class RemoteConfigTests
{
    private const string File = EmbeddedRemoteConfig.DefaultsFile;

    private static readonly Dictionary<string, object?> BuiltIn = new() { ["gasoline_mod"] = 1f, ["greeting"] = "hi" };

    [Fact]
    public void TheShippedDefaultsHoldTheFuelMultiplierAndTheSocialList()
    {
        using var world = new TestWorld(useGameContent: true);

        var remote = RemoteConfig.Service;

        Assert.Same(remote, RemoteConfig.Service);
        Assert.True(((EmbeddedRemoteConfig)remote).DefaultsFileLoaded);
        // The caller's default is 5, so a result of 1 shows that the value was found in the
        // shipped file.
        Assert.Equal(1f, remote.GetFloat("gasoline_mod", 5f));
        Assert.Contains("player@localhost", remote.GetString("police").Split(','));
        Assert.Equal(0, world.Logs.Count(LogLevel.Error) + world.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void ARegisteredServiceIsUsedInPlaceOfTheEmbeddedOne()
    {
        using var world = new TestWorld();
        var remote = new EmbeddedRemoteConfig(world.Runtime);
        // Registered before RemoteConfig.Service is first read in this world, so the lookup finds
        // this instance.
        world.Runtime.Services.Register<IRemoteConfig>(remote);
        Assert.Same(remote, RemoteConfig.Service);
    }

    [Fact]
    public void WithoutTheFileTheBuiltInDefaultsHoldAndAWarningSaysSo()
    {
        using var world = new TestWorld();

        var remote = new EmbeddedRemoteConfig(world.Runtime, BuiltIn);

        Assert.True(world.Logs.Contains(LogLevel.Warning, "Remote configuration defaults not found: remote_config.json"));
        Assert.False(remote.DefaultsFileLoaded);
        Assert.Equal(1f, remote.GetFloat("gasoline_mod", 7f));
        // The same missing file gives 7 here and 1 above: the caller's default counts only when no
        // built-in value exists.
        Assert.Equal(7f, new EmbeddedRemoteConfig(world.Runtime).GetFloat("gasoline_mod", 7f)); // the caller's default without built-ins
    }

    /// <summary>
    /// A cut-off object, an array, a bare string and an empty text. In the first, gasoline_mod is
    /// readable before the break, yet its 2 must not replace the built-in 1.
    /// </summary>
    [Theory]
    [InlineData("{\"gasoline_mod\": 2, ")]
    [InlineData("[1, 2]")]
    [InlineData("\"gasoline_mod\"")]
    [InlineData("")]
    public void AMalformedFileIsLoggedAndNoneOfItIsUsed(string text)
    {
        using var world = new TestWorld();
        world.Content.Add(File, text);

        var remote = new EmbeddedRemoteConfig(world.Runtime, BuiltIn);

        Assert.True(world.Logs.Contains(LogLevel.Error, "remote_config.json"));
        // Sorted before comparing, so the check does not depend on the order in which Keys lists
        // them.
        Assert.Equal(new[] { "gasoline_mod", "greeting" }, remote.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(1f, remote.GetFloat("gasoline_mod"));
    }

    [Fact]
    public void TheFileOverridesBuiltInValuesAndAddsItsOwn()
    {
        using var world = new TestWorld();
        world.Content.Add(File, """{"gasoline_mod": 0.5, "sedan": "a@b.c"}""");

        var remote = new EmbeddedRemoteConfig(world.Runtime, BuiltIn);

        Assert.True(remote.DefaultsFileLoaded);
        Assert.Equal(0.5f, remote.GetFloat("gasoline_mod"));
        Assert.Equal("a@b.c", remote.GetString("sedan"));
        Assert.Equal("hi", remote.GetString("greeting"));
        // A key found in neither the file nor the built-ins is absent, not present with an empty
        // value.
        Assert.False(remote.HasKey("coupe"));
    }

    /// <summary>
    /// A number converts to int only if it is whole and fits: 2.0 gives 2, while 2.5 and 1e10 give
    /// the default 9. Quoted numbers and booleans are parsed, strings keep their written form such
    /// as "2.0", and null or an object gives the default for each kind. The bool default is true,
    /// so only the two false rows prove that a bool was really read.
    /// </summary>
    [Theory]
    // stored JSON, float, int, bool, string (defaults 9, 9, true, "d")
    [InlineData("2", 2f, 2, true, "2")]
    [InlineData("2.0", 2f, 2, true, "2.0")]
    [InlineData("2.5", 2.5f, 9, true, "2.5")]
    [InlineData("1e10", 1e10f, 9, true, "1e10")]
    [InlineData("\"3.25\"", 3.25f, 9, true, "3.25")]
    [InlineData("\"4\"", 4f, 4, true, "4")]
    [InlineData("\"False\"", 9f, 9, false, "False")]
    [InlineData("false", 9f, 9, false, "false")]
    [InlineData("true", 9f, 9, true, "true")]
    [InlineData("\"1,5\"", 9f, 9, true, "1,5")] // invariant culture only
    [InlineData("null", 9f, 9, true, "d")]
    [InlineData("{\"a\": 1}", 9f, 9, true, "d")]
    public void ValuesAreReadAsTheKindAskedForOrGiveTheDefault(string json, float asFloat, int asInt, bool asBool, string asString)
    {
        using var world = new TestWorld();
        world.Content.Add(File, "{\"v\": " + json + "}");
        var remote = new EmbeddedRemoteConfig(world.Runtime);

        Assert.Equal(asFloat, remote.GetFloat("v", 9f));
        Assert.Equal(asInt, remote.GetInt("v", 9));
        Assert.Equal(asBool, remote.GetBool("v", true));
        Assert.Equal(asString, remote.GetString("v", "d"));
        Assert.Equal(9f, remote.GetFloat("absent", 9f));
        Assert.Equal("d", remote.GetString("absent", "d"));
    }

    [Fact]
    public void NewValuesAreReadAtOnceAndAnnouncedInTheNextFrame()
    {
        using var world = new TestWorld();
        var remote = new EmbeddedRemoteConfig(world.Runtime);
        int updates = 0;
        remote.Updated += () => updates++;

        remote.Set("gasoline_mod", 1.5f);
        remote.Set("unlocked", true);
        // Two changes and one notification must lead to a single Updated call, and not before the
        // next frame.
        remote.NotifyUpdated();

        Assert.Equal(1.5f, remote.GetFloat("gasoline_mod"));
        Assert.True(remote.GetBool("unlocked"));
        Assert.Equal(0, updates);
        world.Step();
        Assert.Equal(1, updates);

        // Setting null removes the key instead of storing a null under it.
        remote.Set("unlocked", null);
        Assert.False(remote.HasKey("unlocked"));
    }

    [Fact]
    public void ReloadReadsTheFileAgainAndAnnouncesIt()
    {
        using var world = new TestWorld();
        world.Content.Add(File, """{"gasoline_mod": 2}""");
        var remote = new EmbeddedRemoteConfig(world.Runtime);
        int updates = 0;
        remote.Updated += () => updates++;
        // This value lives only in memory, so Reload has to replace it with the file's 4.
        remote.Set("gasoline_mod", 3f);

        // Adding under the same name replaces the content; the service keeps its old values until
        // Reload is called.
        world.Content.Add(File, """{"gasoline_mod": 4}""");
        remote.Reload();
        world.Step();

        Assert.Equal(4f, remote.GetFloat("gasoline_mod"));
        Assert.Equal(1, updates);
    }
}
