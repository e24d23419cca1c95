namespace CityDrive.Engine;

/// <summary>How a runtime is set up: its content, storage, clock and random seed.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Where scenes and resources come from; the default is the content folder found beside the program.</summary>
    public IContentSource? Content { get; set; }

    /// <summary>Data folder of the preference store and the platform services; null keeps everything in memory.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Opens the files written into <see cref="DataFolder"/> (a test stands in a full disk).</summary>
    public StorageFiles Files { get; set; } = StorageFiles.Disk;

    public IClock Clock { get; set; } = new SimulatedClock();

    public int Seed { get; set; } = 12345;

    /// <summary>Frames a non-blocking scene load takes to reach 0.9.</summary>
    public int SceneLoadFrames { get; set; } = 8;

    /// <summary>Most physics steps in one frame; past that, game time slows instead of spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Throw exceptions from callbacks instead of logging them (tests).</summary>
    public bool RethrowCallbackExceptions { get; set; }

    public List<ILogSink> LogSinks { get; } = new();
}
