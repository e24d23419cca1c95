/*
 * Crashes a simulated car into a wall or drops it on the ground and checks the collision event,
 * the dents, the sparks and the repair. Most tests build ground, wall and CarRig, let the car
 * settle for half a second, give its body a forward speed and run the world on. Dents are measured
 * by LargestDent, which compares the current vertices with the rest shape the car keeps in
 * originalMeshData.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarDamageTests
{
    /// <summary>
    /// The box is 3 high and centred at 1.5, so it stands on height 0. It is 1 thick: with z at 12
    /// the face towards the car lies at 11.5.
    /// </summary>
    private static SceneObject Wall(TestWorld world, float z)
    {
        var wall = world.Create("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, z);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 3f, 1f);
        return wall;
    }

    /// <summary>
    /// Gives the distance of the vertex that moved furthest from its place in the rest shape; 0
    /// means an untouched mesh. Looks only at the first mesh and needs a car with damage on,
    /// because without it originalMeshData is null.
    /// </summary>
    private static float LargestDent(CarRig rig)
    {
        var rest = rig.Car.originalMeshData![0];
        var now = rig.Dented.Vertices;
        float largest = 0f;
        for (int i = 0; i < rest.Length; i++)
        {
            largest = MathF.Max(largest, Vector3.Distance(rest[i], now[i]));
        }
        return largest;
    }

    [Fact]
    public void HittingAWallRaisesTheEventDentsTheFrontWithinTheLimitAndSparks()
    {
        using var world = new TestWorld(useGameContent: true);
        VDX_Settings.Instance.contactParticles = Resources.Load<ObjectTemplate>("VDXAssets/Particles/ContactSparks");
        CarRig.Ground(world);
        Wall(world, 12f);
        var rig = new CarRig(world, Vector3.Zero, c => c.maximumDamage = 0.1f);
        var heard = new List<(VDX_CarControllerV3 Car, Vector3 Point)>();
        VDX_CarControllerV3.onCollision += (car, collision) => heard.Add((car, collision.GetContact(0).Point));
        world.Run(0.5f);
        heard.Clear(); // settling on the ground is not what this test is about

        // At 15 units a second the 11.5 units to the wall take under 0.8 seconds, well within the
        // limit of 2 seconds below.
        rig.Body.velocity = new Vector3(0f, 0f, 15f);
        world.RunUntil(() => heard.Count > 0, 2f);
        world.Step();

        Assert.Same(rig.Car, heard[0].Car);
        Assert.False(rig.Car.repaired);
        Assert.True(rig.Car.DamageValue > 0f);
        float dent = LargestDent(rig);
        Assert.True(dent > 0.01f);
        // The limit of 0.1 set on the rig, plus a little for float rounding.
        Assert.True(dent <= 0.1f + 1e-4f);
        // The roof far from the wall keeps its shape: only vertices near the contact move.
        var rest = rig.Car.originalMeshData![0];
        var now = rig.Dented.Vertices;
        for (int i = 0; i < rest.Length; i++)
        {
            if (rest[i].Z < 0f)
            {
                Assert.Equal(rest[i], now[i]);
            }
        }
        Assert.Equal(5, rig.Car.contactSparkeList.Count);
        Assert.True(Vector3.Distance(heard[0].Point, rig.Car.contactSparkeList[0].Transform.Position) < 0.1f); // it rides with the car
        // None was busy, so the walk lit every spark once.
        Assert.All(rig.Car.contactSparkeList, spark => Assert.Equal(1, spark.PlayCount));
    }

    [Fact]
    public void ALandingDentsNothing()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        // Upside down the wheels cannot catch it: the body itself lands, straight along the car's up axis.
        var rig = new CarRig(world, new Vector3(0f, 2.5f, 0f));
        rig.Root.Transform.Rotation = Maths.Euler(0f, 0f, 180f);
        // Counts contacts to prove that the car landed; without that, a car that never touched the
        // ground would pass as undented.
        int heard = 0;
        VDX_CarControllerV3.onCollision += (_, _) => heard++;

        world.Run(2f);

        Assert.True(heard > 0); // the body touched down
        Assert.True(rig.Car.repaired);
        Assert.Equal(0f, LargestDent(rig));
    }

    [Fact]
    public void ACarWithoutDamageStillReportsItsCollisions()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        Wall(world, 12f);
        var rig = new CarRig(world, Vector3.Zero, c => c.useDamage = false);
        int heard = 0;
        VDX_CarControllerV3.onCollision += (_, _) => heard++;
        world.Run(0.5f);
        rig.Body.velocity = new Vector3(0f, 0f, 15f);
        world.Run(1.5f);

        Assert.True(heard > 0);
        Assert.True(rig.Car.repaired);
        // With damage off no rest shape is stored, so code that reads it must expect null.
        Assert.Null(rig.Car.originalMeshData);
    }

    [Fact]
    public void ARepairMovesTheBodyBackAndClearsTheRequest()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        Wall(world, 12f);
        var rig = new CarRig(world, Vector3.Zero);
        world.Run(0.5f);
        rig.Body.velocity = new Vector3(0f, 0f, 15f);
        world.Run(1.5f);
        Assert.False(rig.Car.repaired);

        // This is a request that the car works off over several frames. The flag stays set while
        // vertices are still moving and is cleared by the car when the repair is done.
        rig.Car.repairNow = true;
        world.Run(0.5f);
        Assert.True(rig.Car.repairNow); // still moving back
        world.RunUntil(() => !rig.Car.repairNow, 5f);

        Assert.True(rig.Car.repaired);
        Assert.Equal(0f, rig.Car.DamageValue);
        // The repair ends once the vertices are close enough, so the mesh is compared with that
        // distance and not with zero.
        Assert.True(LargestDent(rig) < rig.Car.minimumVertDistanceForDamagedMesh);
    }
}
