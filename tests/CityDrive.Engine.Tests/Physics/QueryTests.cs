/*
 * Tests the static Physics queries: raycasts, listing every hit, and sphere overlaps and checks.
 * Most tests call Row, which lines up a trigger, a box and a sphere along the x axis above a mesh
 * ground, so the expected hit follows from which of them the mask and trigger rule let through.
 * The queries take no world argument, so a test builds its world first and keeps it alive until it
 * ends. Many tests query without stepping at all, which means that colliders must be found as soon
 * as they are added and that changes to them must count at once.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class QueryTests
{
    /// <summary>Along +x from the origin: a trigger at x=3, a box on layer 8 at x=6, a sphere at x=9; mesh ground below.</summary>
    private static TestWorld Row(out BoxCollider trigger, out BoxCollider box, out SphereCollider sphere)
    {
        var world = new TestWorld();
        // At y = -2 the ground stays clear of rays along y = 0 and of the spheres around that
        // line, unless a test aims at it.
        PhysicsScene.MeshGround(world, height: -2f);
        var t = world.Create("Trigger");
        t.Transform.Position = new Vector3(3f, 0f, 0f);
        trigger = t.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        var b = world.Create("Box");
        b.Layer = 8;
        b.Transform.Position = new Vector3(6f, 0f, 0f);
        box = b.AddComponent<BoxCollider>();
        var s = world.Create("Sphere");
        s.Transform.Position = new Vector3(9f, 0f, 0f);
        sphere = s.AddComponent<SphereCollider>();
        return world;
    }

    /// <summary>
    /// Distances are centre minus 0.5, such as 3 - 0.5 = 2.5 for the trigger. Mask -1 has every bit
    /// set, and ~(1 &lt;&lt; 8) leaves out layer 8 alone, so the ray passes the box and meets the
    /// sphere. In the last case the mask already excludes the trigger, so the global rule does not
    /// affect the result.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, -1, "Trigger", 2.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, -1, "Box", 5.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, ~(1 << 8), "Sphere", 8.5f)]
    [InlineData(QueryTriggerInteraction.UseGlobal, 1 << 8, "Box", 5.5f)]
    public void RaycastReportsTheFirstHitItsMaskAndTriggerRuleAllow(QueryTriggerInteraction rule, int mask, string expected, float distance)
    {
        using var world = Row(out _, out _, out _);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask, rule));
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void ALayerChangedAfterTheColliderJoinedIsWhatTheNextRaySees()
    {
        using var world = Row(out _, out var box, out _);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, 1 << 8, QueryTriggerInteraction.Ignore));
        Assert.Equal("Box", hit.Collider!.Name);
        // No step runs between this change and the next rays, so a query has to use the current
        // layer and not one stored when the collider was added.
        box.SceneObject.Layer = 3;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, 1 << 8, QueryTriggerInteraction.Ignore));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, 1 << 3, QueryTriggerInteraction.Ignore));
        Assert.Equal("Box", hit.Collider!.Name);
    }

    [Fact]
    public void RaycastHonoursTheMaximumDistanceAndTheGlobalTriggerRule()
    {
        using var world = Row(out _, out _, out _);
        // The trigger's face is at 2.5, so 2.4 falls just short of it and 2.6 just reaches it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 2.4f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 2.6f));
        // Queries that name no trigger rule follow this static setting, so the first hit moves on
        // from the trigger to the box.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Box", hit.Collider!.Name);
        // Straight down meets the ground mesh from its front side, but not from below.
        Assert.True(Physics.Raycast(new Vector3(20f, 5f, 20f), -Vector3.UnitY, out hit));
        // From y = 5 down to the ground at y = -2 is 7.
        Assert.Equal(7f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The ground has a collider but no body, so the hit carries none.
        Assert.Null(hit.Rigidbody);
        Assert.False(Physics.Raycast(new Vector3(20f, -5f, 20f), Vector3.UnitY));
    }

    [Fact]
    public void RayStartingInsideAColliderDoesNotReportIt()
    {
        using var world = Row(out _, out _, out _);
        // From inside the box: the box is skipped, the sphere behind is hit.
        Assert.True(Physics.Raycast(new Vector3(6f, 0f, 0f), Vector3.UnitX, out var hit, 100f, -1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Sphere", hit.Collider!.Name);
        // A car's own body around the origin of the ray.
        var car = PhysicsScene.Box(world, new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 4f), name: "Car");
        car.useGravity = false;
        // The ray starts at the car's centre and leaves through its top, and nothing else stands
        // above it yet, so any hit would be the car itself.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitY, 10f));
        var capsule = world.Create("Capsule").AddComponent<CapsuleCollider>();
        capsule.Transform.Position = new Vector3(0f, 20f, 0f);
        // The origin is 0.5 above the capsule's centre, still inside, since the ray from above
        // finds the top at 25 - 4 = 21.
        Assert.False(Physics.Raycast(new Vector3(0f, 20.5f, 0f), Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(0f, 25f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(4f, hit.Distance, 4);
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        using var world = Row(out _, out _, out _);
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, -1, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Trigger", "Box", "Sphere" }, hits.Select(h => h.Collider!.Name));
        var buffer = new RaycastHit[2];
        // The buffer has room for exactly the two hits left once the trigger is ignored. The
        // return value is the number of entries filled.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 100f, -1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Box", buffer[0].Collider!.Name);
        Assert.Equal("Sphere", buffer[1].Collider!.Name);
    }

    [Fact]
    public void SphereOverlapFindsCollidersByMaskAndTriggerRule()
    {
        using var world = Row(out var trigger, out var box, out var sphere);
        // The sphere covers x from 3.4 to 5.6, so it reaches 0.1 into both the trigger, which ends
        // at 3.5, and the box, which begins at 5.5. The comparison below also fixes the order of
        // the results.
        var found = Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f);
        Assert.Equal(new Collider[] { trigger, box }, found);
        Assert.Equal(new Collider[] { box }, Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f, -1, QueryTriggerInteraction.Ignore));
        Assert.Equal(new Collider[] { trigger }, Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f, ~(1 << 8)));
        // The radii add up to 0.5 + 1 = 1.5, so centres 1.4 apart overlap and centres 1.6 apart do
        // not.
        Assert.True(Physics.CheckSphere(new Vector3(9f, 1.4f, 0f), 1f));
        Assert.False(Physics.CheckSphere(new Vector3(9f, 1.6f, 0f), 1f));
        // The centre lies 0.5 below the ground and the radius is 0.6. Unlike a ray, an overlap
        // finds the mesh from below too.
        Assert.True(Physics.CheckSphere(new Vector3(0f, -2.5f, 0f), 0.6f), "the ground mesh overlaps");
        var buffer = new Collider[8];
        // The query sphere lies wholly inside the collider, so overlap must not depend on the
        // surfaces crossing.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(9f, 0f, 0f), 0.1f, buffer));
        Assert.Same(sphere, buffer[0]);
        // Disabled colliders are gone from queries.
        sphere.Enabled = false;
        Assert.False(Physics.CheckSphere(new Vector3(9f, 0f, 0f), 0.1f));
    }

    [Fact]
    public void QueriesFollowMovingCollidersAcrossTheGrid()
    {
        using var world = new TestWorld();
        var ball = PhysicsScene.Sphere(world, Vector3.Zero, 0.5f);
        ball.useGravity = false;
        ball.velocity = new Vector3(40f, 0f, 30f);
        // 50 steps of 0.02 s make one second, so the ball ends at x = 40, z = 30, far from where
        // it was added.
        world.Steps(50);
        var p = ball.Position;
        Assert.Equal(40f, p.X, 2);
        Assert.True(Physics.Raycast(p + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(ball, hit.Rigidbody);
        // Nothing may be left behind at the starting point.
        Assert.False(Physics.CheckSphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void BadQueriesReportNothing()
    {
        using var world = Row(out _, out _, out _);
        // A zero direction, a NaN origin, a negative length and a NaN radius each give a miss or
        // an empty result instead of an exception. The row is in place, so a valid ray along x
        // would have hit something.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, -1f));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, float.NaN));
    }
}
