/*
 * Checks the static Navigation queries (path search, nearest-point sampling and raycasts) against
 * small walk graphs whose answers can be worked out by hand. A test creates a TestWorld first,
 * adds graphs to that world's NavigationWorld through the NavigationScene helpers or directly, and
 * then queries. The queries take no world argument, so they depend on the world having been
 * created and filled beforehand. Path searches write into a NavigationPath passed in by the test,
 * often the same one several times, so its status, corners and length have to be asserted before
 * the next search.
 */
using System.Numerics;
using CityDrive.Engine.Testing;
using static CityDrive.Engine.Tests.Walking.NavigationScene;

namespace CityDrive.Engine.Tests.Walking;

/// <summary>
/// Many expected values follow from edges being corridors, not lines: a 2 m wide edge covers 1 m to
/// each side of its centre line and ends in a round cap of radius 1. A point on the rim of the
/// south pavement therefore has z = 1.
/// </summary>
public class PathFindingTests
{
    private static readonly Vector3 SouthWest = new(0f, 0f, 0f);
    private static readonly Vector3 NorthWest = new(0f, 0f, 10f);

    [Fact]
    public void ThePathIsTheShortestOverTheGraphAndRunsThroughItsNodes()
    {
        using var world = new TestWorld();
        // Gives 5 by 5 nodes with x and z from 0 to 40 in steps of 10, so the target's x = 40 lies
        // on the last column.
        Grid(world, cells: 4, spacing: 10f);
        var path = new NavigationPath();
        // From a point part-way along an edge to a point part-way along another.
        Assert.True(Navigation.FindPath(new Vector3(3f, 0f, 0.5f), new Vector3(40f, 0f, 27f), Navigation.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // Manhattan distance from (3, 0.5) to (40, 27) along the grid lines: 37 + 27, plus the sideways steps.
        Assert.Equal(37f + 27f, path.Length, 0.6f);
        Near(new Vector3(3f, 0f, 0.5f), path.Corners[0]);
        Near(new Vector3(40f, 0f, 27f), path.Corners[^1]);
        // Skips the first and last corners, which are the part-way points asserted above; what
        // lies between must have both coordinates on multiples of 10.
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            var c = path.Corners[i];
            Assert.True(c.X % 10f == 0f && c.Z % 10f == 0f, "inner corner " + c + " is a node");
        }
    }

    /// <summary>
    /// The lengths add up as 10 + 10 + 10 = 30 over the crosswalk and 20 + 10 + 20 = 50 over the
    /// road. With both allowed the shorter wins. With neither, the path only steps from the centre
    /// line to the rim, which is 1 m.
    /// </summary>
    [Theory]
    // mask, expected status, expected length
    [InlineData(PavementMask | CrosswalkMask, NavigationPathStatus.Complete, 30f)]
    [InlineData(PavementMask | RoadMask, NavigationPathStatus.Complete, 50f)]
    [InlineData(Navigation.AllAreas, NavigationPathStatus.Complete, 30f)]
    // Neither way across: it ends on the south pavement's edge nearest the target.
    [InlineData(PavementMask, NavigationPathStatus.Partial, 1f)]
    public void AreaMasksDecideWhichWayAcrossTheStreetIsTaken(int mask, NavigationPathStatus status, float length)
    {
        using var world = new TestWorld();
        Street(world);
        var path = new NavigationPath();
        // The result is true for the partial case as well, so only the status tells whether the
        // target was reached.
        Assert.True(Navigation.FindPath(SouthWest, NorthWest, mask, path));
        Assert.Equal(status, path.Status);
        Assert.Equal(length, path.Length, 3);
        if (status == NavigationPathStatus.Partial)
        {
            Near(new Vector3(0f, 0f, 1f), path.Corners[^1]);
        }
    }

    [Fact]
    public void AreaCostsMakeACheaperLongerWayWin()
    {
        using var world = new TestWorld();
        Street(world);
        var path = new NavigationPath();
        // At 10 per metre the 10 m crossing weighs 100, which outweighs the 20 m longer walk by
        // the road. Length still reports metres, not cost, hence 50 below.
        Navigation.SetAreaCost(Crosswalk, 10f);
        Assert.True(Navigation.FindPath(SouthWest, NorthWest, Navigation.AllAreas, path));
        Assert.Equal(50f, path.Length, 3);
        Assert.Contains(new Vector3(20f, 0f, 10f), path.Corners.ToArray());
        // A link's own cost replaces its area's.
        var link = World.FindObjectOfType<NavigationLink>()!;
        // The link is not reconnected after this change, so the next search has to pick up the new
        // cost by itself.
        link.costPerMetre = 1f;
        Assert.True(Navigation.FindPath(SouthWest, NorthWest, Navigation.AllAreas, path));
        Assert.Equal(30f, path.Length, 3);
        Assert.Equal(Crosswalk, Navigation.GetArea("Crosswalk"));
        Assert.Equal(-1, Navigation.GetArea("Lawn"));
    }

    /// <summary>
    /// The pavement's rim is at z = 1, so the targets lie 0.8 m and 3.5 m off it; the tolerance
    /// falls between these two distances.
    /// </summary>
    [Theory]
    // A target just beside the pavement is reached; one in the middle of the road is not.
    [InlineData(5f, 1.8f, NavigationPathStatus.Complete)]
    [InlineData(5f, 4.5f, NavigationPathStatus.Partial)]
    public void ATargetOffTheGraphIsCompleteOnlyWithinTheTolerance(float x, float z, NavigationPathStatus status)
    {
        using var world = new TestWorld();
        Street(world, withLink: false);
        var path = new NavigationPath();
        Assert.True(Navigation.FindPath(SouthWest, new Vector3(x, 0f, z), PavementMask, path));
        Assert.Equal(status, path.Status);
        // Either way the path ends at the graph point nearest the target.
        Near(new Vector3(x, 0f, 1f), path.Corners[^1]);
        // Target holds the point on the graph, not the position that was asked for.
        Near(new Vector3(x, 0f, 1f), path.Target);
    }

    [Fact]
    public void AnUnreachableIslandGivesAPartialPathToTheClosestReachablePoint()
    {
        using var world = new TestWorld();
        Line(world, 20f);
        var island = new WalkGraph("Island");
        island.AddEdge(island.AddNode(new Vector3(30f, 0f, 5f)), island.AddNode(new Vector3(40f, 0f, 5f)), 2f, Pavement);
        NavigationWorld.Of(world.Runtime).AddGraph(island);
        var path = new NavigationPath();
        Assert.True(Navigation.FindPath(new Vector3(2f, 0f, 0f), new Vector3(35f, 0f, 5f), Navigation.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        // On the rim of the line's round far end, on the side toward the island.
        var end = path.Corners[^1];
        // The direction from (20, 0) to the target (35, 5) is about (0.949, 0.316), so the closest
        // point on the cap of radius 1 is near (20.949, 0.316).
        Assert.Equal(1f, Flat(end, new Vector3(20f, 0f, 0f)), 3);
        Assert.True(end.X > 20f && end.Z > 0.2f, "end " + end);
    }

    [Fact]
    public void GraphsMeetingAtANodeJoinIntoOne()
    {
        using var world = new TestWorld();
        Line(world, 10f);
        var next = new WalkGraph("Next");
        // Its first node lies where the line ends (within a centimetre).
        next.AddEdge(next.AddNode(new Vector3(10.004f, 0f, 0f)), next.AddNode(new Vector3(10f, 0f, 10f)), 2f, Pavement);
        NavigationWorld.Of(world.Runtime).AddGraph(next);
        // Two graphs of two nodes each would make four; the pair 4 mm apart counts as one.
        Assert.Equal(3, NavigationWorld.Of(world.Runtime).NodeCount);
        var path = new NavigationPath();
        Assert.True(Navigation.FindPath(Vector3.Zero, new Vector3(10f, 0f, 10f), PavementMask, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.Equal(20f, path.Length, 2);
        // Removing the second graph must leave the first usable: a path still starts on the line
        // but can no longer reach the target.
        Assert.True(NavigationWorld.Of(world.Runtime).RemoveGraph(next));
        Navigation.FindPath(Vector3.Zero, new Vector3(10f, 0f, 10f), PavementMask, path);
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
    }

    [Fact]
    public void NoPathWithoutGraphOrWithAMaskOfNoArea()
    {
        using var world = new TestWorld();
        var path = new NavigationPath();
        Assert.False(Navigation.FindPath(Vector3.Zero, Vector3.One, Navigation.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Invalid, path.Status);
        Line(world);
        // The line has only pavement, so a road mask leaves no edge to walk on even though both
        // points lie on the graph.
        Assert.False(Navigation.FindPath(Vector3.Zero, new Vector3(10f, 0f, 0f), RoadMask, path));
        // A source too far from the graph.
        Assert.False(Navigation.FindPath(new Vector3(5f, 0f, 30f), new Vector3(10f, 0f, 0f), PavementMask, path));
        Assert.Equal(0, path.CornerCount);
    }

    /// <summary>
    /// From z = 3 the rim at z = 1 is 2 m away, so a limit of 10 finds it and 1.5 does not. A point
    /// inside a corridor is returned unchanged at distance 0. In the row without a hit the last
    /// three numbers are unused.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 10f, Navigation.AllAreas, true, 5f, 1f, 2f)]
    [InlineData(5f, 3f, 1.5f, Navigation.AllAreas, false, 0f, 0f, 0f)]
    [InlineData(20f, 5f, 10f, Navigation.AllAreas, true, 20f, 5f, 0f)]
    // Only pavements: the road strip at x = 20 is skipped.
    [InlineData(20f, 4f, 10f, PavementMask, true, 20f, 1f, 3f)]
    public void SamplePositionFindsTheNearestPointOfTheMaskedAreas(float x, float z, float maxDistance, int mask, bool found, float hx, float hz, float distance)
    {
        using var world = new TestWorld();
        Street(world, withLink: false);
        Assert.Equal(found, Navigation.SamplePosition(new Vector3(x, 0f, z), out var hit, maxDistance, mask));
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.Equal(hx, hit.Position.X, 3);
            Assert.Equal(hz, hit.Position.Z, 3);
            Assert.Equal(distance, hit.Distance, 3);
            // The mask holds just the one bit of the area that was hit, not the mask searched
            // with.
            Assert.Equal(1 << hit.Area, hit.Mask);
        }
    }

    [Fact]
    public void SamplePositionSearchesBeyondTheFirstGridCells()
    {
        using var world = new TestWorld();
        var g = new WalkGraph("Far");
        g.AddEdge(g.AddNode(new Vector3(0f, 0f, 0f)), g.AddNode(new Vector3(1f, 0f, 0f)), 1f);
        g.AddEdge(g.AddNode(new Vector3(200f, 0f, 200f)), g.AddNode(new Vector3(201f, 0f, 200f)), 1f);
        NavigationWorld.Of(world.Runtime).AddGraph(g);
        // The nearest edge is about 70 m away and the limit is infinite, so the search has to keep
        // widening until it finds something.
        Assert.True(Navigation.SamplePosition(new Vector3(150f, 0f, 150f), out var hit, float.PositiveInfinity, Navigation.AllAreas));
        // On the rim of the far edge's round end.
        Assert.Equal(0.5f, Flat(hit.Position, new Vector3(200f, 0f, 200f)), 3);
        // Far outside the graph's bounds too.
        Assert.True(Navigation.SamplePosition(new Vector3(-500f, 0f, -300f), out hit, float.PositiveInfinity, Navigation.AllAreas));
        Assert.Equal(0.5f, Flat(hit.Position, Vector3.Zero), 3);
        // The hit lies on the side facing the query, at about (-0.43, -0.26).
        Assert.True(hit.Position.X < 0f && hit.Position.Z < 0f);
    }

    /// <summary>
    /// Raycast returns true when the way is blocked. An unblocked ray reports its full length as
    /// the distance, 18 m from x = 1 to x = 19.
    /// </summary>
    [Theory]
    // Along the south pavement: no hit.
    [InlineData(1f, 0f, 19f, 0f, false, 18f)]
    // Across the street: leaves the pavement at its north side (z = 1).
    [InlineData(5f, 0f, 5f, 10f, true, 1f)]
    // Starting off the graph: hit at once.
    [InlineData(5f, 5f, 5f, 10f, true, 0f)]
    public void RaycastStopsWhereTheLineLeavesTheWalkableGround(float x0, float z0, float x1, float z1, bool blocked, float distance)
    {
        using var world = new TestWorld();
        Street(world, withLink: false);
        bool result = Navigation.Raycast(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), out var hit, Navigation.AllAreas);
        Assert.Equal(blocked, result);
        Assert.Equal(blocked, hit.Hit);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void RaycastCrossesFromOneCorridorIntoTheNext()
    {
        using var world = new TestWorld();
        Street(world, withLink: false);
        // Along the east road strip from the south pavement to the north one.
        Assert.False(Navigation.Raycast(new Vector3(20f, 0f, 0f), new Vector3(20f, 0f, 10f), out _, Navigation.AllAreas));
        // The same ray without the road area stops at the pavement's rim, 1 m from its start.
        Assert.True(Navigation.Raycast(new Vector3(20f, 0f, 0f), new Vector3(20f, 0f, 10f), out var hit, PavementMask));
        Assert.Equal(1f, hit.Distance, 3);
    }

    [Fact]
    public void SearchesInSteadyStateAllocateNothing()
    {
        using var world = new TestWorld();
        Grid(world, cells: 10, spacing: 10f);
        Street(world);
        var path = new NavigationPath();
        var from = new Vector3(1f, 0f, 0f);
        var to = new Vector3(97f, 0f, 100f);
        // One call of each query runs before measuring, so that first-use allocations stay out of
        // the count.
        Navigation.FindPath(from, to, Navigation.AllAreas, path);
        Navigation.SamplePosition(to, out _, 5f, Navigation.AllAreas);
        Navigation.Raycast(from, to, out _, Navigation.AllAreas);
        long allocated = Allocations.InQuietWindow(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                Navigation.FindPath(from, to, Navigation.AllAreas, path);
                Navigation.SamplePosition(to, out _, 5f, Navigation.AllAreas);
                Navigation.Raycast(from, to, out _, Navigation.AllAreas);
            }
        });
        Assert.Equal(0, allocated);
        // Confirms that the measured searches found a whole route and did not stay free of
        // allocations by giving up early.
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
    }
}
