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

    /// <summary>A template built from JSON text (tests and tools).</summary>
    public static ObjectTemplate FromJson(string name, string json)
    {
        using var document = JsonDocument.Parse(json);
        return new ObjectTemplate(name, document.RootElement.Clone());
    }
}
