using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Walking;

/// <summary>Small walk graphs and agents for the navigation tests.</summary>
internal static class NavigationScene
{
    public const int Pavement = 0;
    public const int Road = 3;
    public const int Crosswalk = 4;
    public const int PavementMask = 1 << Pavement;
    public const int RoadMask = 1 << Road;
    public const int CrosswalkMask = 1 << Crosswalk;

    /// <summary>
    /// A street: a south pavement (z = 0) and a north pavement (z = 10) from x = 0 to 20, 2 m wide;
    /// a 2 m road strip joins their east ends (x = 20); a crosswalk link joins their middles (x = 10).
    /// Walking from (0, 0, 0) to (0, 0, 10) takes 30 m over the crosswalk or 50 m over the road.
    /// </summary>
    public static NavigationLink Street(TestWorld world, bool withLink = true)
    {
        var g = new WalkGraph("Street");
        g.SetArea(Pavement, "Pavement");
        g.SetArea(Road, "Road");
        g.SetArea(Crosswalk, "Crosswalk");
        int s0 = g.AddNode(new Vector3(0f, 0f, 0f));
        int s1 = g.AddNode(new Vector3(10f, 0f, 0f));
        int s2 = g.AddNode(new Vector3(20f, 0f, 0f));
        int n0 = g.AddNode(new Vector3(0f, 0f, 10f));
        int n1 = g.AddNode(new Vector3(10f, 0f, 10f));
        int n2 = g.AddNode(new Vector3(20f, 0f, 10f));
        g.AddEdge(s0, s1, 2f, Pavement);
        g.AddEdge(s1, s2, 2f, Pavement);
        g.AddEdge(n0, n1, 2f, Pavement);
        g.AddEdge(n1, n2, 2f, Pavement);
        g.AddEdge(s2, n2, 2f, Road);
        NavigationWorld.Of(world.Runtime).AddGraph(g);
        return withLink ? Link(world, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), Crosswalk) : null!;
    }

    /// <summary>A straight 2 m wide pavement from (0, 0, 0) to (length, 0, 0).</summary>
    public static WalkGraph Line(TestWorld world, float length = 20f)
    {
        var g = new WalkGraph("Line");
        g.AddEdge(g.AddNode(Vector3.Zero), g.AddNode(new Vector3(length, 0f, 0f)), 2f, Pavement);
        NavigationWorld.Of(world.Runtime).AddGraph(g);
        return g;
    }

    /// <summary>A square grid of 2 m wide pavements, <paramref name="cells"/> by <paramref name="cells"/> blocks of <paramref name="spacing"/> m.</summary>
    public static WalkGraph Grid(TestWorld world, int cells, float spacing)
    {
        var g = new WalkGraph("Grid");
        int n = cells + 1;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                g.AddNode(new Vector3(x * spacing, 0f, z * spacing));
            }
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                if (x + 1 < n)
                {
                    g.AddEdge(i, i + 1, 2f, Pavement);
                }
                if (z + 1 < n)
                {
                    g.AddEdge(i, i + n, 2f, Pavement);
                }
            }
        }
        NavigationWorld.Of(world.Runtime).AddGraph(g);
        return g;
    }

    public static NavigationLink Link(TestWorld world, Vector3 from, Vector3 to, int area, string name = "Crosswalk")
    {
        var obj = world.Create(name);
        var start = world.Create("From", obj);
        start.Transform.Position = from;
        var end = world.Create("To", obj);
        end.Transform.Position = to;
        var link = obj.AddComponent<NavigationLink>();
        link.start = start.Transform;
        link.end = end.Transform;
        link.area = area;
        link.Reconnect();
        return link;
    }

    public static NavigationAgent Agent(TestWorld world, Vector3 at, int mask = Navigation.AllAreas, float speed = 2f, string name = "Walker")
    {
        var obj = world.Create(name);
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavigationAgent>();
        agent.areaMask = mask;
        agent.speed = speed;
        return agent;
    }

    public static NavigationObstacle Box(TestWorld world, Vector3 at, Vector3 size, bool carving)
    {
        var obj = world.Create("Obstacle");
        obj.Transform.Position = at;
        var obstacle = obj.AddComponent<NavigationObstacle>();
        obstacle.size = size;
        obstacle.carving = carving;
        obstacle.RefreshFootprint();
        NavigationWorld.Of(world.Runtime).Carve(obstacle);
        return obstacle;
    }

    /// <summary>At rest at the end of its path.</summary>
    public static bool Arrived(NavigationAgent agent) => agent.hasPath && agent.remainingDistance < 1e-3f && agent.velocity == Vector3.Zero;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + " but was " + actual);

    /// <summary>The flat distance between two points.</summary>
    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
