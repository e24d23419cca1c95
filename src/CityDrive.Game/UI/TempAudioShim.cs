/*
 * Audio and link types with fixed results: a clip request is done at once with an error and no
 * clip, the filter only holds its cutoff, and OpenURL only writes to the log.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

// Interim until the engine's file clips land.
public enum AudioType { UNKNOWN, WAV, MPEG, AIFF, OGGVORBIS }

public sealed class AudioClipRequest
{
    public bool IsDone => true;
    public string? error => "not available";
    public string? errorDetails => null;
    public AudioClip? clip => null;

    public static AudioClipRequest Get(string uri, AudioType type, bool streaming) => new();
}

public sealed class AudioLowPassFilter : Behaviour
{
    public float cutoffFrequency = 5000f;
}

public static class Application
{
    public static void OpenURL(string url) => Log.Info("Open " + url);
}
