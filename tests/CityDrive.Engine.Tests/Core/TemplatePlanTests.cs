using System.Globalization;
using System.Text;
using CityDrive.Engine.Testing;
using static CityDrive.Engine.Tests.ContentLoaderTests;

namespace CityDrive.Engine.Tests;

/// <summary>
/// Template instances are built from a plan compiled at the first of them; whatever the content,
/// each instance, and each load of a scene file, must come out as the same object built straight from its JSON, with the same
/// problems reported, every time.
/// </summary>
public class TemplatePlanTests
{
    private static readonly string LoadedType = typeof(Loaded).FullName!;

    public static TheoryData<string> Objects => new()
    {
        // Every kind of value, references inside the content, ids, settings and an inactive child.
        $$$"""
        {"name": "Car", "id": "car", "tag": "Player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [{"type": "{{{LoadedType}}}", "fields": {
            "count": 3, "speed": 12.5, "precise": 0.1, "ticks": 638000000000000001, "on": true, "label": "fast",
            "weather": "Rain", "other": 1, "size": [4, 5], "offset": {"x": 1, "y": -1, "z": 0.5},
            "turn": [0, 180, 0], "tint": "#FF000080", "shade": [0, 0.5, 1], "numbers": [1, 2, 3], "names": ["x", "y"],
            "wheels": [{"name": "front", "radius": 0.4, "grip": {"min": 1, "max": 2}}, {"name": "rear"}],
            "range": {"min": -1, "max": 1}, "optional": 4,
            "target": {"ref": "Car/Body"}, "anchor": {"ref": "body"}, "peer": {"ref": "car"}, "probe": {"ref": "body", "component": "CityDrive.Engine.Tests.Probe"},
            "note": {"resource": "Notes/hello"}, "tuning": {"resource": "Tuning/fast"},
            "onFire": [{"target": "car", "component": "{{{LoadedType}}}", "method": "HearAmount", "argument": 10}]}}],
          "children": [{"name": "Body", "id": "body", "active": false, "components": [{"type": "CityDrive.Engine.Tests.Probe", "enabled": false}]},
                       {"name": "Body", "layer": "Default", "active": true}]}
        """,
        // Bad values beside good ones, in fields and settings.
        $$$"""
        {"name": "Car", "layer": 99, "position": [1, 2],
          "components": [{"type": "NoSuchComponent"}, {"fields": {"count": 1}}, "not a component",
            {"type": "{{{LoadedType}}}", "enabled": "yes", "fields": {
              "count": "three", "speed": 4, "weather": "Snow", "other": 9.5, "numbers": 5, "nothing": 1, "on": 1, "tint": "red",
              "size": [1, 2, 3], "label": 5, "peer": {"ref": "ghost"}, "target": {"ref": "Car/Nowhere"}, "note": {"resource": "../secret"},
              "awoken": true, "ticks": "soon", "onFire": [{"method": "Hear"}]}}],
          "children": [{"name": "A", "tag": 3, "rotation": [1, 2], "layer": "NoSuchLayer"}, "not an object",
                       {"name": "B", "colour": "blue", "scale": [1, 1, 1]}, {"name": "C", "layer": "NoSuchLayer", "scale": [3, 3, 3]}]}
        """,
        // Parts of the wrong shape.
        """{"name": "Odd", "components": {"type": "x"}}""",
        """{"name": "Odd", "children": "none", "id": 5}""",
        """{"name": 12, "components": [{"type": "CityDrive.Engine.Tests.Probe", "fields": [1, 2]}], "children": [{"name": "Kid", "components": []}]}""",
        "\"just a text\"",
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void AnInstanceComesOutAsTheSameObjectBuiltFromASceneFile(string objectJson)
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Main"]}""");
        world.Content.Add("Scenes/Main.scene.json", "{\"objects\": [" + objectJson + "]}");
        world.Content.Add("Resources/Notes/hello.txt", "hi there");
        world.Content.Add("Resources/Tuning/fast.asset.json", $$$"""{"type": "{{{typeof(Tuning).FullName}}}", "fields": {"power": 2.5, "modes": ["a", "b"]}}""");

        // The object built straight from its JSON, as content is when it has no plan, is what every plan must give.
        // An object the scene skips stands in a template's instance as an empty object of the template's name.
        var fromJson = BuildFromJson(world, "{\"objects\": [" + objectJson + "]}");
        string sceneTree = Describe(fromJson ?? world.Create("objects"));
        var sceneProblems = Problems(world, "Scenes/Main.scene.json: ");

        // A scene file is compiled at its first load, and the next load of it is built from the same plans.
        for (int load = 0; load < 2; load++)
        {
            world.Logs.Clear();
            world.Runtime.Scenes.LoadScene(0);
            var fromScene = world.Runtime.Scenes.ActiveScene.RootObjects.SingleOrDefault();
            Assert.Equal(sceneTree, Describe(fromScene ?? world.Create("objects")));
            Assert.Equal(sceneProblems, Problems(world, "Scenes/Main.scene.json: "));
        }

        // Named as the scene's list of objects, so the places in the messages read the same.
        var template = ObjectTemplate.FromJson("objects", objectJson);
        for (int instance = 0; instance < 3; instance++)
        {
            world.Logs.Clear();
            var built = world.Runtime.Instantiate(template);
            Assert.Equal(sceneTree, Describe(built));
            Assert.Equal(sceneProblems, Problems(world, "objects: "));
        }
    }

    private static SceneObject? BuildFromJson(TestWorld world, string sceneJson)
    {
        using var document = System.Text.Json.JsonDocument.Parse(sceneJson);
        var roots = new ContentBuilder(world.Runtime, "Scenes/Main.scene.json").BuildScene(document.RootElement, world.Runtime.Scenes.ActiveScene);
        SceneObject.Awaken(roots);
        return roots.SingleOrDefault();
    }

    private static List<string> Problems(TestWorld world, string source) =>
        world.Logs.Entries.Where(e => e.Level >= LogLevel.Warning)
            .Select(e => e.Level + " " + (e.Message.StartsWith(source, StringComparison.Ordinal) ? e.Message[source.Length..] : e.Message))
            .ToList();

    private static string Describe(SceneObject root)
    {
        var text = new StringBuilder();
        Describe(root, 0, text);
        return text.ToString();
    }

    private static void Describe(SceneObject obj, int depth, StringBuilder text)
    {
        var t = obj.Transform;
        text.Append(' ', depth * 2).Append(CultureInfo.InvariantCulture,
            $"{obj.Name} tag={obj.Tag} layer={obj.Layer} active={obj.ActiveSelf}/{obj.ActiveInHierarchy} at={t.LocalPosition} turn={t.LocalRotation} scale={t.LocalScale}\n");
        foreach (var c in obj.Components)
        {
            text.Append(' ', depth * 2 + 1).Append(c.GetType().Name);
            if (c is Behaviour b)
            {
                text.Append(" enabled=").Append(b.Enabled);
            }
            if (c is Loaded l)
            {
                text.Append(CultureInfo.InvariantCulture,
                    $" {l.count} {l.speed} {l.Precise} {l.ticks} {l.on} {l.label} {l.weather} {l.other} {l.size} {l.offset} {l.turn} {l.tint} {l.shade}")
                    .Append(CultureInfo.InvariantCulture, $" [{string.Join(",", l.numbers)}] [{string.Join(",", l.names)}]")
                    .Append(CultureInfo.InvariantCulture, $" [{string.Join(",", l.wheels.Select(w => w.name + ":" + w.radius + ":" + w.grip.min + ":" + w.grip.max))}]")
                    .Append(CultureInfo.InvariantCulture, $" {l.range.min}..{l.range.max} {l.optional}")
                    .Append(" target=").Append(Path(l.target?.Transform)).Append(" anchor=").Append(Path(l.anchor))
                    .Append(" peer=").Append(Path(l.peer?.Transform)).Append(" probe=").Append(Path(l.probe?.Transform))
                    .Append(" note=").Append(l.note?.Text).Append(" tuning=").Append(l.tuning?.Name)
                    .Append(" calls=").Append(l.onFire.PersistentCalls.Count);
            }
            text.Append('\n');
        }
        foreach (var child in t.Children)
        {
            Describe(child.SceneObject, depth + 1, text);
        }
    }

    /// <summary>Where a referenced object stands below its root, by sibling indices, so two copies compare equal.</summary>
    private static string Path(Transform? t)
    {
        if (t is null)
        {
            return "none";
        }
        var steps = new List<string>();
        for (; t.Parent is not null; t = t.Parent)
        {
            steps.Add(t.GetSiblingIndex().ToString(CultureInfo.InvariantCulture));
        }
        steps.Reverse();
        return t.Name + "/" + string.Join("/", steps);
    }
}
