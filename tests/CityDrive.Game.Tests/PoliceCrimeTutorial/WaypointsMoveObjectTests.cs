/*
 * Checks that a rigid body steered by WaypointsMoveObject visits the points of a closed path in
 * order, when it counts a point as reached, and how it refuses a path too short to follow. Mover
 * builds the path and the body, and the tests then watch the mover's waypoint index as the world
 * runs. The square path and the fixed seeds keep the runs repeatable.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>A body pushed round a closed path of points.</summary>
public class WaypointsMoveObjectTests
{
    private static WaypointsMoveObject Mover(TestWorld world, params Vector3[] points)
    {
        var path = world.Create("Path");
        foreach (var (p, i) in points.Select((p, i) => (p, i)))
        {
            world.Create("Point " + i, path).Transform.Position = p;
        }
        var waypoints = path.AddComponent<Waypoints>();
        var boat = world.Create("Boat");
        // The object stays inactive until its path and speeds are set, so the mover starts up with
        // a complete setup.
        boat.SetActive(false);
        var body = boat.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = 60f;
        body.drag = 3f;
        body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var mover = boat.AddComponent<WaypointsMoveObject>();
        mover.waypoints = waypoints;
        mover.speed = 4f;
        mover.angularSpeed = 3f;
        mover.rotateZ = true;
        boat.SetActive(true);
        world.Step();
        return mover;
    }

    private static readonly Vector3[] Square = [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)];

    [Fact]
    public void TheMoverGoesRoundThePathInOrderAndTheLastPointLeadsToTheFirst()
    {
        using var world = new TestWorld(seed: 3);
        var mover = Mover(world, Square);
        // The starting index is read rather than assumed, and the expected order below is counted
        // from it.
        int start = mover.waypoint;
        var taken = new List<int>();
        int last = start;
        world.RunUntil(() =>
        {
            if (mover.waypoint != last)
            {
                last = mover.waypoint;
                taken.Add(last);
            }
            // Forty changes are ten full rounds of four points, so the step from the last point to
            // the first is covered many times.
            return taken.Count >= 40;
        }, 300f);

        // With a start of 2, for example, the expected order is 3, 0, 1, 2 and so on.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (start + i) % 4), taken);
        Assert.True(mover.rig!.velocity.Length() > 0.5f);
        Assert.True(float.IsFinite(mover.Transform.Position.X) && float.IsFinite(mover.currentForward.X));
    }

    [Fact]
    public void APointCountsAsReachedWithinSpeedUnits()
    {
        using var world = new TestWorld(seed: 3);
        var mover = Mover(world, Square);
        mover.speed = 10f;
        mover.waypoint = 1;
        mover.target = Square[1];
        mover.rig!.velocity = Vector3.Zero;
        // With a speed of 10, a distance of 10.5 is not yet close enough and the index stays at 1;
        // at 9.5, below, it moves on to 2.
        mover.Transform.Position = Square[1] - new Vector3(10.5f, 0, 0);
        world.Step();
        Assert.Equal(1, mover.waypoint);

        mover.Transform.Position = Square[1] - new Vector3(9.5f, 0, 0);
        world.Step();
        Assert.Equal(2, mover.waypoint);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void APathOfFewerThanTwoPointsIsRefusedOnceAndTheBodyStaysStill(int count)
    {
        // The refusal is logged as an error, so rethrowing is turned off to let the test examine
        // it.
        using var world = new TestWorld(rethrow: false);
        var mover = Mover(world, Square.Take(count).ToArray());
        world.Run(1f);
        // Enabling the mover again must neither start it nor log the problem a second time.
        mover.Enabled = true;
        world.Run(1f);

        Assert.NotNull(mover.SetupProblem);
        Assert.False(mover.Enabled);
        Assert.Equal(Vector3.Zero, mover.rig!.velocity);
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot move", StringComparison.Ordinal));
    }
}
