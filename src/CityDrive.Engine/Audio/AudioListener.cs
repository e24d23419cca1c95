namespace CityDrive.Engine;

/// <summary>
/// The one listener of the process: the master volume every source is heard at and the pause that
/// silences sources which do not ignore it. Headless both are state the game sets and reads.
/// </summary>
public static class AudioListener
{
    private static float volume = 1f;

    static AudioListener()
    {
        ProcessState.Register(() =>
        {
            volume = 1f;
            Pause = false;
        });
    }

    /// <summary>Master volume, kept within 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, sources that do not ignore the listener's pause are paused.</summary>
    public static bool Pause { get; set; }
}
