using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// The names of the 32 layers, read once from "layers.json" in the content
/// ({"layers": {"Default": 0, "Player": 9, ...}}). Names are matched exactly; a missing or malformed
/// file leaves only "Default" named, with a logged error for a malformed one.
/// </summary>
public sealed class LayerTable
{
    public const string File = "layers.json";

    private readonly string?[] names = new string?[32];
    private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);

    public LayerTable()
    {
        Set("Default", 0);
    }

    /// <summary>Reads the table from a content source; a source without the file gives the default table.</summary>
    public static LayerTable Read(IContentSource source)
    {
        var table = new LayerTable();
        if (!source.Exists(File))
        {
            return table;
        }
        try
        {
            using var document = JsonDocument.Parse(source.ReadBytes(File));
            foreach (var entry in document.RootElement.GetProperty("layers").EnumerateObject())
            {
                int layer = entry.Value.GetInt32();
                if (layer < 0 || layer > 31 || string.IsNullOrEmpty(entry.Name))
                {
                    Log.ErrorFormat("{0}: layer \"{1}\" = {2} is not a layer 0..31; skipped.", File, entry.Name, layer);
                    continue;
                }
                table.Set(entry.Name, layer);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.ErrorFormat("{0} cannot be read ({1}); only the default layer is named.", File, e.Message);
            return new LayerTable();
        }
        return table;
    }

    /// <summary>Names a layer; a layer has one name, so a new name replaces the old one.</summary>
    public void Set(string name, int layer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        if (names[layer] is { } old)
        {
            numbers.Remove(old);
        }
        if (numbers.TryGetValue(name, out int previous))
        {
            names[previous] = null;
        }
        names[layer] = name;
        numbers[name] = layer;
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public int NameToLayer(string? name) => name is not null && numbers.TryGetValue(name, out int layer) ? layer : -1;

    /// <summary>The name of a layer, or an empty text for an unnamed one.</summary>
    public string LayerToName(int layer) => layer is >= 0 and <= 31 ? names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; names no layer has add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }
}
