namespace CityDrive.Engine;

/// <summary>Layer names and masks of the running game, from its layer table.</summary>
public static class LayerMask
{
    private static LayerTable Table => Runtime.CurrentOrNull?.Layers ?? Fallback;

    private static readonly LayerTable Fallback = new();

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <summary>The mask of the named layers.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames) => Table.GetMask(layerNames);
}
