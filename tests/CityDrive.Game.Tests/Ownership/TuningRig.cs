/*
 * Sets up what a tuning test needs to put a car into a test world and inspect it. The constructor
 * builds materials, wheel templates and Config in memory, lets the caller adjust Config, then
 * registers the car, rim mesh and rim material as content of the given world. Spawn loads that car
 * by path and hands it the materials and Config; Loaded goes on to initialise and load it. The
 * order is therefore world, rig, car. The static helpers read materials back from a car or build
 * config entries, and need no rig instance.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

/// <summary>
/// A small tunable car (four wheels with models, a painted body and a combined shell, windows, two
/// front doors, a trunk, a plate) and a configuration built in code that a test trims to its case.
/// </summary>
internal sealed class TuningRig
{
    /// <summary>
    /// Spawn loads by this short path, while the constructor registers the same text between
    /// "Resources/" and ".template.json". The two must stay in step.
    /// </summary>
    public const string CarPath = "Tuning/Test/Car";
    /// <summary>
    /// WheelTemplate repeats this path as a literal inside its JSON, so a change here has to be
    /// made there too.
    /// </summary>
    public const string RimMeshPath = "Tuning/Test/Rim";

    /// <summary>
    /// Two component objects joined by a comma, which is not a JSON document by itself. It becomes
    /// valid only inside the components array where the constructor puts it.
    /// </summary>
    private const string Wheel = """
        {"type": "WheelCollider", "fields": {"radius": 0.3, "suspensionDistance": 0.2}}, {"type": "VDX_WheelCollider"}
        """;

    /// <summary>
    /// Becomes valid JSON only once the constructor has replaced the four bare WHEEL tokens. Each
    /// "ref" must match an "id" in the same text, for example "fl" for the front left collider. The
    /// object names matter as well: Spawn, BodyPaint and WindowMaterial find "Body", "Body/Windows"
    /// and "Combined/Shell" by path, so renaming one breaks those lookups.
    /// </summary>
    public const string Car = """
        {"name": "Tuned Car", "id": "root", "components": [
          {"type": "Rigidbody", "fields": {"useGravity": false, "mass": 1000}},
          {"type": "VDX_CarControllerV3", "enabled": false, "fields": {
            "FrontLeftWheelCollider": {"ref": "fl"}, "FrontRightWheelCollider": {"ref": "fr"},
            "RearLeftWheelCollider": {"ref": "rl"}, "RearRightWheelCollider": {"ref": "rr"},
            "FrontLeftWheelTransform": {"ref": "mfl"}, "FrontRightWheelTransform": {"ref": "mfr"},
            "RearLeftWheelTransform": {"ref": "mrl"}, "RearRightWheelTransform": {"ref": "mrr"},
            "chassis": {"ref": "body"}, "engineTorque": 1000, "brakeTorque": 1500, "engineInertia": 1,
            "maxspeed": 180, "maxHighSoundPitch": 1.5, "totalGears": 5, "useExhaustFlame": false}},
          {"type": "CarBehaviour", "fields": {"chasisType": "SEPARATED", "separatedChasis": {"ref": "sep"}, "combinedChasis": {"ref": "comb"}}},
          {"type": "TuningController", "fields": {"carId": "tuned"}}
        ], "children": [
          {"name": "FL", "id": "fl", "position": [-0.8, 0.3, 1.3], "components": [WHEEL]},
          {"name": "FR", "id": "fr", "position": [0.8, 0.3, 1.3], "components": [WHEEL]},
          {"name": "RL", "id": "rl", "position": [-0.8, 0.3, -1.3], "components": [WHEEL]},
          {"name": "RR", "id": "rr", "position": [0.8, 0.3, -1.3], "components": [WHEEL]},
          {"name": "FL Model", "id": "mfl"}, {"name": "FR Model", "id": "mfr"},
          {"name": "RL Model", "id": "mrl"}, {"name": "RR Model", "id": "mrr"},
          {"name": "Body", "id": "body", "components": [{"type": "MeshRenderer"}, {"type": "CarChasisRenderer"}], "children": [
            {"name": "Windows", "components": [{"type": "MeshRenderer"}, {"type": "CarToneRenderer"}]},
            {"name": "Plate", "components": [{"type": "CarNumber"}]}
          ]},
          {"name": "Separated", "id": "sep", "children": [
            {"name": "Door FL", "position": [-0.9, 0.8, 0.4], "components": [
              {"type": "CarPart", "fields": {"type": "DOOR_FL"}},
              {"type": "InteractiveCarPart", "fields": {"time": 0.5, "rotateOnInteract": true, "targetLocalRotation": [0, 60, 0]}}]},
            {"name": "Door FR", "position": [0.9, 0.8, 0.4], "components": [
              {"type": "CarPart", "fields": {"type": "DOOR_FR"}},
              {"type": "InteractiveCarPart", "fields": {"time": 0.5, "rotateOnInteract": true, "targetLocalRotation": [0, -60, 0]}}]},
            {"name": "Trunk", "position": [0, 1, -1.8], "components": [
              {"type": "CarPart", "fields": {"type": "TRUNK"}},
              {"type": "InteractiveCarPart", "fields": {"time": 0.5, "rotateOnInteract": true, "targetLocalRotation": [70, 0, 0]}}]}
          ]},
          {"name": "Combined", "id": "comb", "active": false, "children": [
            {"name": "Shell", "components": [{"type": "MeshRenderer"}, {"type": "CarChasisRenderer"}]}
          ]}
        ]}
        """;

    /// <summary>A rim whose vertices at radius 0.1 form the disc and those at 0.3 the tyre (face plane YZ).</summary>
    public const string RimMesh = """
        {"vertices": [[0, 0.1, 0], [0, 0, 0.1], [0, 0.3, 0], [0, 0, 0.3], [0.1, 0.2, 0]], "triangles": [0, 1, 2, 1, 3, 2]}
        """;

    /// <summary>
    /// The configure callback edits Config in place after the defaults are filled in and before the
    /// constructor returns. It therefore cannot use the rig variable being assigned, and reaches
    /// the defaults through its argument.
    /// </summary>
    public TuningRig(TestWorld world, Action<TuningConfig>? configure = null)
    {
        World = world;
        Paint = new Material("Paint", "ZQ_Car_Shader");
        Glass = new Material("Glass");
        // Both wheel templates must exist before Config, which stores references to them. Only the
        // sport wheel gets a WheelScale, matching its entry with changeDiscSize and a 0.5 to 1.5
        // range.
        StockWheel = WheelTemplate("Stock Wheel", scaler: false);
        SportWheel = WheelTemplate("Sport Wheel", scaler: true);
        // The nested braces without "new" add entries to lists that the config objects have
        // already created; they do not assign new lists. Both chassis entries share the one Paint
        // material and differ only in settings, so a test telling index 0 from index 1 has to look
        // at the settings and not at the material reference.
        Config = new TuningConfig
        {
            chasisMaterial = true,
            chasisColor = true,
            chasisMaterialConfigs =
            {
                new MaterialConfig { category = TuningConfig.ID_CHASIS_MAT, index = 0, material = Paint, materialSettings = new CarMaterialSettings { metallic = 0.4f, smoothness = 0.7f } },
                new MaterialConfig { category = TuningConfig.ID_CHASIS_MAT, index = 1, material = Paint, materialSettings = new CarMaterialSettings { colorable = false } },
            },
            wheels = true,
            wheelColor = true,
            wheelsConfig = new WheelsConfig
            {
                wheels =
                {
                    new WheelConfig { category = TuningConfig.ID_WHEEL, index = 0, prefab = StockWheel },
                    new WheelConfig { category = TuningConfig.ID_WHEEL, index = 1, prefab = SportWheel, changeDiscSize = true, minDiscSize = 0.5f, maxDiscSize = 1.5f },
                },
            },
            glassColor = true,
            clirrens = true,
            wheelCamber = true,
            carNumber = true,
            wheelDiscSize = true,
        };
        configure?.Invoke(Config);
        // The replacement is case-sensitive, so it fills the four WHEEL slots and leaves names
        // such as "WheelCollider" and "FrontLeftWheelTransform" untouched. New text in Car must
        // not contain the upper-case word elsewhere.
        world.Content.Add("Resources/" + CarPath + ".template.json", Car.Replace("WHEEL", Wheel));
        world.Content.Add("Resources/" + RimMeshPath + ".mesh.json", RimMesh);
        // The path "Tuning/Test/RimPaint" is written out again in both kit templates and in
        // WheelTemplate, all of which refer to this material.
        world.Content.Add("Resources/Tuning/Test/RimPaint.asset.json", """{"type": "Material", "fields": {"shader": "Standard"}}""");
    }

    public TestWorld World { get; }

    public TuningConfig Config { get; }

    public Material Paint { get; }

    public Material Glass { get; }

    public ObjectTemplate StockWheel { get; }

    public ObjectTemplate SportWheel { get; }

    /// <summary>Kit templates; shared because configurations are set up before a rig exists.</summary>
    public static readonly ObjectTemplate WingKit = ObjectTemplate.FromJson("Wing", """{"name": "Wing", "components": [{"type": "MeshRenderer", "fields": {"sharedMaterials": ["Tuning/Test/RimPaint"]}}]}""");

    /// <summary>
    /// Static like WingKit, so every rig in the test run shares this one template object; a test
    /// that altered it would affect the others.
    /// </summary>
    public static readonly ObjectTemplate SubwooferKit = ObjectTemplate.FromJson("Sub", """{"name": "Sub", "components": [{"type": "MeshRenderer", "fields": {"sharedMaterials": ["Tuning/Test/RimPaint"]}}]}""");

    /// <summary>Game content with the car's settings; the saved game is loaded so a first save keeps test values.</summary>
    public static TestWorld NewWorld()
    {
        // The world is created first so that GameData.Load runs with it in place. The caller
        // receives the world and has to dispose it.
        var world = new TestWorld(useGameContent: true);
        GameData.Load();
        return world;
    }

    /// <summary>A car with this rig's configuration, its body and window materials set, not yet initialised.</summary>
    public TuningController Spawn()
    {
        var template = Resources.Load<ObjectTemplate>(CarPath)!;
        // The full name is needed because the rig's own World property hides the engine type of
        // that name inside this class.
        var car = CityDrive.Engine.World.Instantiate(template);
        // The template gives its renderers no materials, so they are set here. Body and the
        // combined shell start from the same Paint object, whichever of the two shells a test
        // shows.
        car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { Paint };
        car.Transform.Find("Combined/Shell")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { Paint };
        car.Transform.Find("Body/Windows")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { Glass };
        var tuning = car.GetComponent<TuningController>()!;
        // Each car spawned by one rig is handed the same Config object. It is set before returning
        // so that it is in place when Initialize runs.
        tuning.config = Config;
        return tuning;
    }

    /// <summary>Spawned, initialised and loaded as the spawning code does it.</summary>
    public TuningController Loaded()
    {
        // A test that must change the car or its saved data before initialisation calls Spawn and
        // performs the next two steps itself.
        var tuning = Spawn();
        tuning.Initialize();
        tuning.Load();
        return tuning;
    }

    /// <summary>
    /// Reads the material now on the separate Body, not the one on the combined shell. Straight
    /// after Spawn this is the rig's Paint.
    /// </summary>
    public static Material BodyPaint(TuningController tuning) =>
        tuning.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials[0];

    /// <summary>
    /// Straight after Spawn this is the rig's Glass.
    /// </summary>
    public static Material WindowMaterial(TuningController tuning) =>
        tuning.Transform.Find("Body/Windows")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials[0];

    /// <summary>
    /// A null prefab leaves entity itself null, which differs from an entity whose prefab is null.
    /// </summary>
    public static BodyKitConfig Kit(string category, int index, ObjectTemplate? prefab, CarPartType part = CarPartType.CHASIS) =>
        new() { category = category, index = index, part = part, entity = prefab is null ? null : new BodyKitEntity { prefab = prefab } };

    /// <summary>
    /// Builds tiers whose index equals their list position, so a count of 3 gives 0, 1 and 2, and a
    /// count of zero gives an empty list.
    /// </summary>
    public static List<T> Tiers<T>(int count, Action<T, int> set) where T : PerformanceConfig, new()
    {
        var list = new List<T>();
        for (int i = 0; i < count; i++)
        {
            // The index is set before the callback runs, so the callback can read it, and could
            // also overwrite it.
            var tier = new T { index = i };
            set(tier, i);
            list.Add(tier);
        }
        return list;
    }

    /// <summary>
    /// The name is pasted into the JSON without escaping, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private ObjectTemplate WheelTemplate(string name, bool scaler)
    {
        // The fragment starts with a comma because it follows the last fixed component; without a
        // scaler the empty string keeps the array valid. Its ref "w" points back to the template's
        // own id. The limit 0.2 separates RimMesh's vertices at radius 0.1 from those at 0.3, and
        // the fifth vertex, at y 0.2 and z 0, lies on the limit.
        string scale = scaler
            ? """, {"type": "MeshFilter", "fields": {"sharedMesh": {"resource": "Tuning/Test/Rim"}}}, {"type": "WheelScale", "fields": {"wheel": {"ref": "w", "component": "MeshFilter"}, "pivotTurnPos": "YZ", "distForVertex": 0.2}}"""
            : string.Empty;
        var template = ObjectTemplate.FromJson(name, "{\"name\": \"" + name + "\", \"id\": \"w\", \"components\": [{\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [\"Tuning/Test/RimPaint\"]}}, {\"type\": \"CarWheelRenderer\"}" + scale + "]}");
        return template;
    }
}
