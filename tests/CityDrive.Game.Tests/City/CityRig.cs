using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// A small piece of city built in code over the game's content: flat asphalt, a camera, traffic
/// points, junctions, crosswalks, walk graphs, and the shipped pedestrian and traffic templates
/// with the shipped "CityLifeSettings".
/// </summary>
internal sealed class CityRig : IDisposable
{
    public const int TrafficLayer = 12;
    public const int CitizenLayer = 13;
    public const int CitizenPointLayer = 14;
    public const int TrafficPointLayer = 15;
    public const string CarTemplate = "City/Traffic/TrafficCar";
    public const string CitizenTemplate = "City/Citizens/Citizen";

    public const int Pavement = 0;
    public const int Road = 1;
    public const int Crosswalk = 2;

    public CityRig(bool ground = true)
    {
        World = new TestWorld(useGameContent: true);
        if (ground)
        {
            var asphalt = World.Create("Ground");
            asphalt.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var box = asphalt.AddComponent<BoxCollider>();
            box.size = new Vector3(2000f, 1f, 2000f);
            box.sharedMaterial = Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt");
        }
    }

    public TestWorld World { get; }

    public SceneObject? CameraObject { get; private set; }

    /// <summary>A camera at a position looking along a direction.</summary>
    public Camera Camera(Vector3 position, Vector3 forward)
    {
        CameraObject ??= World.Create("Camera");
        CameraObject.Transform.SetPositionAndRotation(position, Maths.LookRotation(forward, Vector3.UnitY));
        return CameraObject.GetComponent<Camera>() ?? CameraObject.AddComponent<Camera>();
    }

    public TrafficPoint Point(Vector3 position, string name = "Point")
    {
        var obj = World.Create(name);
        obj.Layer = TrafficPointLayer;
        obj.Transform.Position = position;
        return obj.AddComponent<TrafficPoint>();
    }

    /// <summary>Points along a line, each leading to the next.</summary>
    public TrafficPoint[] Chain(params Vector3[] positions)
    {
        var points = positions.Select((p, i) => Point(p, "Point " + i)).ToArray();
        for (int i = 0; i + 1 < points.Length; i++)
        {
            points[i].nextPoints.Add(points[i + 1]);
        }
        return points;
    }

    /// <summary>A shipped traffic car at a pose, driving to <paramref name="target"/> when one is given.</summary>
    public TrafficCarV2 Car(Vector3 position, float heading = 0f, TrafficPoint? target = null)
    {
        var template = Resources.Load<ObjectTemplate>(CarTemplate) ?? throw new InvalidOperationException("No traffic template.");
        var obj = Engine.World.Instantiate(template, position, Maths.Euler(0f, heading, 0f));
        var car = obj.GetComponent<TrafficCarV2>()!;
        if (target is not null)
        {
            car.MoveToPoint(target);
        }
        return car;
    }

    public Citizen Citizen(Vector3 position, string template = CitizenTemplate)
    {
        var asset = Resources.Load<ObjectTemplate>(template) ?? throw new InvalidOperationException("No pedestrian template.");
        return Engine.World.Instantiate(asset, position, Quaternion.Identity).GetComponent<Citizen>()!;
    }

    /// <summary>A walk graph in world coordinates, added to the navigation.</summary>
    public WalkGraph Graph(Action<WalkGraph> build)
    {
        var graph = new WalkGraph("Test");
        graph.SetArea(Pavement, "Pavement");
        graph.SetArea(Road, "Road");
        graph.SetArea(Crosswalk, "Crosswalk", 2f);
        build(graph);
        NavigationWorld.Of(World.Runtime).AddGraph(graph);
        return graph;
    }

    /// <summary>A crosswalk line between two kerb points (its off-mesh link added by the line).</summary>
    public CrosswalkLine CrosswalkLine(Vector3 from, Vector3 to, string name = "Crosswalk")
    {
        var obj = World.Create(name);
        obj.SetActive(false);
        var a = World.Create("From", obj);
        a.Transform.Position = from;
        var b = World.Create("To", obj);
        b.Transform.Position = to;
        var line = obj.AddComponent<CrosswalkLine>();
        line.from = a.Transform;
        line.to = b.Transform;
        obj.SetActive(true);
        return line;
    }

    /// <summary>Sets a spawner's population and lets it place and keep people and cars anywhere within 500 m.</summary>
    public static CityLifeController Everywhere(CityLifeController spawner, int citizens, int traffic)
    {
        spawner.citizenMaxCount = citizens;
        spawner.trafficMaxCount = traffic;
        spawner.citizenMinDistance = 0f;
        spawner.trafficMinDisance = 0f;
        spawner.citizenMaxDistance = 500f;
        spawner.trafficMaxDistance = 500f;
        return spawner;
    }

    public void Dispose() => World.Dispose();
}
