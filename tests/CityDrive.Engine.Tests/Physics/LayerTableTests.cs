/*
 * Checks that layer names defined in content reach the lookups, the mask builder and the component
 * fields of templates, and how bad tables or names are reported. Each case adds its JSON to the
 * world's content before the first lookup, then compares the results and the error log. MaskHolder
 * is the target component whose fields show what the template loader wrote.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class LayerTableTests
{
    /// <summary>
    /// "Broken" is deliberately out of range: 40 doesn't fit the 32 bits of an int mask, and the
    /// load must log it while keeping the other names.
    /// </summary>
    private const string Layers = """{"layers": {"Default": 0, "Car": 8, "Player": 9, "Broken": 40}}""";

    [Fact]
    public void ContentNamesLayersAndMasksAreBuiltFromNames()
    {
        using var world = new TestWorld();
        world.Content.Add("layers.json", Layers);
        world.Content.Add("Resources/Zone.template.json", """
            {"name": "Zone", "layer": "Player", "components": [{"type": "BoxCollider", "fields": {"isTrigger": true}}],
             "children": [{"name": "Masked", "components": [{"type": "MaskHolder", "fields": {"mask": ["Car", "Player"], "layer": "Car", "plain": 5}}]}]}
            """);

        Assert.Equal(9, LayerMask.NameToLayer("Player"));
        Assert.Equal(-1, LayerMask.NameToLayer("player")); // names are exact
        Assert.Equal("Car", LayerMask.LayerToName(8));
        Assert.Equal(string.Empty, LayerMask.LayerToName(3));
        // Bits 8 and 9 give 256 + 512 = 768; the unknown name adds no bit and doesn't spoil the
        // rest.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Car", "Player", "Nothing"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "layer \"Broken\" = 40"));

        var zone = World.Instantiate(Resources.Load<ObjectTemplate>("Zone")!);
        Assert.Equal(9, zone.Layer);
        var holder = zone.Transform.Find("Masked")!.SceneObject.GetComponent<MaskHolder>()!;
        // The int fields accept names in two forms: a list becomes a combined mask, a single name
        // becomes the layer's index.
        Assert.Equal((1 << 8) | (1 << 9), holder.mask);
        Assert.Equal(8, holder.layer);
        Assert.Equal(5, holder.plain);
    }

    [Fact]
    public void AnUnknownLayerNameInContentIsLoggedAndTheFieldKeepsItsDefault()
    {
        using var world = new TestWorld(rethrow: false);
        world.Content.Add("layers.json", Layers);
        world.Content.Add("Resources/Odd.template.json", """
            {"name": "Odd", "components": [{"type": "MaskHolder", "fields": {"mask": ["Car", "Water"], "plain": 5}}]}
            """);
        var odd = World.Instantiate(Resources.Load<ObjectTemplate>("Odd")!);
        var holder = odd.GetComponent<MaskHolder>()!;
        // One unknown name rejects the whole list. The result is the field's initial -1, not the
        // 256 that "Car" alone would give.
        Assert.Equal(-1, holder.mask);
        Assert.Equal(5, holder.plain);
        Assert.True(world.Logs.Contains(LogLevel.Error, "no layer is named \"Water\""));
    }

    [Fact]
    public void AMalformedTableLeavesOnlyTheDefaultLayerNamed()
    {
        using var world = new TestWorld(rethrow: false);
        // Valid JSON of the wrong shape: an array stands where the name-to-number object belongs.
        world.Content.Add("layers.json", "{\"layers\": [1, 2]}");
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Car"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "layers.json cannot be read"));
    }
}

public sealed class MaskHolder : Behaviour
{
    /// <summary>
    /// Starts at -1 so that an untouched field can be told from one set to 0.
    /// </summary>
    public int mask = -1;
    public int layer;
    public int plain;
}
