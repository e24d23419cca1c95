using System.Numerics;
using CityDrive.Engine.Testing;
using static CityDrive.Engine.Tests.Walking.NavigationScene;

namespace CityDrive.Engine.Tests.Walking;

public class ObstacleTests
{
    private static readonly Vector3 SouthWest = new(0f, 0f, 0f);
    private static readonly Vector3 SouthEast = new(20f, 0f, 0f);

    [Fact]
    public void ACarvingObstacleCutsTheEdgeAndThePathEndsBeforeIt()
    {
        using var world = new TestWorld();
        Street(world);
        // A parked car across the south pavement at x = 15 (4 m long, 2 m wide).
        var car = Box(world, new Vector3(15f, 0.75f, 0f), new Vector3(4f, 1.5f, 2f), carving: true);
        Assert.True(car.IsCarving);
        var path = new NavigationPath();
        Assert.True(Navigation.FindPath(SouthWest, SouthEast, PavementMask, path));
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        // It ends at the car's west side less the carve margin.
        Assert.Equal(15f - 2f - 0.25f, path.Corners[^1].X, 3);
        // With the crossing and the road, it goes round the block instead.
        Assert.True(Navigation.FindPath(SouthWest, SouthEast, Navigation.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.Equal(10f + 10f + 10f + 10f, path.Length, 3);
        // Carving off: the pavement is free again.
        car.carving = false;
        Assert.False(car.IsCarving);
        Assert.True(Navigation.FindPath(SouthWest, SouthEast, PavementMask, path));
        Assert.Equal(20f, path.Length, 3);
    }

    [Theory]
    // A 2 m box turned by 45° beside the centre line: the line crosses its grown corner.
    [InlineData(NavigationObstacleShape.Box, 1.5f, 9.732f)]
    // A capsule of radius 1.8 (2.05 with the margin) 1.5 m off the line cuts a chord of ±1.397 m.
    [InlineData(NavigationObstacleShape.Capsule, 1.5f, 8.603f)]
    // Clear of the centre line: nothing is cut.
    [InlineData(NavigationObstacleShape.Capsule, 3f, float.NaN)]
    public void ObstacleShapesCutWhereTheyCoverTheCentreLine(NavigationObstacleShape shape, float z, float pathEnd)
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var obj = world.Create("Obstacle");
        obj.Transform.Position = new Vector3(10f, 0f, z);
        obj.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        var obstacle = obj.AddComponent<NavigationObstacle>();
        obstacle.shape = shape;
        obstacle.size = new Vector3(2f, 2f, 2f);
        obstacle.radius = 1.8f;
        obstacle.carving = true;
        var path = new NavigationPath();
        Navigation.FindPath(SouthWest, SouthEast, Navigation.AllAreas, path);
        if (float.IsNaN(pathEnd))
        {
            Assert.Equal(NavigationPathStatus.Complete, path.Status);
        }
        else
        {
            Assert.Equal(NavigationPathStatus.Partial, path.Status);
            Assert.Equal(pathEnd, path.Corners[^1].X, 2);
        }
    }

    [Fact]
    public void AWalkingAgentPlansAgainWhenAnObstacleCutsItsWayAndWhenItGoes()
    {
        using var world = new TestWorld();
        Street(world);
        var agent = Agent(world, SouthWest, PavementMask);
        agent.SetDestination(SouthEast);
        world.Run(1f);
        var car = Box(world, new Vector3(15f, 0.75f, 0f), new Vector3(4f, 1.5f, 2f), carving: true);
        world.Step();
        Assert.Equal(NavigationPathStatus.Partial, agent.pathStatus);
        Assert.True(world.RunUntil(() => agent.velocity == Vector3.Zero, 15f));
        Assert.Equal(12.75f, agent.Transform.Position.X, 2);
        // The car drives off.
        car.SceneObject.SetActive(false);
        world.Step();
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        Assert.True(world.RunUntil(() => Arrived(agent), 10f));
        Near(SouthEast, agent.Transform.Position);
    }

    [Fact]
    public void AMovingCarvingObstacleCutsAgainOnceItHasMovedFarEnough()
    {
        using var world = new TestWorld();
        Line(world, 40f);
        var car = Box(world, new Vector3(20f, 0.75f, 0f), new Vector3(4f, 1.5f, 2f), carving: true);
        car.moveThreshold = 0.5f;
        var path = new NavigationPath();
        Navigation.FindPath(SouthWest, new Vector3(40f, 0f, 0f), PavementMask, path);
        Assert.Equal(17.75f, path.Corners[^1].X, 3);
        car.Transform.Position = new Vector3(20.3f, 0.75f, 0f);
        world.Step();
        Navigation.FindPath(SouthWest, new Vector3(40f, 0f, 0f), PavementMask, path);
        Assert.Equal(17.75f, path.Corners[^1].X, 3);
        car.Transform.Position = new Vector3(21f, 0.75f, 0f);
        world.Step();
        Navigation.FindPath(SouthWest, new Vector3(40f, 0f, 0f), PavementMask, path);
        Assert.Equal(18.75f, path.Corners[^1].X, 3);
    }

    [Fact]
    public void AnObstacleThatDoesNotCarveHoldsTheAgentAtItsEdgeUntilItMoves()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, SouthWest);
        agent.radius = 0.5f;
        var box = Box(world, new Vector3(10f, 0.75f, 0f), new Vector3(2f, 1.5f, 2f), carving: false);
        agent.SetDestination(SouthEast);
        // The path runs through it; the agent stops at its side less its own radius.
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        Assert.True(world.RunUntil(() => agent.Transform.Position.X > 8f && agent.velocity == Vector3.Zero, 10f), "at " + agent.Transform.Position + " v " + agent.velocity);
        world.Run(2f);
        Assert.Equal(10f - 1f - 0.5f, agent.Transform.Position.X, 2);
        Assert.True(agent.hasPath);
        box.Enabled = false;
        Assert.True(world.RunUntil(() => Arrived(agent), 10f));
    }

    [Theory]
    // A car-sized box, and a wall far wider than the cells agents look into.
    [InlineData(2f)]
    [InlineData(80f)]
    public void AnObstacleHoldsAgentsWhereverItHasMovedAndNoLongerOnceGone(float depth)
    {
        using var world = new TestWorld();
        Line(world, 40f);
        var agent = Agent(world, Vector3.Zero);
        agent.radius = 0.5f;
        // Made far off the pavement, then moved across it, some metres at a time and then in one jump.
        var box = Box(world, new Vector3(60f, 0.75f, 70f), new Vector3(2f, 1.5f, depth), carving: false);
        world.Step();
        for (float x = 60f; x > 40f; x -= 3f)
        {
            box.Transform.Position = new Vector3(x, 0.75f, 0f);
            world.Step();
        }
        box.Transform.Position = new Vector3(20f, 0.75f, 0f);
        agent.SetDestination(new Vector3(40f, 0f, 0f));
        Assert.True(world.RunUntil(() => agent.Transform.Position.X > 15f && agent.velocity == Vector3.Zero, 20f), "at " + agent.Transform.Position);
        Assert.Equal(20f - 1f - 0.5f, agent.Transform.Position.X, 2);
        // Moved away, it holds nobody.
        box.Transform.Position = new Vector3(20f, 0.75f, 200f);
        Assert.True(world.RunUntil(() => Arrived(agent), 20f));
        // Back on the way and then switched off: gone for good.
        agent.SetDestination(Vector3.Zero);
        box.Transform.Position = new Vector3(20f, 0.75f, 0f);
        Assert.True(world.RunUntil(() => agent.velocity == Vector3.Zero && agent.Transform.Position.X < 25f, 20f));
        Assert.Equal(20f + 1f + 0.5f, agent.Transform.Position.X, 2);
        box.Enabled = false;
        Assert.True(world.RunUntil(() => Arrived(agent), 20f));
    }

    [Fact]
    public void AnAgentsOwnObstacleAndOnesItStandsInDoNotHoldIt()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var agent = Agent(world, new Vector3(2f, 0f, 0f));
        var own = agent.SceneObject.AddComponent<NavigationObstacle>();
        own.shape = NavigationObstacleShape.Capsule;
        // One it already stands in (dropped on it) lets it walk out.
        Box(world, new Vector3(2.5f, 0.75f, 0f), new Vector3(2f, 1.5f, 2f), carving: false);
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        Assert.True(world.RunUntil(() => Arrived(agent), 10f));
        // A carving one it stands in cuts the pavement, yet its own stretch still lets it out.
        agent.Warp(new Vector3(15f, 0f, 0f));
        Box(world, new Vector3(15f, 0.75f, 0f), new Vector3(1f, 1.5f, 2f), carving: true);
        agent.SetDestination(new Vector3(19f, 0f, 0f));
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        Assert.True(world.RunUntil(() => Arrived(agent), 10f));
    }

    [Fact]
    public void AnObstacleAboveTheWalkwayDoesNotCutIt()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        Box(world, new Vector3(10f, 6f, 0f), new Vector3(4f, 1.5f, 4f), carving: true);
        var path = new NavigationPath();
        Navigation.FindPath(SouthWest, SouthEast, PavementMask, path);
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
    }
}
