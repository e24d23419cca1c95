using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Host.Chapters;

namespace CityDrive.Host.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class WayRoundTests
{
    private const int Solid = 1;
    private const float HalfWidth = 1.26f;

    // The car came up the z axis towards the target and stuck just short of z = 10.
    private static readonly Vector3 StuckAt = new(-2f, 0f, 8f);
    private static readonly Vector3 BackedOff = new(-2f, 0f, -3f);
    private static readonly Vector3 Target = new(-2f, 0f, 120f);

    private static void Post(TestWorld world, float x, float z, float width = 1f, float depth = 0.2f, int layer = 0)
    {
        var post = world.Create("Post");
        post.Layer = layer;
        post.Transform.Position = new Vector3(x, 0f, z);
        var box = post.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 1.6f, depth);
        box.center = new Vector3(0f, 1f, 0f);
    }

    /// <summary>Nearest the car's middle comes to a post's footprint along a way, sampled every 5 cm.</summary>
    private static float Closest(Vector3 from, Vector3 to, IEnumerable<(float X, float Z)> posts, float width = 1f, float depth = 0.2f)
    {
        float closest = float.MaxValue;
        for (float t = 0f; t <= 1f; t += 0.05f / (to - from).Length())
        {
            var p = Vector3.Lerp(from, to, t);
            foreach (var (x, z) in posts)
            {
                float dx = MathF.Max(MathF.Abs(p.X - x) - width / 2f, 0f);
                float dz = MathF.Max(MathF.Abs(p.Z - z) - depth / 2f, 0f);
                closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
            }
        }
        return closest;
    }

    [Fact]
    public void ARowOfPostsWithGapsNarrowerThanTheCarIsGoneRoundAtItsEnd()
    {
        using var world = new TestWorld();
        // Posts a metre wide every 4 m, from x = -4 to x = 12: the car stuck before the second.
        var posts = Enumerable.Range(0, 5).Select(i => (X: -4f + 4f * i, Z: 10f)).ToArray();
        foreach (var (x, z) in posts)
        {
            Post(world, x, z);
        }
        world.Step();

        var point = WayRound.Find(BackedOff, StuckAt, Target, HalfWidth, firstSide: 1f, Solid);

        Assert.NotNull(point);
        Assert.True(point.Value.Z > 10f, "the way round comes back past the row: " + point);
        Assert.True(point.Value.X < -4.5f - HalfWidth, "the near end of the row, not a gap between posts: " + point);
        Assert.True(Closest(BackedOff, point.Value, posts) > HalfWidth);
        Assert.True(Closest(point.Value, Target, posts) > HalfWidth);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void OneThingInTheWayIsGoneRoundOnTheSideTriedFirst(float side)
    {
        using var world = new TestWorld();
        Post(world, StuckAt.X, 10f, width: 2f);
        world.Step();

        var point = WayRound.Find(BackedOff, StuckAt, Target, HalfWidth, side, Solid);

        Assert.NotNull(point);
        // Going +z, the driver's right is +x.
        Assert.Equal(side, MathF.Sign(point.Value.X - StuckAt.X));
        Assert.True(Closest(BackedOff, point.Value, [(StuckAt.X, 10f)], width: 2f) > HalfWidth);
    }

    [Fact]
    public void AWallAcrossTheWholeWayLeavesNoWayRound()
    {
        using var world = new TestWorld();
        Post(world, StuckAt.X, 10f, width: 80f);
        world.Step();

        Assert.Null(WayRound.Find(BackedOff, StuckAt, Target, HalfWidth, 1f, Solid));
    }

    [Fact]
    public void WhatIsNotSolidDoesNotStandInTheWay()
    {
        using var world = new TestWorld();
        // A wall on another layer (a car, a zone): the way straight on past where the car stuck is taken as clear.
        Post(world, StuckAt.X, 10f, width: 80f, layer: 8);
        world.Step();

        Assert.True(WayRound.Clear(BackedOff with { Y = 0.7f }, Target with { Y = 0.7f }, HalfWidth, Solid));
        Assert.NotNull(WayRound.Find(BackedOff, StuckAt, Target, HalfWidth, 1f, Solid));
    }
}
