using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// A car's look for pedestrians in its lane reads only the walkers filed near the lane: it must
/// find what a look over the whole crowd finds, wherever the walkers stand (across cell edges, at
/// negative coordinates, down, switched off) and however they came there within the frame.
/// </summary>
public class PedestrianLaneLookTests
{
    private const int Mask = Physics.AllLayers;

    /// <summary>The lane rule read over everyone: the nearest standing walker's near side along the lane.</summary>
    private static (bool Found, float Distance) EveryoneLook(IReadOnlyList<Citizen> crowd, Vector3 origin, Vector3 direction, float length, float halfWidth)
    {
        direction.Y = 0f;
        direction = Vector3.Normalize(direction);
        bool found = false;
        float best = length;
        foreach (var c in crowd)
        {
            if (c.IsKnockedDown || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var to = c.Transform.Position - origin;
            to.Y = 0f;
            float r = c.agent!.radius;
            float along = Vector3.Dot(to, direction);
            if (along < -r || along - r >= best || (to - direction * along).Length() > halfWidth + r)
            {
                continue;
            }
            best = MathF.Max(0f, along - r);
            found = true;
        }
        return (found, best);
    }

    /// <summary>
    /// Walkers far off the lanes looked along: a crowd too small for the cells under a lane is read
    /// whole, and these make it large enough to be read by cell.
    /// </summary>
    private static void Bystanders(CityRig rig)
    {
        for (int i = 0; i < 40; i++)
        {
            rig.Citizen(new Vector3(300f + 2f * i, 0f, 300f)).walkable = false;
        }
    }

    [Fact]
    public void FindsWhatALookOverTheWholeCrowdFinds()
    {
        using var rig = new CityRig();
        var random = new Random(11);
        var crowd = new List<Citizen>();
        for (int i = 0; i < 70; i++)
        {
            // Many stand a hair either side of a cell edge.
            float x = i % 3 == 0 ? 4f * random.Next(-6, 6) + (random.Next(2) == 0 ? -0.01f : 0.01f) : random.NextSingle() * 50f - 25f;
            float z = i % 4 == 0 ? 4f * random.Next(-6, 6) + (random.Next(2) == 0 ? -0.02f : 0.02f) : random.NextSingle() * 50f - 25f;
            var citizen = rig.Citizen(new Vector3(x, 0f, z));
            citizen.walkable = false;
            crowd.Add(citizen);
        }
        rig.World.Step();
        crowd[3].KnockDown(true);
        crowd[8].SceneObject.SetActive(false);
        rig.World.Step();

        int hits = 0;
        for (int i = 0; i < 600; i++)
        {
            var origin = new Vector3(random.NextSingle() * 60f - 30f, 0.3f, random.NextSingle() * 60f - 30f);
            float angle = random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Sin(angle), random.NextSingle() - 0.5f, MathF.Cos(angle));
            // Short car looks, longer ones and one so long that everyone is read.
            float length = i % 50 == 0 ? 5000f : 1f + random.NextSingle() * (i % 5 == 0 ? 30f : 4f);
            float halfWidth = random.NextSingle() * 2.5f;

            bool found = Citizen.FindInLane(origin, direction, length, halfWidth, Mask, out float distance);

            var expected = EveryoneLook(crowd, origin, direction, length, halfWidth);
            Assert.True(expected.Found == found, "lane " + i + ": found " + found + ", reading everyone " + expected.Found);
            Assert.Equal(expected.Distance, distance, 4);
            hits += found ? 1 : 0;
        }
        Assert.InRange(hits, 60, 540);
    }

    [Fact]
    public void SeesWalkersThatCameLeftOrStoodUpElsewhereInTheSameFrame()
    {
        using var rig = new CityRig();
        Bystanders(rig);
        var first = rig.Citizen(new Vector3(30f, 0f, 30f));
        var standing = rig.Citizen(new Vector3(0f, 0f, 5f));
        var lying = rig.Citizen(new Vector3(-40f, 0f, 0f));
        foreach (var c in new[] { first, standing, lying })
        {
            c.walkable = false;
            c.immortal = true;
        }
        rig.World.Step();
        lying.KnockDown(true);
        rig.World.Step();
        var origin = new Vector3(0f, 0.3f, 0f);

        Assert.True(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out float distance));
        Assert.Equal(5f - standing.agent!.radius, distance, 3);

        // Switching off the first of the crowd moves the last into its place: the look after it, in
        // the same frame, still finds the walker and none of the others.
        first.SceneObject.SetActive(false);
        Assert.True(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out distance));
        Assert.Equal(5f - standing.agent!.radius, distance, 3);

        standing.SceneObject.SetActive(false);
        Assert.False(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out _));

        // One put down nearer and switched on, in the same frame.
        first.Transform.Position = new Vector3(0.5f, 0f, 3f);
        first.SceneObject.SetActive(true);
        Assert.True(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out distance));
        Assert.Equal(3f - first.agent!.radius, distance, 3);

        // The knocked-down one stands up where its body lay, far from where it was filed.
        lying.rootBone!.GetChild(0).Position = new Vector3(-0.5f, 1f, 2f);
        lying.Refresh();
        Assert.True(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out distance));
        Assert.Equal(2f - lying.agent!.radius, distance, 3);

        // One leaves and another comes between two looks: as many as before, in other places.
        lying.SceneObject.SetActive(false);
        first.SceneObject.SetActive(false);
        standing.SceneObject.SetActive(true);
        first.Transform.Position = new Vector3(-30f, 0f, 3f);
        first.SceneObject.SetActive(true);
        Assert.True(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out distance));
        Assert.Equal(5f - standing.agent!.radius, distance, 3);
    }

    [Fact]
    public void AWalkerMovedBetweenFramesIsFoundWhereItIsNow()
    {
        using var rig = new CityRig();
        Bystanders(rig);
        var walker = rig.Citizen(new Vector3(0f, 0f, 5f));
        walker.walkable = false;
        rig.World.Step();
        var origin = new Vector3(0f, 0.3f, 0f);
        Assert.True(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out _));

        walker.Transform.Position = new Vector3(0f, 0f, -50f);
        rig.World.Step();
        Assert.False(Citizen.FindInLane(origin, Vector3.UnitZ, 10f, 1f, Mask, out _));
        Assert.True(Citizen.FindInLane(new Vector3(0f, 0.3f, -55f), Vector3.UnitZ, 10f, 1f, Mask, out float distance));
        Assert.Equal(5f - walker.agent!.radius, distance, 3);
    }
}
