/*
 * Makes objects from the same JSON in three ways: directly with ContentBuilder, by loading a scene
 * file, and by instantiating a template. The direct build sets the expected result, and the other
 * two are repeated so that reusing a plan is checked as well as compiling it. Whole trees are
 * compared as text from Describe, in which Path gives references by position, and logged problems
 * as lists with the source's name cut off. Two further tests cover when a changed template is read
 * again and which of several equally named roots a path picks.
 */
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
    /// <summary>
    /// Content names a component type by its full name in a string, so the name is taken from the
    /// type itself and follows a rename or a move to another namespace.
    /// </summary>
    private static readonly string LoadedType = typeof(Loaded).FullName!;

    /// <summary>
    /// Each entry is one element of a scene's list of objects. However wrong its content, it must
    /// stay valid JSON, because it is spliced into a larger document and parsed. In these literals
    /// three braces mark an interpolation, so a run of three closing braces in the JSON has to be
    /// broken with a space, as after "far".
    /// </summary>
    public static TheoryData<string> Objects => new()
    {
        // Every kind of value, references inside the content, ids, settings and an inactive child.
        $$$"""
        {"name": "Car", "id": "car", "tag": "Player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [{"type": "{{{LoadedType}}}", "fields": {
            "count": 3, "speed": 12.5, "precise": 0.1, "ticks": 638000000000000001, "on": true, "label": "fast",
            "weather": "Rain", "other": 1, "size": [4, 5], "offset": {"x": 1, "y": -1, "z": 0.5},
            "turn": [0, 180, 0], "tint": "#FF000080", "shade": [0, 0.5, 1], "numbers": [1, 2, 3], "names": ["x", "y"],
            "wheels": [{"name": "front", "radius": 0.4, "grip": {"min": 1, "max": 2}, "hub": {"ref": "Car/Body"}}, {"name": "rear"}],
            "range": {"min": -1, "max": 1}, "optional": 4,
            "target": {"ref": "Car/Body"}, "anchor": {"ref": "body"}, "peer": {"ref": "car"}, "probe": {"ref": "body", "component": "CityDrive.Engine.Tests.Probe"},
            "note": {"resource": "Notes/hello"}, "tuning": {"resource": "Tuning/fast"},
            "onFire": [{"target": "car", "component": "{{{LoadedType}}}", "method": "HearAmount", "argument": 10}],
            "stops": ["Car/Body", {"ref": "body"}, null], "probes": [{"ref": "body", "component": "CityDrive.Engine.Tests.Probe"}, null, "Car/Body"]}}],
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
              "awoken": true, "ticks": "soon", "onFire": [{"method": "Hear"}],
              "stops": ["Car/Nowhere", "car"], "probes": [{"ref": "ghost"}], "wheels": [{"name": "x", "hub": {"ref": "ghost"}, "radius": "big"}, {"name": "y", "spokes": 5}],
              "range": {"min": 1, "max": "far"} }}],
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
        // These two resources satisfy the note and tuning references of the first case; the second
        // case asks for a path that is meant to be reported instead.
        world.Content.Add("Resources/Notes/hello.txt", "hi there");
        world.Content.Add("Resources/Tuning/fast.asset.json", $$$"""{"type": "{{{typeof(Tuning).FullName}}}", "fields": {"power": 2.5, "modes": ["a", "b"]}}""");

        // The object built straight from its JSON, as content is when it has no plan, is what every plan must give.
        // An object the scene skips stands in a template's instance as an empty object of the template's name.
        var fromJson = BuildFromJson(world, "{\"objects\": [" + objectJson + "]}");
        // For the entry that is just a text the direct build gives no root, so the expected tree
        // is that of an empty object called "objects", the name the template is given below.
        string sceneTree = Describe(fromJson ?? world.Create("objects"));
        var sceneProblems = Problems(world, "Scenes/Main.scene.json: ");

        // A scene file is compiled at its first load, and the next load of it is built from the same plans.
        for (int load = 0; load < 2; load++)
        {
            // Without this the second pass would also list the problems of the first, and a
            // problem reported at one load but missing at the other could not be told apart.
            world.Logs.Clear();
            world.Runtime.Scenes.LoadScene(0);
            // SingleOrDefault throws on two or more roots, so this also checks that the load
            // replaced what the direct build, or the pass before, had left in the active scene.
            var fromScene = world.Runtime.Scenes.ActiveScene.RootObjects.SingleOrDefault();
            Assert.Equal(sceneTree, Describe(fromScene ?? world.Create("objects")));
            Assert.Equal(sceneProblems, Problems(world, "Scenes/Main.scene.json: "));
        }

        // Named as the scene's list of objects, so the places in the messages read the same.
        var template = ObjectTemplate.FromJson("objects", objectJson);
        // The first round compiles the plan and the next two build from it. Three rounds also show
        // that building an instance leaves the plan unchanged for the one after it.
        for (int instance = 0; instance < 3; instance++)
        {
            world.Logs.Clear();
            var built = world.Runtime.Instantiate(template);
            Assert.Equal(sceneTree, Describe(built));
            Assert.Equal(sceneProblems, Problems(world, "objects: "));
        }
    }

    /// <summary>
    /// Gives the reference result: parses the text, builds its roots into the active scene and
    /// awakens them, or returns null if the one entry was skipped. The builder gets the scene
    /// file's path as its source, so its messages carry the same prefix as those of a real load.
    /// </summary>
    private static SceneObject? BuildFromJson(TestWorld world, string sceneJson)
    {
        using var document = System.Text.Json.JsonDocument.Parse(sceneJson);
        var roots = new ContentBuilder(world.Runtime, "Scenes/Main.scene.json").BuildScene(document.RootElement, world.Runtime.Scenes.ActiveScene);
        // Awakening is a step of its own after the build. It has to come before the result is
        // described, since the loaded and instantiated objects it is compared with are already
        // awake.
        SceneObject.Awaken(roots);
        return roots.SingleOrDefault();
    }

    /// <summary>
    /// Lists warnings and worse in the order they were logged, with the level in front. Cutting off
    /// the source lets messages from different origins compare equal: "Scenes/Main.scene.json: x"
    /// and "objects: x" both leave just "x" after the level. A message with another beginning is
    /// kept whole.
    /// </summary>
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

    /// <summary>
    /// Writes the object, then its components, then its children, depth first. An object is
    /// indented two spaces per level and its components one more, so the same names nested
    /// differently give different text. The order of components and of siblings counts too.
    /// </summary>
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
            // The fields of Loaded are spelled out by hand, so one that is missing from this list
            // could differ between two builds without the comparison noticing. A field added to
            // the test content should be added here as well.
            if (c is Loaded l)
            {
                text.Append(CultureInfo.InvariantCulture,
                    $" {l.count} {l.speed} {l.Precise} {l.ticks} {l.on} {l.label} {l.weather} {l.other} {l.size} {l.offset} {l.turn} {l.tint} {l.shade}")
                    .Append(CultureInfo.InvariantCulture, $" [{string.Join(",", l.numbers)}] [{string.Join(",", l.names)}]")
                    .Append(CultureInfo.InvariantCulture, $" [{string.Join(",", l.wheels.Select(w => w.name + ":" + w.radius + ":" + w.grip.min + ":" + w.grip.max + ":" + Path(w.hub, obj)))}]")
                    .Append(" stops=").AppendJoin(",", l.stops.Select(t => Path(t, obj))).Append(" probes=").AppendJoin(",", l.probes.Select(p => Path(p?.Transform, obj)))
                    .Append(CultureInfo.InvariantCulture, $" {l.range.min}..{l.range.max} {l.optional}")
                    .Append(" target=").Append(Path(l.target?.Transform, obj)).Append(" anchor=").Append(Path(l.anchor, obj))
                    .Append(" peer=").Append(Path(l.peer?.Transform, obj)).Append(" probe=").Append(Path(l.probe?.Transform, obj))
                    .Append(" note=").Append(l.note?.Text).Append(" tuning=").Append(l.tuning?.Name)
                    .Append(" calls=").AppendJoin(",", l.onFire.PersistentCalls.Select(call =>
                        call.MethodName + "(" + call.Argument + ")@" + Path((call.Target as Component)?.Transform ?? (call.Target as SceneObject)?.Transform, obj)));
            }
            text.Append('\n');
        }
        foreach (var child in t.Children)
        {
            Describe(child.SceneObject, depth + 1, text);
        }
    }

    /// <summary>
    /// Where a referenced object stands below its root, by sibling indices, so two copies compare equal;
    /// "elsewhere" when it is not in the copy that refers to it.
    /// </summary>
    private static string Path(Transform? t, SceneObject holder)
    {
        if (t is null)
        {
            return "none";
        }
        var steps = new List<string>();
        // Climbs from the referenced object to its topmost parent, leaving t there. The root's own
        // sibling index is not recorded, since it depends on what else is in the scene and not on
        // the copy.
        for (; t.Parent is not null; t = t.Parent)
        {
            steps.Add(t.GetSiblingIndex().ToString(CultureInfo.InvariantCulture));
        }
        steps.Reverse();
        var root = holder.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        // The steps were gathered from the bottom up and reversed, so they read from the root
        // down. Car itself gives "Car/", its first child "Car/0" and its second "Car/1", which
        // tells apart the two children that are both named Body.
        return (ReferenceEquals(t, root) ? t.Name : "elsewhere:" + t.Name) + "/" + string.Join("/", steps);
    }

    [Fact]
    public void APlacementTakesTheTemplateTheResourcesGiveAfterAnUnload()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Main"]}""");
        world.Content.Add("Scenes/Main.scene.json", """{"objects": [{"name": "Lamp", "template": "Props/lamp"}]}""");
        world.Content.Add("Resources/Props/lamp.template.json", """{"name": "Lamp", "children": [{"name": "Bulb"}]}""");
        // Goes through the active scene at each call, because every load puts new objects there
        // and a kept reference would still show the old child.
        string Child() => world.Runtime.Scenes.ActiveScene.RootObjects.Single().Transform.GetChild(0).Name;

        world.Runtime.Scenes.LoadScene(0);
        Assert.Equal("Bulb", Child());
        // Adding under the same path replaces the file's text, but the template read from it
        // earlier is still loaded.
        world.Content.Add("Resources/Props/lamp.template.json", """{"name": "Lamp", "children": [{"name": "Tube"}]}""");
        // While the template stays loaded the scene places it as it was read.
        world.Runtime.Scenes.LoadScene(0);
        Assert.Equal("Bulb", Child());
        // Once the loaded template is dropped, the next load has to fetch it again. The scene's
        // own plan must therefore not hold on to the old one.
        Resources.UnloadUnused();
        world.Runtime.Scenes.LoadScene(0);
        Assert.Equal("Tube", Child());
    }

    [Fact]
    public void APathFindsTheRootOfItsNameThatHasItAmongManyRoots()
    {
        using var world = new TestWorld();
        // Past a handful of roots their names are looked up; a path still tries every root of its first name in turn.
        var roots = Enumerable.Range(0, 12).Select(i => i % 3 == 0 ? """{"name": "Stand"}""" : "{\"name\": \"Filler" + i + "\"}").ToList();
        // This later Stand also has a Seat, but one without a Probe, so picking it by mistake
        // would break both the target and the probe reference.
        roots.Add("""{"name": "Stand", "children": [{"name": "Seat", "id": "seat"}]}""");
        roots.Add($$$"""
            {"name": "Reader", "components": [{"type": "{{{LoadedType}}}", "fields": {
              "target": {"ref": "Stand/Seat"}, "anchor": "Filler4", "peer": {"ref": "Reader"}, "probe": {"ref": "Stand/Seat", "component": "CityDrive.Engine.Tests.Probe"},
              "onFire": [{"target": "Stand/Seat", "method": "SetActive", "argument": true}, {"target": "Reader", "component": "{{{LoadedType}}}", "method": "HearAmount", "argument": 3}]}}]}
            """);
        // Put in last, at index 5, it moves the later roots up by one. The Stands are then at 0,
        // 3, 5, 7, 10 and 13, and the path Stand/Seat must pass the childless ones at 0 and 3 and
        // stop at 5, before the other Seat at 13.
        roots.Insert(5, """{"name": "Stand", "children": [{"name": "Seat", "components": [{"type": "CityDrive.Engine.Tests.Probe"}]}]}""");
        world.Content.Add("build.json", """{"scenes": ["Main"]}""");
        world.Content.Add("Scenes/Main.scene.json", "{\"objects\": [" + string.Join(",", roots) + "]}");

        for (int load = 0; load < 2; load++)
        {
            world.Logs.Clear();
            world.Runtime.Scenes.LoadScene(0);
            // Fetched anew in each pass, so a reference that still led to the objects of the first
            // load would fail the identity checks below.
            var scene = world.Runtime.Scenes.ActiveScene.RootObjects;
            var reader = scene.Single(o => o.Name == "Reader").GetComponent<Loaded>()!;
            var firstSeat = scene[5].Transform.GetChild(0).SceneObject;
            Assert.Same(firstSeat, reader.target);
            Assert.Same(scene.Single(o => o.Name == "Filler4").Transform, reader.anchor);
            Assert.Same(reader, reader.peer);
            Assert.Same(firstSeat.GetComponent<Probe>(), reader.probe);
            // The first call names no component and so targets the object itself; the second names
            // one and targets that component.
            Assert.Equal(new EngineObject?[] { firstSeat, reader }, reader.onFire.PersistentCalls.Select(c => c.Target));
            Assert.Equal(3, reader.onFire.PersistentCalls[1].Argument);
            // Having several roots of the same name is not reported as a problem.
            Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning);
        }
    }
}
