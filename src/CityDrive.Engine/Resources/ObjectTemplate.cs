using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>An object template: an object tree in content form, instantiated as often as needed.</summary>
public sealed class ObjectTemplate : EngineObject
{
    internal ObjectTemplate(string name, JsonElement root)
    {
        Name = name;
        Root = root;
    }

    internal JsonElement Root { get; }

    /// <summary>The compiled form its instances are built from, made at the first.</summary>
    internal ContentBuilder.ObjectPlan? Plan { get; set; }

    /// <summary>A template built from JSON text (tests and tools).</summary>
    public static ObjectTemplate FromJson(string name, string json)
    {
        using var document = JsonDocument.Parse(json);
        return new ObjectTemplate(name, document.RootElement.Clone());
    }

    /// <summary>Whether the template's own object tree holds a component of the type name (nested templates are not opened).</summary>
    public bool HasComponent(string typeName) => HasComponent(Root, typeName);

    private static bool HasComponent(JsonElement node, string typeName)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var component in components.EnumerateArray())
            {
                if (component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var type)
                    && type.ValueKind == JsonValueKind.String && type.GetString() == typeName)
                {
                    return true;
                }
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
            {
                if (HasComponent(child, typeName))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
