namespace CityDrive.Engine;

/// <summary>
/// A non-blocking unload of one scene loaded beside others: the scene's objects are disabled and
/// destroyed on the next frame, and the operation completes then.
/// </summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal void Finish()
    {
        Progress = 1f;
        Complete();
    }
}
