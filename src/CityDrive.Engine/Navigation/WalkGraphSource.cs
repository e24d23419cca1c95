namespace CityDrive.Engine;

/// <summary>
/// Puts a walk graph from the packaged resources into the navigation while enabled, placed by
/// this object's transform as it is when enabled (widths are not scaled).
/// </summary>
public sealed class WalkGraphSource : Behaviour
{
    /// <summary>Resource path of the graph's JSON text, e.g. "Navigation/CityBlock".</summary>
    public string graph = string.Empty;

    private WalkGraph? added;

    /// <summary>The graph in world coordinates while it is in use.</summary>
    public WalkGraph? Graph => added;

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(graph))
        {
            Log.Error("Walk graph source " + Name + " names no graph.");
            return;
        }
        var loaded = WalkGraph.LoadShared(graph);
        if (loaded is null)
        {
            return;
        }
        added = loaded.Transformed(Transform);
        NavigationWorld.Of(Runtime).AddGraph(added);
    }

    protected override void OnDisable()
    {
        if (added is not null)
        {
            NavigationWorld.Of(Runtime).RemoveGraph(added);
            added = null;
        }
    }
}
