/*
 * Checks how a NavigationAgent moves along a path: speeding up, turning, braking, stopping, being
 * moved from outside, and refusing bad input. Each test builds its own TestWorld, lays out a walk
 * graph with the NavigationScene helpers, sets a destination and then steps simulated time.
 * Changes that must act at once are asserted before any step, the others after one, so where
 * world.Step stands in a test is part of what it checks.
 */
using System.Numerics;
using CityDrive.Engine.Testing;
using static CityDrive.Engine.Tests.Walking.NavigationScene;

namespace CityDrive.Engine.Tests.Walking;

public class AgentMovementTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    [InlineData(0f, false)]
    [InlineData(1.5f, false)]
    public void AnAgentStopsWhenTheRestOfItsPathIsTheStoppingDistance(float stoppingDistance, bool autoBraking)
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, new Vector3(1f, 0f, 0f));
        agent.stoppingDistance = stoppingDistance;
        agent.autoBraking = autoBraking;
        Assert.True(agent.SetDestination(new Vector3(15f, 0f, 0f)));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        // From x 1 to x 15.
        Assert.Equal(14f, agent.remainingDistance, 3);

        // Ample time to arrive, so what follows describes an agent at rest.
        world.Run(12f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath, "the path is kept after arrival");
        float x = agent.Transform.Position.X;
        if (autoBraking)
        {
            // It brakes to rest exactly at the stopping point.
            Assert.Equal(stoppingDistance, agent.remainingDistance, 2);
            Assert.Equal(15f - stoppingDistance, x, 2);
        }
        else
        {
            // Without braking it stops dead at the point or rolls on to the end, never beyond.
            Assert.True(agent.remainingDistance <= stoppingDistance + 1e-3f);
            // The lower bound is the stopping point and the upper one the destination: with a
            // stopping distance of 1.5, x lies between 13.5 and 15.
            Assert.True(x <= 15f + 1e-3f && x >= 15f - stoppingDistance - 1e-3f, "x " + x);
        }
        Near(new Vector3(15f, 0f, 0f), agent.destination);
    }

    [Fact]
    public void AnAgentAcceleratesToItsSpeedAndTurnsTowardItsWay()
    {
        using var world = new TestWorld();
        Line(world, 40f);
        var agent = Agent(world, new Vector3(0f, 0f, 0f), speed: 2f);
        agent.acceleration = 4f;
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(40f, 0f, 0f));
        world.Step();
        // One frame of acceleration: 4 m/s² for 1/60 s.
        Assert.Equal(4f / 60f, agent.velocity.Length(), 3);
        // The desired velocity has full speed from the first frame, while the actual one is still
        // building up.
        Assert.Equal(2f, agent.desiredVelocity.Length(), 3);
        world.Run(1f);
        Assert.Equal(2f, agent.velocity.Length(), 3);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(agent.velocity));
        // Facing +x after turning 90° from +z at 90°/s.
        Assert.Equal(1f, Vector3.Dot(agent.Transform.Forward, Vector3.UnitX), 2);
        // About 0.5 s to reach speed, then 2 m/s: 40 m by about 20.3 s.
        Assert.False(world.RunUntil(() => Arrived(agent), 19f));
        Assert.True(world.RunUntil(() => Arrived(agent), 2f));
    }

    [Fact]
    public void AnAgentWalksCornersOfAGridRouteAndStaysOnTheGraph()
    {
        using var world = new TestWorld();
        Grid(world, cells: 3, spacing: 10f);
        var agent = Agent(world, new Vector3(0.5f, 0f, 0.2f), speed: 3f);
        agent.SetDestination(new Vector3(30f, 0f, 30f));
        // At most 1500 frames, or 25 s. The route is a little over 59 m, about 20 s at 3 m/s; if
        // the frames run out first, the position check after the loop fails.
        for (int i = 0; i < 60 * 25 && agent.remainingDistance > 0f; i++)
        {
            world.Step();
            var p = agent.Transform.Position;
            // The tiny search radius makes this a test of being on the graph, not merely near it,
            // also while cutting corners.
            Assert.True(Navigation.SamplePosition(p, out var hit, 0.01f, Navigation.AllAreas), "off the graph at " + p);
        }
        Near(new Vector3(30f, 0f, 30f), agent.Transform.Position);
    }

    [Fact]
    public void StoppingHoldsTheAgentAndKeepsItsPath()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, Vector3.Zero);
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        world.Run(2f);
        agent.isStopped = true;
        // This second lets the agent brake. Only then is x taken, so the comparison after the next
        // second can be exact.
        world.Run(1f);
        float x = agent.Transform.Position.X;
        world.Run(1f);
        Assert.Equal(x, agent.Transform.Position.X);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        // No new destination is given: the kept path alone must carry it on by more than a metre.
        agent.isStopped = false;
        world.Run(1f);
        Assert.True(agent.Transform.Position.X > x + 1f);
    }

    [Fact]
    public void ResetPathAndWarpDropThePath()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, Vector3.Zero);
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        world.Run(1f);
        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(NavigationPathStatus.Invalid, agent.pathStatus);
        Assert.Equal(0f, agent.remainingDistance);
        // Taken straight after the reset while the agent was walking, so any coasting on its old
        // velocity would show.
        float x = agent.Transform.Position.X;
        world.Run(1f);
        Assert.Equal(x, agent.Transform.Position.X);

        // Gives the agent a path again, so that Warp has one to drop.
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        // Warped beside the pavement: it lands on the graph point nearest.
        Assert.True(agent.Warp(new Vector3(12f, 0f, 2f)));
        Near(new Vector3(12f, 0f, 1f), agent.Transform.Position);
        Assert.False(agent.hasPath);
        // Ten metres off is out of reach of the graph. The refused warp leaves the agent where the
        // last one put it.
        Assert.False(agent.Warp(new Vector3(12f, 0f, 10f)));
        Near(new Vector3(12f, 0f, 1f), agent.Transform.Position);
    }

    [Fact]
    public void AnAgentFollowsItsTransformWhenSomethingElseMovesIt()
    {
        using var world = new TestWorld();
        Line(world, 30f);
        var agent = Agent(world, Vector3.Zero);
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        world.Run(1f);
        // Put further along the way, past the destination: it turns back to it from there.
        agent.Transform.Position = new Vector3(25f, 0f, 0f);
        world.Step();
        // One step back towards x 10 is less than a metre, so the agent started from its new place
        // and was not pulled back to its old one.
        Assert.True(agent.Transform.Position.X < 25f && agent.Transform.Position.X > 24f);
        Assert.True(agent.velocity.X < 0f);
        Assert.Equal(15f, agent.remainingDistance, 0);
        // A destination given right after a move plans from the new place.
        agent.Transform.Position = new Vector3(2f, 0f, 0f);
        // No step comes between the move and this call, so SetDestination has to take up the
        // transform's new position itself: 3 - 2 = 1 m.
        agent.SetDestination(new Vector3(3f, 0f, 0f));
        Assert.Equal(1f, agent.remainingDistance, 3);
    }

    [Fact]
    public void AnAgentOffTheGraphRefusesDestinationsUntilItIsBackOn()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, new Vector3(5f, 0f, 10f));
        Assert.False(agent.isOnGraph);
        // Refused with a logged warning, not with an exception.
        Assert.False(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "not enabled on the walk graph"));
        agent.Transform.Position = new Vector3(5f, 0f, 0.5f);
        // The agent is placed on the graph again during a step, not when its transform is set.
        world.Step();
        Assert.True(agent.isOnGraph);
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        // Disabling takes effect at once, with no step: both the place on the graph and the path
        // are gone.
        agent.Enabled = false;
        Assert.False(agent.isOnGraph);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void AgentsEnabledBeforeTheGraphArrivesArePlacedWhenItDoes()
    {
        using var world = new TestWorld();
        var agent = Agent(world, new Vector3(5f, 0f, 0.5f));
        Assert.False(agent.isOnGraph);
        // The graph is added after the agent, and the agent finds it in the next step without
        // being enabled again.
        Line(world, 20f);
        world.Step();
        Assert.True(agent.isOnGraph);
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
    }

    [Fact]
    public void BaseOffsetRaisesTheObjectAboveTheWalkSurface()
    {
        using var world = new TestWorld();
        var g = new WalkGraph("Ramp");
        // Rises 2 m over 10 m, a slope of one in five, which gives the p.X / 5 below.
        g.AddEdge(g.AddNode(new Vector3(0f, 0f, 0f)), g.AddNode(new Vector3(10f, 2f, 0f)), 2f);
        NavigationWorld.Of(world.Runtime).AddGraph(g);
        var obj = world.Create("Walker");
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        var agent = obj.AddComponent<NavigationAgent>();
        agent.baseOffset = 1f;
        agent.Warp(new Vector3(0f, 1f, 0f));
        agent.SetDestination(new Vector3(10f, 2f, 0f));
        world.Run(3f);
        var p = agent.Transform.Position;
        // Up the ramp, one metre above it.
        Assert.Equal(p.X / 5f + 1f, p.Y, 3);
        // nextPosition includes the base offset, so it equals the transform and not the point on
        // the ramp.
        Assert.Equal(p, agent.nextPosition);
    }

    [Fact]
    public void WithoutUpdatePositionTheTransformStaysAndNextPositionMoves()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, new Vector3(1f, 0f, 0f));
        agent.updatePosition = false;
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        world.Run(2f);
        Assert.Equal(new Vector3(1f, 0f, 0f), agent.Transform.Position);
        // The agent still walks in its own simulation, and only nextPosition shows it. A script
        // that moves the object itself would read it there.
        Assert.True(agent.nextPosition.X > 3f);
    }

    /// <summary>
    /// Each row spoils either the speed or the acceleration and leaves the other usable, so each
    /// has to be handled by itself.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 8f)]
    [InlineData(-3f, 8f)]
    [InlineData(2f, float.NaN)]
    [InlineData(2f, 0f)]
    public void UnusableSpeedOrAccelerationLeavesTheAgentStandingOnTheGraph(float speed, float acceleration)
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, new Vector3(1f, 0f, 0f), speed: speed);
        agent.acceleration = acceleration;
        // Spoiled in every row on top of the other value.
        agent.stoppingDistance = float.NaN;
        // Planning does not depend on speed or acceleration, so the destination is accepted and a
        // path exists. The agent just never leaves its place.
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        world.Run(2f);
        // Exact on purpose: a NaN that got into the movement would end up in the position and fail
        // here.
        Assert.Equal(new Vector3(1f, 0f, 0f), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        Assert.False(agent.Warp(new Vector3(float.NaN, 0f, 0f)));
    }
}
