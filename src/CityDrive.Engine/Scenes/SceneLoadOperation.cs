namespace CityDrive.Engine;

/// <summary>
/// A non-blocking scene load. Progress rises to 0.9 over a few frames; while activation is held it
/// stays there, and once activation is allowed the scene is built and the operation completes.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode, int loadFrames)
    {
        BuildIndex = buildIndex;
        Mode = mode;
        LoadFrames = Math.Max(1, loadFrames);
    }

    public int BuildIndex { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>While false the load holds at 0.9 and the scene is not activated.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal int LoadFrames { get; }

    internal int FramesLoaded { get; set; }

    internal void SetProgress(float value) => Progress = value;

    internal void Finish() => Complete();
}
