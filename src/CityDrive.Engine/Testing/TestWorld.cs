namespace CityDrive.Engine.Testing;

/// <summary>
/// A runtime for tests in a few lines: process state reset, content in memory (optionally over the
/// game's content folder), preferences in memory or in a temporary folder, a fixed clock and seed,
/// and log lines captured. Time only moves when the test advances it.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string? ownedFolder;

    public TestWorld(bool useGameContent = false, string? dataFolder = null, bool persistent = false, int seed = 1, bool rethrow = true)
        : this(new MemoryContentSource(useGameContent ? FileContentSource.FindDefault() : null), dataFolder, persistent, seed, rethrow)
    {
    }

    private TestWorld(MemoryContentSource content, string? dataFolder, bool persistent, int seed, bool rethrow)
    {
        ProcessState.Reset();
        Content = content;
        Seed = seed;
        Rethrow = rethrow;
        if (dataFolder is null && persistent)
        {
            ownedFolder = Path.Combine(Path.GetTempPath(), "citydrive-tests", Guid.NewGuid().ToString("N"));
            dataFolder = ownedFolder;
        }
        DataFolder = dataFolder;
        Clock = new SimulatedClock();
        var options = new RuntimeOptions
        {
            Content = Content,
            DataFolder = dataFolder,
            Clock = Clock,
            Seed = seed,
            RethrowCallbackExceptions = rethrow,
        };
        options.LogSinks.Add(Logs);
        Runtime = new Runtime(options);
    }

    public Runtime Runtime { get; }

    public MemoryContentSource Content { get; }

    public SimulatedClock Clock { get; }

    public string? DataFolder { get; }

    public int Seed { get; }

    /// <summary>Callback exceptions are rethrown instead of logged.</summary>
    public bool Rethrow { get; }

    public MemoryLogSink Logs { get; } = new();

    public TimeState Time => Runtime.Time;

    /// <summary>A new active object with the given components added in order.</summary>
    public SceneObject Create(string name = "Object", SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }
        return obj;
    }

    public T Add<T>(string name = "Object") where T : Component, new() => Create(name).AddComponent<T>();

    public void Step(float deltaTime = Frame) => Runtime.Step(deltaTime);

    public void Frames(int count, float deltaTime = Frame)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(deltaTime);
        }
    }

    /// <summary>Advances game time by whole frames.</summary>
    public void Run(float seconds, float frameTime = Frame) => Runtime.Run(seconds, frameTime);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f, float frameTime = Frame) =>
        Runtime.RunUntil(condition, maxSeconds, frameTime);

    /// <summary>
    /// A runtime over the same data folder and content, as a second start of the game would see it.
    /// The first world keeps owning a temporary data folder: dispose the second before it.
    /// </summary>
    public TestWorld Restart()
    {
        Runtime.Dispose();
        return new TestWorld(Content, DataFolder, persistent: false, Seed, Rethrow);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownedFolder is not null && Directory.Exists(ownedFolder))
        {
            try
            {
                Directory.Delete(ownedFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
