namespace CityDrive.Engine;

/// <summary>
/// Implemented by behaviours on a renderer's object to hear when the renderer comes into the view
/// of a camera and when it leaves every camera's view. Both arrive from the visibility pass that
/// follows each frame's late update (see <see cref="RendererVisibility"/>).
/// </summary>
public interface IVisibilityReceiver
{
    void OnBecameVisible();

    void OnBecameInvisible();
}
