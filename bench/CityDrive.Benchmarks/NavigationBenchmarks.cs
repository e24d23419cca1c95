/*
 * Measures frame stepping and path search over one prebuilt world. Setup adds the graph first,
 * then the links and the walkers that use it, and runs the world until it is warm. From then on
 * the two behaviours keep the scene changing from inside the world's step: one renews
 * destinations, the other flips links. The frame benchmark therefore advances shared state, while
 * the path benchmark only queries it and leaves the links as Setup left them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Benchmarks;

/// <summary>
/// Pedestrians on a 20 by 20 block walk graph (441 nodes, 840 pavement edges, 10 m blocks) with
/// crosswalk links that open and close every 5 s: one frame of 40 walking agents (each sent on
/// to its next node when it arrives), and one path across the whole grid.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Cells = 20;
    private const float Spacing = 10f;

    private TestWorld? world;
    private NavigationPath? path;

    [Params(40)]
    public int Agents { get; set; }

    public sealed class Wanderer : Behaviour
    {
        public NavigationAgent? agent;
        public Vector3[] round = Array.Empty<Vector3>();
        private int leg;

        protected override void Update()
        {
            // Setup assigns the agent and a non-empty round after adding this component; an empty
            // round would make the modulo below divide by zero.
            if (agent is not null && agent.hasPath && agent.remainingDistance < 0.05f)
            {
                leg = (leg + 1) % round.Length;
                agent.SetDestination(round[leg]);
            }
        }
    }

    public sealed class LinkToggler : Behaviour
    {
        public NavigationLink[] links = Array.Empty<NavigationLink>();
        private int frame;

        protected override void Update()
        {
            // Counts updates rather than time, so the period is 5 s only at 60 updates a second.
            // All links flip on the same update.
            if (++frame % 300 == 0)
            {
                foreach (var link in links)
                {
                    link.isOpen = !link.isOpen;
                }
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        var graph = new WalkGraph("City");
        int n = Cells + 1;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                graph.AddNode(new Vector3(x * Spacing, 0f, z * Spacing));
            }
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Nodes were added row by row, so this matches their order: x = 3, z = 2 gives 2 *
                // 21 + 3 = 45. Linking only to the right and upper neighbours adds each edge once.
                int i = z * n + x;
                if (x + 1 < n)
                {
                    graph.AddEdge(i, i + 1, 2f);
                }
                if (z + 1 < n)
                {
                    graph.AddEdge(i, i + n, 2f);
                }
            }
        }
        NavigationWorld.Of(world.Runtime).AddGraph(graph);
        var links = new List<NavigationLink>();
        for (int k = 0; k < 4; k++)
        {
            // The links cut diagonally across blocks, from (40, 40) to (50, 50) up to (160, 160)
            // to (170, 170).
            float c = 40f + k * 40f;
            links.Add(Link(new Vector3(c, 0f, c), new Vector3(c + Spacing, 0f, c + Spacing)));
        }
        world.Create("Lights").AddComponent<LinkToggler>().links = links.ToArray();
        for (int i = 0; i < Agents; i++)
        {
            var obj = world.Create("Walker" + i);
            obj.Transform.Position = new Vector3((i * 37 % n) * Spacing + 0.5f, 0f, (i * 11 % n) * Spacing);
            var agent = obj.AddComponent<NavigationAgent>();
            agent.speed = 1.2f + 0.02f * i;
            var wanderer = obj.AddComponent<Wanderer>();
            wanderer.agent = agent;
            wanderer.round = new Vector3[8];
            for (int k = 0; k < wanderer.round.Length; k++)
            {
                // Fixed strides spread the stops without randomness, so runs repeat. Walker 1
                // starts its round at node 53, which is column 11, row 2, or (110, 0, 20).
                int node = (i * 53 + k * 97) % (n * n);
                wanderer.round[k] = new Vector3(node % n * Spacing, 0f, node / n * Spacing);
            }
            agent.SetDestination(wanderer.round[0]);
        }
        path = new NavigationPath();
        // Buffers grow here, not in the measurement.
        for (int i = 0; i < 3600; i++)
        {
            world.Step();
        }
        PathAcrossTheGrid();
    }

    [GlobalCleanup]
    public void Cleanup() => world?.Dispose();

    [Benchmark]
    public void OneFrame() => world!.Step();

    /// <summary>
    /// Both ends lie half a metre off a node. The same path object is passed on every call, so none
    /// is created here.
    /// </summary>
    [Benchmark]
    public bool PathAcrossTheGrid() =>
        NavigationWorld.Of(world!.Runtime).FindPath(new Vector3(0.5f, 0f, 0f), new Vector3(Cells * Spacing, 0f, Cells * Spacing - 0.5f), Navigation.AllAreas, path!);

    private NavigationLink Link(Vector3 from, Vector3 to)
    {
        var obj = world!.Create("Crosswalk");
        var start = world.Create("From", obj);
        start.Transform.Position = from;
        var end = world.Create("To", obj);
        end.Transform.Position = to;
        var link = obj.AddComponent<NavigationLink>();
        link.start = start.Transform;
        link.end = end.Transform;
        // Called once both ends are placed and assigned, since the component was added without
        // them.
        link.Reconnect();
        return link;
    }
}
