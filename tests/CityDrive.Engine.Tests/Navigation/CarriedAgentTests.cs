using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Walking;

/// <summary>An agent carried by something else (a driven car): it keeps its path and shows the way.</summary>
public class CarriedAgentTests
{
    [Fact]
    public void ACarriedAgentPassesCornersItReachesOrLeavesBehindAndPointsAtTheNext()
    {
        using var world = new TestWorld();
        NavigationScene.Street(world, withLink: false);
        var agent = NavigationScene.Agent(world, Vector3.Zero, mask: NavigationScene.PavementMask | NavigationScene.RoadMask, speed: 1f);
        agent.updatePosition = false;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 10f)));
        float full = agent.remainingDistance;
        Assert.Equal(50f, full, 1);

        // Carried along the south pavement, then past the corner onto the road: the way turns north.
        Assert.True(agent.Follow(new Vector3(12f, 0f, 0f), 2f));
        Assert.True(Vector3.Dot(Vector3.Normalize(agent.desiredVelocity), Vector3.UnitX) > 0.99f);
        Assert.Equal(full - 12f, agent.remainingDistance, 1);
        Assert.True(agent.Follow(new Vector3(20f, 0f, 0.5f), 2f));
        Assert.True(Vector3.Dot(Vector3.Normalize(agent.desiredVelocity), Vector3.UnitZ) > 0.99f);
        Assert.Equal(1f, agent.desiredVelocity.Length(), 3);
        Assert.True(agent.hasPath);

        // Off its areas it keeps its path and says so.
        Assert.False(agent.Follow(new Vector3(10f, 0f, 5f), 2f));
        Assert.True(agent.hasPath);
        world.Step();
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }
}
