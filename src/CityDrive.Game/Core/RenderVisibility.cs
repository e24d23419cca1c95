using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Tells its subscribers when the renderer on its object comes on screen (into the view of any
/// camera) and when it goes off every screen, so that they do no work while unseen.
/// </summary>
public class RenderVisibility : Behaviour, IVisibilityReceiver
{
    public delegate void VisibilityDelegate(bool isVisible);

    private Renderer? self;

    /// <summary>Raised with true when the renderer became visible and with false when it became invisible.</summary>
    public event VisibilityDelegate? onVisibilityChanged;

    /// <summary>Whether the renderer on this object is visible; false without one.</summary>
    public bool IsVisible => Self is { } renderer && renderer.IsVisible;

    /// <summary>The renderer on this object, looked up again while it is missing (this component may be asked before it wakes).</summary>
    private Renderer? Self
    {
        get
        {
            if (!self.Exists())
            {
                self = GetComponent<Renderer>();
            }
            return self;
        }
    }

    /// <summary>The visibility component of a renderer, added when it has none.</summary>
    public static RenderVisibility Of(Renderer renderer) =>
        renderer.GetComponent<RenderVisibility>() ?? renderer.SceneObject.AddComponent<RenderVisibility>();

    protected override void Awake() => self = GetComponent<Renderer>();

    public void OnBecameVisible() => onVisibilityChanged?.Invoke(true);

    public void OnBecameInvisible() => onVisibilityChanged?.Invoke(false);
}
