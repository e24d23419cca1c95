/*
 * Checks how JSON content becomes live objects: scenes, templates, component fields, references
 * and configured calls. Most tests hand an array of objects to WorldWithScene, add the templates
 * they need, call Scenes.LoadScene(0) and look the results up with World.Find; the others
 * instantiate a template directly. Loaded is the component that receives the fields, and its type
 * name is spliced into the JSON. Bad content must not stop the rest from loading, so those tests
 * check both what survived and what was logged. Content has to be added before the load that reads
 * it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class ContentLoaderTests
{
    /// <summary>
    /// Sunny is the zero value, so a weather field that was refused or left out reads as Sunny.
    /// </summary>
    public enum Weather
    {
        Sunny,
        Rain,
    }

    public struct Range
    {
        public float min;
        public float max;
    }

    /// <summary>
    /// The radius default is not zero, so an array element that leaves it out shows whether the
    /// object's own initialiser was respected.
    /// </summary>
    public sealed class Wheel
    {
        public string name = "";
        public float radius = 0.3f;
        public Range grip;
        public Transform? hub;
    }

    /// <summary>Every kind of field the loader fills.</summary>
    public sealed class Loaded : Behaviour
    {
        /// <summary>
        /// Starts at a value the content never sets, so a field left alone can be told from one
        /// that was filled.
        /// </summary>
        public int count = -1;
        public float speed = -1f;
        /// <summary>
        /// Private on purpose of the test data: the loader has to fill it as well, and Precise lets
        /// the test read it.
        /// </summary>
        private double precise = -1;
        /// <summary>
        /// Loaded with 638000000000000001, which a double cannot hold exactly, so a detour through
        /// double would lose the last digit.
        /// </summary>
        public long ticks;
        public bool on;
        public string label = "default";
        public Weather weather;
        public Weather other;
        public Vector2 size;
        public Vector3 offset;
        public Quaternion turn = Quaternion.Identity;
        public Color tint;
        public Color shade;
        public int[] numbers = Array.Empty<int>();
        public List<string> names = new();
        public Wheel[] wheels = Array.Empty<Wheel>();
        public Range range;
        public SceneObject? target;
        public Transform? anchor;
        public Loaded? peer;
        public Probe? probe;
        public TextAsset? note;
        public Tuning? tuning;
        /// <summary>
        /// Comes from a JSON array in which each entry names a target, a component, a method and
        /// perhaps an argument; the good ones become persistent calls.
        /// </summary>
        public ActionList onFire = new();
        public int? optional;
        public Transform[] stops = Array.Empty<Transform>();
        public List<Probe?> probes = new();

        public double Precise => precise;

        /// <summary>
        /// Hear adds 1 and HearAmount adds its argument, so the total tells which of the configured
        /// calls ran.
        /// </summary>
        public int Heard { get; private set; }

        public void Hear() => Heard++;

        public void HearAmount(int amount) => Heard += amount;
    }

    public sealed class Tuning : ConfigAsset
    {
        public float power;
        public string[] modes = Array.Empty<string>();
        public bool LoadedCalled { get; private set; }

        /// <summary>
        /// Nothing else sets LoadedCalled, so true proves that the loader ran this hook on the
        /// asset.
        /// </summary>
        protected internal override void OnLoaded() => LoadedCalled = true;
    }

    /// <summary>
    /// The full name of a nested type joins it to its outer class with a plus sign, so it is taken
    /// from the type and not typed into the JSON.
    /// </summary>
    private static readonly string LoadedType = typeof(Loaded).FullName!;

    /// <summary>
    /// The trace is static and outlives a test. xUnit builds a new instance for each test, so
    /// clearing here keeps entries of earlier tests out.
    /// </summary>
    public ContentLoaderTests() => CallTrace.Clear();

    /// <summary>
    /// Builds a world whose only scene, index 0, holds the given JSON array of objects, plus a text
    /// and a config asset for resource references. Nothing is loaded yet, so a test can still add
    /// templates. The caller disposes the world.
    /// </summary>
    private static TestWorld WorldWithScene(string objectsJson)
    {
        var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Main"]}""");
        world.Content.Add("Scenes/Main.scene.json", "{\"objects\": " + objectsJson + "}");
        world.Content.Add("Resources/Notes/hello.txt", "hi there");
        // Three dollar signs mean that only triple braces insert a value, so the single and double
        // braces of the JSON stay literal. The asset is later asked for as Tuning/fast, without
        // folder or suffix.
        world.Content.Add("Resources/Tuning/fast.asset.json", $$$"""{"type": "{{{typeof(Tuning).FullName}}}", "fields": {"power": 2.5, "modes": ["a", "b"]}}""");
        return world;
    }

    [Fact]
    public void FieldsAreFilledByNameForEveryKindOfValue()
    {
        // Mixes the accepted spellings: vectors as arrays or as x, y, z objects, enums by name or
        // number, rotations as degrees, colours as hex text or numbers, and references by id or by
        // name path.
        using var world = WorldWithScene($$$"""
            [{"name": "Car", "id": "car", "tag": "Player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [{"type": "{{{LoadedType}}}", "fields": {
                "count": 3, "speed": 12.5, "precise": 0.1, "ticks": 638000000000000001, "on": true, "label": "fast",
                "weather": "Rain", "other": 1, "size": [4, 5], "offset": {"x": 1, "y": -1, "z": 0.5},
                "turn": [0, 180, 0], "tint": "#FF000080", "shade": [0, 0.5, 1],
                "numbers": [1, 2, 3], "names": ["x", "y"],
                "wheels": [{"name": "front", "radius": 0.4, "grip": {"min": 1, "max": 2}}, {"name": "rear"}],
                "range": {"min": -1, "max": 1}, "optional": 4,
                "target": {"ref": "Car/Body"}, "anchor": {"ref": "body"}, "peer": {"ref": "car"},
                "probe": {"ref": "body", "component": "CityDrive.Engine.Tests.Probe"},
                "note": {"resource": "Notes/hello"}, "tuning": {"resource": "Tuning/fast"},
                "onFire": [{"target": "car", "component": "{{{LoadedType}}}", "method": "Hear"},
                           {"target": "car", "component": "{{{LoadedType}}}", "method": "HearAmount", "argument": 10}]
              }}],
              "children": [{"name": "Body", "id": "body", "active": false, "components": [{"type": "CityDrive.Engine.Tests.Probe", "enabled": false}]}]
            }]
            """);
        Scenes.LoadScene(0);
        var car = World.Find("Car")!;
        var c = car.GetComponent<Loaded>()!;
        Assert.Equal(("Player", 8), (car.Tag, car.Layer));
        Assert.Equal(new Vector3(1, 2, 3), car.Transform.LocalPosition);
        Assert.Equal(90f, car.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), car.Transform.LocalScale);
        Assert.Equal((3, 12.5f, 0.1, 638000000000000001L, true, "fast"), (c.count, c.speed, c.Precise, c.ticks, c.on, c.label));
        Assert.Equal((Weather.Rain, Weather.Rain), (c.weather, c.other));
        Assert.Equal(new Vector2(4, 5), c.size);
        Assert.Equal(new Vector3(1, -1, 0.5f), c.offset);
        // Compares where the rotation sends the forward axis, not the quaternion's parts, because
        // a quaternion and its negation describe the same rotation.
        Assert.Equal(180f, Maths.Angle(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, c.turn)), 2);
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), c.tint);
        Assert.Equal(new Color(0f, 0.5f, 1f), c.shade);
        Assert.Equal(new[] { 1, 2, 3 }, c.numbers);
        Assert.Equal(new[] { "x", "y" }, c.names);
        Assert.Equal(2, c.wheels.Length);
        Assert.Equal(("front", 0.4f, 2f), (c.wheels[0].name, c.wheels[0].radius, c.wheels[0].grip.max));
        Assert.Equal(0.3f, c.wheels[1].radius); // unset fields keep their defaults
        Assert.Equal((-1f, 1f), (c.range.min, c.range.max));
        Assert.Equal(4, c.optional);

        var body = car.Transform.Find("Body")!.SceneObject;
        Assert.Same(body, c.target);
        Assert.Same(body.Transform, c.anchor);
        Assert.Same(c, c.peer);
        // The probe is disabled and sits on an inactive object, and the reference must still find
        // it.
        Assert.Same(body.GetComponent<Probe>(), c.probe);
        Assert.False(body.ActiveSelf);
        Assert.False(c.probe!.Enabled);
        Assert.Equal("hi there", c.note!.Text);
        Assert.Equal(2.5f, c.tuning!.power);
        Assert.Equal(new[] { "a", "b" }, c.tuning.modes);
        Assert.True(c.tuning.LoadedCalled);

        c.onFire.Invoke();
        // One call of Hear and one of HearAmount with the fixed argument 10 give 1 + 10.
        Assert.Equal(11, c.Heard);
        // Valid content must load without a single warning or error, which also catches a field
        // that was set but complained about.
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ReferencesResolveWhateverTheOrderOfObjects()
    {
        // A names B before B has been read, and B points back to A, so references can only be
        // settled once both objects exist. The closing braces are spaced apart because three in a
        // row would be taken as the end of an inserted value.
        using var world = WorldWithScene($$$"""
            [{"name": "A", "components": [{"type": "{{{LoadedType}}}", "fields": {"peer": {"ref": "b"} } }]},
             {"name": "B", "id": "b", "components": [{"type": "{{{LoadedType}}}", "fields": {"peer": {"ref": "A"} } }]}]
            """);
        Scenes.LoadScene(0);
        var a = World.Find("A")!.GetComponent<Loaded>()!;
        var b = World.Find("B")!.GetComponent<Loaded>()!;
        Assert.Same(b, a.peer);
        Assert.Same(a, b.peer);
    }

    [Fact]
    public void TemplatesInstantiateWithTheirOwnReferencesAtAPoseUnderAParent()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Props/cone.template.json", $$$"""
            {"name": "Cone", "position": [0, 1, 0], "components": [{"type": "{{{LoadedType}}}", "fields": {"target": {"ref": "Cone/Tip"}, "count": 5}}],
             "children": [{"name": "Tip", "components": [{"type": "CityDrive.Engine.Tests.Probe"}]}]}
            """);
        var template = Resources.Load<ObjectTemplate>("Props/cone")!;
        var holder = world.Create("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);

        var first = World.Instantiate(template, holder.Transform);
        // This overload takes a pose, which replaces the template's own (0, 1, 0) instead of
        // adding to it.
        var second = World.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.Same(holder.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(10, 1, 0), first.Transform.Position); // the template's own pose, under the parent
        Assert.Equal(new Vector3(0, 0, 5), second.Transform.Position);
        // Both instances contain a Cone/Tip, and each must point at its own. A search across the
        // whole world could give both the same one.
        var firstTip = first.Transform.Find("Tip")!.SceneObject;
        Assert.Same(firstTip, first.GetComponent<Loaded>()!.target);
        Assert.Same(second.Transform.Find("Tip")!.SceneObject, second.GetComponent<Loaded>()!.target);
        // No frame has been stepped, so these entries can only come from Instantiate itself.
        Assert.Equal(new[] { "Awake", "OnEnable" }, CallTrace.Of("Tip").Take(2)); // woken at once
    }

    [Fact]
    public void ASceneCanPlaceTemplatesAndRenameThem()
    {
        using var world = WorldWithScene("""
            [{"name": "Street", "children": [{"template": "Props/lamp", "name": "Lamp1", "position": [1, 0, 0]},
                                             {"template": "Props/lamp", "name": "Lamp2", "position": [2, 0, 0], "active": false}]}]
            """);
        // Added after the scene text but before LoadScene, which is when the template is looked
        // up.
        world.Content.Add("Resources/Props/lamp.template.json", """{"name": "Lamp", "children": [{"name": "Bulb"}]}""");
        Scenes.LoadScene(0);
        // The path uses the name given by the placement, while the child keeps the name from the
        // template.
        Assert.NotNull(World.Find("Street/Lamp1/Bulb"));
        Assert.Equal(new Vector3(1, 0, 0), World.Find("Street/Lamp1")!.Transform.LocalPosition);
        Assert.False(World.Find("Street/Lamp2")!.ActiveSelf);
        Assert.Equal(2, World.Find("Street")!.Transform.ChildCount);
    }

    [Fact]
    public void APlacementSetsFieldsOfTheTemplatesComponentsAndAddsComponentsAndChildren()
    {
        // Four dollar signs are used so that runs of three closing braces in the nested JSON stay
        // literal.
        using var world = WorldWithScene($$$$"""
            [{"name": "Here", "id": "here"},
             {"template": "Props/sign", "name": "Sign", "components": [
                {"type": "{{{{LoadedType}}}}", "fields": {"count": 7, "target": {"ref": "here"}}},
                {"type": "CityDrive.Engine.Tests.Probe"}],
              "children": [{"name": "Sticker"}]}]
            """);
        world.Content.Add("Resources/Props/sign.template.json", $$$$"""
            {"name": "Sign", "components": [{"type": "{{{{LoadedType}}}}", "fields": {"count": 2, "label": "kept", "target": {"ref": "Sign/Post"}}}],
             "children": [{"name": "Post"}]}
            """);
        Scenes.LoadScene(0);
        var sign = World.Find("Sign")!;
        // A component type the template already has is updated in place, so there must be one
        // Loaded and not two. Probe is not in the template and is therefore added.
        var loaded = Assert.Single(sign.GetComponents<Loaded>());
        // The placement's 7 replaces the template's 2, while label, which the placement does not
        // mention, keeps the template's value.
        Assert.Equal(7, loaded.count);
        Assert.Equal("kept", loaded.label);
        // References written in the placement are looked up in the scene, so the id here replaces
        // the template's Sign/Post.
        Assert.Same(World.Find("Here"), loaded.target);
        Assert.NotNull(sign.GetComponent<Probe>());
        Assert.NotNull(World.Find("Sign/Sticker"));
        Assert.NotNull(World.Find("Sign/Post"));
    }

    [Fact]
    public void ATemplatePlacedUnderAnotherNameStillFindsItsOwnRootByItsTemplateName()
    {
        // The pickup's button refers to the pickup by the template's own root name, which the scene renames.
        using var world = WorldWithScene("""[{"template": "Props/pickup", "name": "Pickup 7"}, {"template": "Props/pickup"}]""");
        world.Content.Add("Resources/Props/pickup.template.json", $$$$"""
            {"name": "Pickup", "children": [{"name": "Button", "components": [{"type": "{{{{LoadedType}}}}", "fields": {"target": {"ref": "Pickup"}}}]}]}
            """);
        Scenes.LoadScene(0);
        // The second placement keeps the name Pickup, so a lookup through the whole scene from the
        // renamed one would land on the wrong object. Each button must find the root it was built
        // with.
        var renamed = World.Find("Pickup 7")!;
        Assert.Same(renamed, renamed.Transform.Find("Button")!.SceneObject.GetComponent<Loaded>()!.target);
        var plain = World.Find("Pickup")!;
        Assert.Same(plain, plain.Transform.Find("Button")!.SceneObject.GetComponent<Loaded>()!.target);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void PathsFollowNamesThroughRepeatedSiblingsAndPlacementsUnderOtherObjects()
    {
        // Two children share a name and only the second has the "Light" a path asks for; the
        // template is placed deep under a street and renamed, and still finds its own parts.
        using var world = WorldWithScene($$$$"""
            [{"name": "Street", "children": [
                {"name": "Pole"},
                {"name": "Pole", "children": [{"name": "Light"}]},
                {"name": "Corner", "children": [{"template": "Props/kiosk", "name": "Kiosk 3", "children": [{"name": "Awning"}]}]}]},
             {"name": "Watcher", "components": [{"type": "{{{{LoadedType}}}}", "fields": {
                "target": {"ref": "Street/Pole/Light"},
                "anchor": {"ref": "Street/Corner/Kiosk 3/Awning"}}}]}]
            """);
        world.Content.Add("Resources/Props/kiosk.template.json", $$$$"""
            {"name": "Kiosk", "children": [{"name": "Till"},
              {"name": "Clerk", "components": [{"type": "{{{{LoadedType}}}}", "fields": {"target": {"ref": "Kiosk/Till"}}}]}]}
            """);
        Scenes.LoadScene(0);
        var watcher = World.Find("Watcher")!.GetComponent<Loaded>()!;
        // Reached by index because both children are called Pole. A search that stopped at the
        // first match would find no Light there.
        Assert.Same(World.Find("Street")!.Transform.GetChild(1).GetChild(0).SceneObject, watcher.target);
        // A scene path goes through the placed object by its new name and reaches a child that the
        // placement added.
        Assert.Same(World.Find("Street/Corner/Kiosk 3/Awning")!.Transform, watcher.anchor);
        var kiosk = World.Find("Street/Corner/Kiosk 3")!;
        // Inside the template the path still starts with Kiosk, although the object is now called
        // Kiosk 3.
        Assert.Same(kiosk.Transform.Find("Till")!.SceneObject, kiosk.Transform.Find("Clerk")!.SceneObject.GetComponent<Loaded>()!.target);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void MalformedFieldsAreLoggedWithWhereTheyAreAndTheRestLoads()
    {
        // Packs many separate faults into one scene, with good values between them, to show that
        // each is handled on its own.
        using var world = WorldWithScene($$$"""
            [{"name": "Car", "layer": 99, "position": [1, 2],
              "components": [
                {"type": "NoSuchComponent"},
                {"type": "{{{LoadedType}}}", "enabled": "yes", "fields": {
                   "count": "three", "speed": 4, "weather": "Snow", "numbers": 5, "nothing": 1,
                   "peer": {"ref": "ghost"}, "note": {"resource": "../secret"}, "awoken": true,
                   "onFire": [{"method": "Hear"}, {"target": "Car", "component": "{{{LoadedType}}}", "method": "Hear"}]}}]},
             "not an object",
             {"name": "Next"}]
            """);
        Scenes.LoadScene(0);
        var car = World.Find("Car")!;
        var c = car.GetComponent<Loaded>()!;
        // A refused value leaves the field's initial value, here -1 and not 0.
        Assert.Equal(-1, c.count);
        Assert.Equal(4f, c.speed); // a good field beside bad ones
        Assert.Equal(Weather.Sunny, c.weather);
        Assert.Empty(c.numbers);
        Assert.Null(c.peer);
        Assert.Null(c.note);
        Assert.Equal(0, car.Layer);
        // The text yes is not a boolean, so the setting is ignored and the component stays
        // enabled.
        Assert.True(c.Enabled);
        Assert.Single(c.onFire.PersistentCalls); // the call without a target is dropped
        // The array entry before it is a plain string, which is skipped without ending the list.
        Assert.NotNull(World.Find("Next"));

        // Most entries give the place of the fault and stop at the colon, so the wording of the
        // reason can change without breaking the test.
        string[] expected =
        {
            "Scenes/Main.scene.json: objects/Car.layer:",
            "Scenes/Main.scene.json: objects/Car.position:",
            "unknown component type NoSuchComponent on Car",
            "Car.Loaded.count:",
            "Car.Loaded.weather:",
            "Car.Loaded.numbers:",
            "Car.Loaded.peer refers to unknown object ghost",
            "Resource path is not allowed: ../secret",
            "Car.Loaded.onFire[0]: a call of Hear has no target.",
            "objects: object skipped: an object must be a JSON object, not String.",
        };
        foreach (var text in expected)
        {
            Assert.True(world.Logs.Contains(LogLevel.Error, text), "missing error: " + text);
        }
        // A field name that matches nothing is only a warning, unlike a known field with a bad
        // value, which is an error.
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Car.Loaded has no field nothing."));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Car.Loaded has no field awoken.")); // engine bookkeeping is not content
    }

    [Fact]
    public void ProblemsDeepInTheContentSayTheWholeWayThere()
    {
        using var world = WorldWithScene($$$"""
            [{"name": "Town", "children": [{"name": "Street", "children": [
              {"name": "Lamp", "layer": "NoSuchLayer", "components": [
                {"type": "CityDrive.Engine.Tests.Probe"},
                {"type": "NoSuchComponent"},
                {"type": "{{{LoadedType}}}", "enabled": 3, "fields": {
                  "wheels": [{"name": "front"}, {"name": "rear", "radius": "big", "grip": {"min": "low"}}],
                  "names": ["a", 7]}}]}]}]}]
            """);
        Scenes.LoadScene(0);
        // Object settings are reported with the full path of names, fields with the object and
        // component. Indexes count from zero: components[2] is the third component and wheels[1]
        // the rear wheel.
        string[] expected =
        {
            "Scenes/Main.scene.json: objects/Town/Street/Lamp.layer:",
            "Scenes/Main.scene.json: objects/Town/Street/Lamp.components[2].enabled:",
            "Scenes/Main.scene.json: Lamp.Loaded.wheels[1].radius:",
            "Scenes/Main.scene.json: Lamp.Loaded.wheels[1].grip.min:",
            "Scenes/Main.scene.json: Lamp.Loaded.names:",
        };
        foreach (var text in expected)
        {
            Assert.True(world.Logs.Contains(LogLevel.Error, text), "missing error: " + text);
        }
        // The places of one build are not left to the next.
        Scenes.LoadScene(0);
        // One message per load makes 2. The match is at the start of the message, so a place left
        // over from the first load would change the path and lower the count.
        Assert.Equal(2, world.Logs.Entries.Count(e => e.Message.StartsWith("Scenes/Main.scene.json: Lamp.Loaded.wheels[1].grip.min:", StringComparison.Ordinal)));
    }

    [Fact]
    public void ReferencesAndCallsThatResolveToNothingAreCollectedAsProblems()
    {
        // Truck claims the id car first, so the claim by Car is the one reported. Car also carries
        // a misspelt setting, and its faulty references and calls stand beside one good call.
        using var world = WorldWithScene($$$"""
            [{"name": "Truck", "id": "car"},
             {"name": "Car", "id": "car", "positon": [1, 2, 3],
              "components": [{"type": "{{{LoadedType}}}", "fields": {
                "target": {"ref": "Car", "component": "NoSuchComponent"},
                "probe": {"ref": "Car", "component": "NoSuchComponent"},
                "onFire": [
                  {"target": "Car", "component": "{{{LoadedType}}}", "method": "Honk"},
                  {"target": "Car", "component": "{{{LoadedType}}}", "method": "HearAmount", "argument": {"resource": "Notes/gone"}},
                  {"target": "Car", "component": "{{{LoadedType}}}", "method": "Hear"}]}}]}]
            """);
        // Collecting has to start before the load, since the problems are raised while the scene
        // is built.
        var problems = ContentProblems.CollectIn(world.Runtime);
        Scenes.LoadScene(0);

        // An unknown component on probe gives two problems, the type name and the missing Probe,
        // but on target only one, since a SceneObject field needs no component.
        string[] expected =
        {
            "Scenes/Main.scene.json: objects/Car has no setting positon.",
            "Scenes/Main.scene.json: objects/Car: id car is taken by another object.",
            "Car.Loaded.target names unknown component type NoSuchComponent.",
            "Car.Loaded.probe names unknown component type NoSuchComponent.",
            "Car.Loaded.probe refers to Car which has no Probe.",
            "Car.Loaded.onFire[0] calls Honk which Loaded does not have.",
            "Car.Loaded.onFire[1] refers to missing resource Notes/gone.",
        };
        // The exact count catches extra or repeated problems, which the search for each text below
        // would miss.
        Assert.Equal(expected.Length, problems.All.Count);
        foreach (var text in expected)
        {
            Assert.Contains(problems.All, p => p.EndsWith(text, StringComparison.Ordinal));
            Assert.True(world.Logs.Contains(LogLevel.Error, text), "not logged: " + text);
        }
        // The good call beside them still works.
        var loaded = World.Find("Car")!.GetComponent<Loaded>()!;
        loaded.onFire.Invoke();
        Assert.Equal(1, loaded.Heard);
    }

    [Fact]
    public void ATemplateThatIncludesItselfIsRefused()
    {
        // The scene places a, a contains b, and b asks for a again; without a stop at that point
        // the build would never end.
        using var world = WorldWithScene("""[{"template": "Loop/a"}]""");
        world.Content.Add("Resources/Loop/a.template.json", """{"name": "A", "children": [{"template": "Loop/b"}]}""");
        world.Content.Add("Resources/Loop/b.template.json", """{"name": "B", "children": [{"template": "Loop/a"}]}""");
        Assert.NotNull(Scenes.LoadScene(0));
        Assert.True(world.Logs.Contains(LogLevel.Error, "template Loop/a includes itself"));
        // Only the inner repeat is refused, so the objects built before it remain.
        Assert.NotNull(World.Find("A/B"));
    }

    [Fact]
    public void AMissingTemplateLeavesAnEmptyObjectInItsPlace()
    {
        using var world = WorldWithScene("""[{"template": "Props/gone", "name": "Gone"}]""");
        Scenes.LoadScene(0);
        Assert.NotNull(World.Find("Gone"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "template Props/gone was not found"));
    }

    [Fact]
    public void AMalformedTemplateInstantiatesAsAnEmptyObject()
    {
        using var world = new TestWorld();
        // The text is valid JSON but an array, not an object. With no name to read, the instance
        // is called Bad after the name passed in.
        var template = ObjectTemplate.FromJson("Bad", "[1, 2]");
        var obj = World.Instantiate(template);
        Assert.True(obj.Exists());
        Assert.Equal("Bad", obj.Name);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Bad: Bad: object skipped"));
    }
}
