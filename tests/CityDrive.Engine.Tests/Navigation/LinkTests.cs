/*
 * Checks how agents and path searches use links, the crossings that join two places on the walk
 * graph. Most tests build the same Street, with a link from Kerb to FarKerb and a longer way round
 * by road, then open, close, move or remove the link and look at the path status and remaining
 * distance. An agent's area mask decides whether the road is allowed as a way round. KerbWaiter
 * drives an agent through a crossing step by step, as a script would.
 */
using System.Numerics;
using CityDrive.Engine.Testing;
using static CityDrive.Engine.Tests.Walking.NavigationScene;

namespace CityDrive.Engine.Tests.Walking;

public class LinkTests
{
    /// <summary>
    /// Leaves out the road, so the link is the only way across for this mask.
    /// </summary>
    private const int WalkMask = PavementMask | CrosswalkMask;
    /// <summary>
    /// The distances asserted below come from these points. Over the link it is 10 + 10 + 10 = 30 m
    /// from SouthWest to NorthWest; by the road at x 20 it is 20 + 10 + 20 = 50 m.
    /// </summary>
    private static readonly Vector3 SouthWest = new(0f, 0f, 0f);
    private static readonly Vector3 NorthWest = new(0f, 0f, 10f);
    private static readonly Vector3 Kerb = new(10f, 0f, 0f);
    private static readonly Vector3 FarKerb = new(10f, 0f, 10f);

    [Fact]
    public void AnAgentCrossesAnOpenLinkAndReportsItWhileOnIt()
    {
        using var world = new TestWorld();
        var link = Street(world);
        Assert.True(link.isConnected);
        Near(Kerb, link.startPosition);
        var agent = Agent(world, SouthWest, WalkMask);
        agent.SetDestination(NorthWest);
        Assert.Equal(30f, agent.remainingDistance, 3);
        Assert.True(world.RunUntil(() => agent.isOnLink, 10f));
        var data = agent.currentLink;
        Assert.True(data.Valid);
        Assert.Same(link, data.Link);
        Near(Kerb, data.StartPosition);
        Near(FarKerb, data.EndPosition);
        // Halfway across it is off both pavements but still on its way.
        world.Run(2.5f);
        Assert.True(agent.isOnLink);
        // Being on a link counts as being on the graph, although no pavement is underfoot.
        Assert.True(agent.isOnGraph);
        Assert.True(agent.Transform.Position.Z > 3f && agent.Transform.Position.Z < 7f);
        Assert.True(world.RunUntil(() => Arrived(agent), 15f));
        Assert.False(agent.isOnLink);
        Near(NorthWest, agent.Transform.Position);
    }

    [Fact]
    public void AClosedLinkHoldsAnAgentAtItsStartUntilItOpens()
    {
        using var world = new TestWorld();
        var link = Street(world);
        var agent = Agent(world, SouthWest, WalkMask);
        agent.SetDestination(NorthWest);
        // Closed after the path was planned: the agent still walks up to it, brakes and waits.
        link.isOpen = false;
        Assert.True(world.RunUntil(() => agent.isWaitingAtLink, 10f));
        world.Run(5f);
        Assert.True(agent.isWaitingAtLink);
        Assert.False(agent.isOnLink);
        Near(Kerb, agent.Transform.Position, 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Closing a link does not spoil a path already planned over it: the path stays complete,
        // with 10 m of crossing and 10 m of far pavement to go.
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        Assert.Equal(20f, agent.remainingDistance, 2);

        link.isOpen = true;
        // Two steps are allowed for the agent to notice the open link and get on it.
        world.Step();
        world.Step();
        Assert.True(agent.isOnLink);
        Assert.False(agent.isWaitingAtLink);
        Assert.True(world.RunUntil(() => Arrived(agent), 20f));
        Near(NorthWest, agent.Transform.Position);
    }

    [Fact]
    public void AClosedLinkIsLeftOutOfNewPaths()
    {
        using var world = new TestWorld();
        var link = Street(world);
        link.isOpen = false;
        var path = new NavigationPath();
        // Without the road the far side cannot be reached.
        Assert.True(Navigation.FindPath(SouthWest, NorthWest, WalkMask, path));
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        // With the road it goes round.
        Assert.True(Navigation.FindPath(SouthWest, NorthWest, Navigation.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.Equal(50f, path.Length, 3);
        // A waiting agent given its destination again takes the way round.
        var agent = Agent(world, Kerb, Navigation.AllAreas);
        agent.SetDestination(NorthWest);
        // From the kerb by road: 10 m on to x 20, 10 m across and 20 m back.
        Assert.Equal(40f, agent.remainingDistance, 3);
    }

    [Fact]
    public void AnAgentWithAPartialPathTakesALinkThatOpens()
    {
        using var world = new TestWorld();
        var link = Street(world);
        link.isOpen = false;
        var agent = Agent(world, SouthWest, WalkMask);
        agent.SetDestination(NorthWest);
        Assert.Equal(NavigationPathStatus.Partial, agent.pathStatus);
        world.Run(1f);
        link.isOpen = true;
        // One step is enough, and the destination is not set again: the agent plans anew by itself
        // when the link opens.
        world.Step();
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        Assert.True(world.RunUntil(() => Arrived(agent), 30f));
        Near(NorthWest, agent.Transform.Position);
    }

    [Fact]
    public void WithoutAutoTraverseTheAgentWaitsOnTheLinkUntilItIsCompleted()
    {
        using var world = new TestWorld();
        var link = Street(world);
        var agent = Agent(world, SouthWest, WalkMask);
        agent.autoTraverseLinks = false;
        agent.SetDestination(NorthWest);
        Assert.True(world.RunUntil(() => agent.isOnLink, 10f));
        // Time passes without the agent moving: it is on the link but stays at the near end, where
        // a script could play its own crossing.
        world.Run(2f);
        Assert.True(agent.isOnLink);
        Near(Kerb, agent.Transform.Position, 0.01f);
        Near(FarKerb, agent.currentLink.EndPosition);
        // Puts the agent at the far end at once, with no step between, leaving only the 10 m of
        // far pavement.
        agent.CompleteLink();
        Assert.False(agent.isOnLink);
        Near(FarKerb, agent.Transform.Position);
        Assert.Equal(10f, agent.remainingDistance, 3);
        Assert.True(world.RunUntil(() => Arrived(agent), 10f));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AOneWayLinkIsTakenOnlyFromItsStart(bool bidirectional, bool backwards)
    {
        using var world = new TestWorld();
        var link = Street(world);
        link.bidirectional = bidirectional;
        var path = new NavigationPath();
        // Against the link's direction, which runs from south to north. Only this search depends
        // on bidirectional; the one below must succeed in both rows.
        Navigation.FindPath(NorthWest, SouthWest, WalkMask, path);
        Assert.Equal(backwards ? NavigationPathStatus.Complete : NavigationPathStatus.Partial, path.Status);
        Navigation.FindPath(SouthWest, NorthWest, WalkMask, path);
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
    }

    [Fact]
    public void ALinkFollowsItsEndsAndAgentsPlanAgainWhenItMovesOrGoes()
    {
        using var world = new TestWorld();
        var link = Street(world);
        link.followEnds = true;
        var agent = Agent(world, SouthWest, WalkMask);
        agent.SetDestination(NorthWest);
        Assert.Equal(30f, agent.remainingDistance, 3);
        // Moved west by 6 m: the crossing is now shorter.
        link.start!.Position = new Vector3(4f, 0f, 0f);
        link.end!.Position = new Vector3(4f, 0f, 10f);
        // Two steps let the link take up its moved ends and the agent plan again. The route is now
        // 4 + 10 + 4 = 18 m, less what has been walked, hence the limit of 19.
        world.Step();
        world.Step();
        Near(new Vector3(4f, 0f, 0f), link.startPosition);
        Assert.True(agent.remainingDistance < 19f, "remaining " + agent.remainingDistance);
        // Removed: no way across any more.
        link.Enabled = false;
        world.Step();
        Assert.Equal(NavigationPathStatus.Partial, agent.pathStatus);
        Assert.False(link.isConnected);
    }

    [Fact]
    public void ALinkWithAnAreaOutOfRangeIsReportedOnceAndNeverTaken()
    {
        using var world = new TestWorld();
        var link = Street(world);
        link.area = 40;
        // Connected twice with the same bad area, to show that the error is logged only once.
        link.Reconnect();
        link.Reconnect();
        Assert.Equal(1, world.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("has area 40", StringComparison.Ordinal)));
        var path = new NavigationPath();
        Navigation.FindPath(SouthWest, NorthWest, Navigation.AllAreas, path);
        // All areas are allowed here, yet the path takes the 50 m by road, so the link was not
        // used.
        Assert.Equal(50f, path.Length, 3);
    }

    [Fact]
    public void ALinkTooFarFromTheGraphDoesNotConnect()
    {
        using var world = new TestWorld();
        Street(world, withLink: false);
        // Only the start is out of reach, 5 m south of the pavement; the far end is good. One bad
        // end is enough to leave the link unconnected.
        var link = Link(world, new Vector3(10f, 0f, -5f), new Vector3(10f, 0f, 10f), Crosswalk);
        Assert.False(link.isConnected);
        var path = new NavigationPath();
        Navigation.FindPath(SouthWest, NorthWest, WalkMask, path);
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
    }

    /// <summary>
    /// A kerb-side script over the agent: when the agent gets on the crosswalk link it notes the far
    /// end, completes the link at once, and next frame puts the walker back at the near kerb and
    /// waits there with the road allowed; once told to cross it walks to the far end over the road,
    /// then on to where it was going.
    /// </summary>
    private sealed class KerbWaiter : Behaviour
    {
        public NavigationAgent agent = null!;
        public bool crossing;
        /// <summary>
        /// Goes from 0 to 4, at most one stage a frame: 0 waits for the link, 1 puts the walker
        /// back, 2 holds it at the kerb, 3 crosses, and 4 has no case, so the script is done.
        /// </summary>
        public int stage;
        public Vector3 kerb;
        public Vector3 farEnd;
        public Vector3 mainDestination;

        protected override void Update()
        {
            switch (stage)
            {
                case 0 when agent.isOnLink:
                    // Both ends are noted before CompleteLink, which takes the agent off the link
                    // and moves it to the far side.
                    farEnd = agent.currentLink.EndPosition;
                    kerb = Transform.Position;
                    agent.CompleteLink();
                    stage = 1;
                    break;
                case 1:
                    Transform.Position = kerb;
                    // Read before SetDestination below replaces it; stage 3 needs it to send the
                    // walker on.
                    mainDestination = agent.destination;
                    // Swaps the crosswalk for the road, so that the walker cannot get on the link
                    // again while it waits or crosses.
                    agent.areaMask = PavementMask | RoadMask;
                    // Half a metre from the kerb, since 0.4 and 0.3 make 0.5, which keeps the
                    // walker within the 0.6 m the test allows.
                    agent.SetDestination(kerb + new Vector3(0.4f, 0f, 0.3f));
                    stage = 2;
                    break;
                case 2 when crossing:
                    agent.SetDestination(farEnd);
                    stage = 3;
                    break;
                // Arrival is judged with half a metre to spare, so the walker goes on without
                // first coming to rest at the far kerb.
                case 3 when agent.remainingDistance <= agent.stoppingDistance + 0.5f:
                    agent.areaMask = PavementMask | CrosswalkMask;
                    agent.SetDestination(mainDestination);
                    stage = 4;
                    break;
            }
        }
    }

    [Fact]
    public void AScriptCanCompleteALinkAtOnceAndHoldTheWalkerAtTheKerbItself()
    {
        using var world = new TestWorld();
        Street(world);
        // The road under the crosswalk.
        var road = new WalkGraph("Road");
        // Joins the same two points as the link, so a walker allowed on the road can cross here
        // and need not go round by x 20.
        road.AddEdge(road.AddNode(Kerb), road.AddNode(FarKerb), 2f, Road);
        NavigationWorld.Of(world.Runtime).AddGraph(road);
        var agent = Agent(world, SouthWest, WalkMask);
        var waiter = agent.SceneObject.AddComponent<KerbWaiter>();
        waiter.agent = agent;
        agent.SetDestination(NorthWest);
        Assert.True(world.RunUntil(() => waiter.stage == 2, 10f));
        // Back at the near kerb, not over the road.
        Assert.True(NavigationScene.Flat(agent.Transform.Position, Kerb) < 0.6f, "at " + agent.Transform.Position);
        Near(FarKerb, waiter.farEnd);
        Near(NorthWest, waiter.mainDestination);
        // Five seconds without the signal: the walker must neither drift off nor start to cross.
        world.Run(5f);
        Assert.True(NavigationScene.Flat(agent.Transform.Position, Kerb) < 0.6f);
        Assert.Equal(2, waiter.stage);
        waiter.crossing = true;
        Assert.True(world.RunUntil(() => waiter.stage == 4, 10f), "at " + agent.Transform.Position + " " + agent.pathStatus + " " + agent.remainingDistance + " corners " + string.Join(";", agent.path.Corners.ToArray()));
        // Looked at as soon as stage 4 begins, to show that the walker really crossed before it
        // was sent on.
        Assert.True(agent.Transform.Position.Z > 8f);
        Assert.True(world.RunUntil(() => Arrived(agent), 10f));
        Near(NorthWest, agent.Transform.Position);
    }
}
