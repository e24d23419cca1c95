namespace CityDrive.Engine;

/// <summary>The runtime's time: scaled and unscaled frame time, physics step, time scale, counters.</summary>
public sealed class TimeState
{
    /// <summary>Default physics step length in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>
    /// Slack when a timed wait compares its due time with the clock: frame times are floats, so a
    /// sum of 50 frames of 0.02 s falls a hair short of 1 s and would otherwise cost a frame.
    /// </summary>
    internal const double WaitTolerance = 1e-5;

    private float timeScale = 1f;
    internal double time;
    internal double fixedTime;
    internal double unscaledTime;
    internal double realtime;
    internal double levelLoadTime;
    internal float frameDelta;

    /// <summary>Scaled seconds of this frame; inside a physics step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest scaled frame the game sees; longer frames slow game time instead of spiralling.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since start; inside a physics step, the physics time.</summary>
    public float Time => (float)TimeAsDouble;

    internal double TimeAsDouble => InFixedStep ? fixedTime : time;

    public float FixedTime => (float)fixedTime;

    public float UnscaledTime => (float)unscaledTime;

    public float RealtimeSinceStartup => (float)realtime;

    internal double RealtimeAsDouble => realtime;

    public float TimeSinceLevelLoad => (float)(time - levelLoadTime);

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>UTC now in ticks, read from the runtime's clock at the start of the frame.</summary>
    public long UtcNowTicks { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the Host aims at; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
