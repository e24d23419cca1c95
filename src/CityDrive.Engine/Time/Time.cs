/*
 * Forwards each read and write to the TimeState of Runtime.Current, looked up anew on every
 * access, so values follow whichever runtime is current.
 */
namespace CityDrive.Engine;

/// <summary>The current runtime's time.</summary>
public static class Time
{
    private static TimeState State => Runtime.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>
    /// A negative or NaN value is stored as 0, so reading back can differ from what was set.
    /// </summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <summary>
    /// Inside a physics step this is the physics time, not the frame's.
    /// </summary>
    public static float Now => State.Time;

    public static float UnscaledTime => State.UnscaledTime;

    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static float TimeSinceLevelLoad => State.TimeSinceLevelLoad;

    public static int FrameCount => State.FrameCount;

    public static long UtcNowTicks => State.UtcNowTicks;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }
}
