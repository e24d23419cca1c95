using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Shows the detailed mesh while the object is on screen and the simple one while it is not.</summary>
public class VisibleMesh : Behaviour
{
    public Mesh? original;
    public Mesh? simple;

    private MeshFilter? filter;

    protected override void Awake()
    {
        filter = GetComponent<MeshFilter>();
        var visibility = GetComponent<RenderVisibility>() ?? SceneObject.AddComponent<RenderVisibility>();
        if (original.Exists() && simple.Exists())
        {
            visibility.onVisibilityChanged += OnVisibilityChanged;
            OnVisibilityChanged(visibility.IsVisible);
        }
    }

    /// <summary>Takes the filter's current mesh as the detailed one (what resetting the component in the editor does).</summary>
    public void Reset()
    {
        var meshFilter = GetComponent<MeshFilter>();
        if (meshFilter is not null)
        {
            original = meshFilter.sharedMesh;
        }
    }

    private void OnVisibilityChanged(bool isVisible)
    {
        if (filter is not null)
        {
            filter.sharedMesh = isVisible ? original : simple;
        }
    }
}
