/*
 * Runs a crowd of walkers for many frames to check that equal runs give equal results and that
 * walking allocates nothing. Crowd builds the same scene each time from index arithmetic alone,
 * with no random numbers: Wanderer keeps every agent supplied with destinations, and LinkToggler
 * makes the routes change. Trace steps a fresh world and records samples for the comparison, while
 * the allocation test warms one world up and then measures it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;
using static CityDrive.Engine.Tests.Walking.NavigationScene;

namespace CityDrive.Engine.Tests.Walking;

// Alone, after the parallel tests: their allocation counts must not share pools with other tests at work.
[Collection(ProcessStateCollection.Name)]
public class DeterminismAndAllocationTests
{
    private const int Cells = 6;
    private const float Spacing = 6f;
    private const int Walkers = 40;

    /// <summary>Sends its agent on to the next node of a fixed round once it arrives.</summary>
    private sealed class Wanderer : Behaviour
    {
        public NavigationAgent? agent;
        public Vector3[] round = Array.Empty<Vector3>();
        public int leg;
        public int arrivals;

        protected override void Update()
        {
            // An agent without a path reports a remaining distance of 0, so without the hasPath
            // test it would count as arriving every frame.
            if (agent is not null && agent.hasPath && agent.remainingDistance < 0.05f)
            {
                arrivals++;
                // Needs a round with at least one node, as an empty one would divide by zero.
                // Crowd sets six before the first step.
                leg = (leg + 1) % round.Length;
                agent.SetDestination(round[leg]);
            }
        }
    }

    /// <summary>
    /// Forty walkers on a block grid with two crosswalk links that open and close in turn. Each
    /// starts near a corner and first walks to the opposite one (the longest way there is), then
    /// goes round a fixed list of nodes.
    /// </summary>
    private static List<Wanderer> Crowd(TestWorld world)
    {
        Grid(world, Cells, Spacing);
        // Each link cuts diagonally across one block between two grid nodes: about 8.5 m against
        // 12 m round the edges, so an open link is worth taking.
        var links = new[]
        {
            Link(world, new Vector3(12f, 0f, 12f), new Vector3(18f, 0f, 18f), Pavement, "Diagonal"),
            Link(world, new Vector3(24f, 0f, 18f), new Vector3(30f, 0f, 24f), Pavement, "Other"),
        };
        var toggler = world.Create("Lights").AddComponent<LinkToggler>();
        toggler.links = links;
        float far = Cells * Spacing;
        var corners = new[] { new Vector3(0f, 0f, 0f), new Vector3(far, 0f, 0f), new Vector3(far, 0f, far), new Vector3(0f, 0f, far) };
        var crowd = new List<Wanderer>();
        for (int i = 0; i < Walkers; i++)
        {
            int c = i % 4;
            var along = Vector3.Normalize(corners[(c + 1) % 4] - corners[c]);
            // Every fourth walker shares a corner and stands 0.2 m further along the side, from
            // 0.3 m to 2.1 m out. Speeds run from 2.5 to 4.45, so walkers from one corner spread
            // out.
            var agent = Agent(world, corners[c] + along * (0.3f + 0.2f * (i / 4)), speed: 2.5f + 0.05f * i, name: "Walker" + i);
            var round = new Vector3[6];
            round[0] = corners[(c + 2) % 4];
            for (int k = 1; k < round.Length; k++)
            {
                // Picks one of the 49 nodes, numbered row by row. Walker 1 at k 1 gets node 20:
                // column 6, row 2, which is (36, 0, 12).
                int node = (i * 7 + k * 13) % ((Cells + 1) * (Cells + 1));
                round[k] = new Vector3(node % (Cells + 1) * Spacing, 0f, node / (Cells + 1) * Spacing);
            }
            var wanderer = agent.SceneObject.AddComponent<Wanderer>();
            wanderer.agent = agent;
            wanderer.round = round;
            agent.SetDestination(round[0]);
            crowd.Add(wanderer);
        }
        return crowd;
    }

    private sealed class LinkToggler : Behaviour
    {
        public NavigationLink[] links = Array.Empty<NavigationLink>();
        private int frame;

        protected override void Update()
        {
            frame++;
            // Flips all its links in the same frame, every 300 frames or 5 s.
            if (frame % 300 == 0)
            {
                foreach (var link in links)
                {
                    link.isOpen = !link.isOpen;
                }
            }
        }
    }

    private static List<Vector3> Trace(int frames)
    {
        using var world = new TestWorld();
        var crowd = Crowd(world);
        var trace = new List<Vector3>();
        for (int f = 0; f < frames; f++)
        {
            world.Step();
            // Every tenth frame adds a position and a velocity for each walker, 80 vectors in all,
            // so 1800 frames give 14400.
            if (f % 10 == 0)
            {
                foreach (var w in crowd)
                {
                    trace.Add(w.Transform.Position);
                    trace.Add(w.agent!.velocity);
                }
            }
        }
        return trace;
    }

    [Fact]
    public void TheSameCrowdWalksTheSameWayEveryRun()
    {
        var first = Trace(1800);
        var second = Trace(1800);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Compared exactly, since a small difference would grow with time. The index leads
            // back to the source: sample 165 is in the third group of 80, so frame 20, and is the
            // velocity of walker 2.
            Assert.True(first[i] == second[i], "runs differ at sample " + i + ": " + first[i] + " vs " + second[i]);
        }
    }

    [Fact]
    public void FortyWalkingAgentsAllocateNothingPerFrameAfterWarmUp()
    {
        using var world = new TestWorld();
        var crowd = Crowd(world);
        // 40 s of warm-up, in which the links flip eight times and even the slowest walker has
        // time for its first 72 m crossing, so whatever grows on first use has grown.
        world.Frames(2400);
        int arrivalsBefore = crowd.Sum(w => w.arrivals);
        // These 1200 frames include four link flips, so planning again is measured along with
        // plain walking.
        Assert.Equal(0, Allocations.InQuietWindow(() => world.Frames(1200)));
        // They were walking, arriving and setting off again all along, and still stand on the graph.
        Assert.True(crowd.Sum(w => w.arrivals) > arrivalsBefore + 10, "arrivals " + arrivalsBefore + " then " + crowd.Sum(w => w.arrivals));
        // More than half the crowd must be moving, or the zero above could come from agents
        // standing still.
        Assert.True(crowd.Count(w => w.agent!.velocity.Length() > 0.5f) > 20, "walking: " + crowd.Count(w => w.agent!.velocity.Length() > 0.5f)
            + " waiting " + crowd.Count(w => w.agent!.isWaitingAtLink) + " " + string.Join(";", crowd.Select(w => w.agent!.Transform.Position + "/" + w.agent!.remainingDistance + "/" + w.agent.pathStatus)));
        // Agents on a link are left out because a diagonal crossing leaves the graph's edges.
        foreach (var w in crowd.Where(w => !w.agent!.isOnLink))
        {
            Assert.True(Navigation.SamplePosition(w.Transform.Position, out _, 0.01f, Navigation.AllAreas), w.Name + " left the graph");
        }
    }
}
