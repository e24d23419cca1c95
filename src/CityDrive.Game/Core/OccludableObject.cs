using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Keeps its own object active exactly while a renderer elsewhere is on screen. The renderer must
/// live outside this object: switching it off with the object would hide it for good.
/// </summary>
public class OccludableObject : Behaviour
{
    public Renderer? renderer;

    private RenderVisibility? visibility;

    protected override void Start()
    {
        if (!renderer.Exists())
        {
            Log.Error("OccludableObject on " + Name + " has no renderer to follow; it stays as it is.");
            return;
        }
        if (IsWithin(renderer.Transform, Transform))
        {
            Log.Warning("OccludableObject on " + Name + " follows a renderer inside its own object; once hidden it cannot come back.");
        }
        visibility = renderer.GetComponent<RenderVisibility>() ?? renderer.SceneObject.AddComponent<RenderVisibility>();
        visibility.onVisibilityChanged += OnVisibilityChanged;
        SceneObject.SetActive(visibility.IsVisible);
    }

    protected override void OnDestroy()
    {
        if (visibility is not null)
        {
            visibility.onVisibilityChanged -= OnVisibilityChanged;
        }
    }

    private void OnVisibilityChanged(bool isVisible) => SceneObject.SetActive(isVisible);

    private static bool IsWithin(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
