/*
 * Checks how a car's wheels treat the ground under them: slip, grip for each material, dust and
 * skid marks. Most tests lay ground with CarRig.Ground, put a CarRig on it, run the world so that
 * the wheels settle or slide, and then read the wheels' state. Those with useGameContent depend on
 * the shipped materials and friction entries, so editing that content can change their results.
 * The friction map and the ring of skid marks are also tested without a car, on objects made by
 * hand.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class WheelGroundTests
{
    /// <summary>
    /// Reads the resources of the current world, so a TestWorld with game content must exist first.
    /// A wrong name gives null, which the ! hides, and the ground would then be laid without a
    /// material.
    /// </summary>
    private static PhysicsMaterial Material(string name) => Resources.Load<PhysicsMaterial>("PhysicMaterials/" + name)!;

    [Fact]
    public void ARollingWheelBarelySlipsAndReportsTheCarsSpeed()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, Material("Asphalt"));
        var rig = new CarRig(world, Vector3.Zero).Driven();
        rig.Launch(world, 14f);
        world.Run(1f);

        foreach (var wheel in rig.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            Assert.True(MathF.Abs(wheel.GroundHit.ForwardSlip) < 0.02f, wheel.Name + " forward " + wheel.GroundHit.ForwardSlip);
            Assert.True(MathF.Abs(wheel.GroundHit.SidewaysSlip) < 0.02f, wheel.Name + " sideways " + wheel.GroundHit.SidewaysSlip);
            // Compared with exactly 0, although slips up to 0.02 pass above: slip that small has
            // to count as none. For the speed check that follows, a car at 50 should read 50 x
            // 2.65 / 2.9, about 45.7, give or take 2.5.
            Assert.Equal(0f, wheel.slipDot);
            // rpm x radius / 2.9 is close to km/h (2.65 would be exact).
            Assert.Equal(rig.Car.speed * 2.65f / 2.9f, wheel.wheelRPMToSpeed, rig.Car.speed * 0.05f);
        }
    }

    [Theory]
    [InlineData("Asphalt", 1f, 1f)]
    [InlineData("Grass", 0.7f, 0.6f)]
    [InlineData("Sand", 0.55f, 0.5f)]
    public void EachGroundMaterialGripsWithItsOwnStiffness(string material, float forward, float sideways)
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, Material(material));
        // Down force adds to the stiffness as the car moves, so it is set to 0 here to leave the
        // material's own value.
        var rig = new CarRig(world, Vector3.Zero, c => c.downForce = 0f);
        world.Run(0.5f);

        var wheel = rig.RearLeft;
        // Assert.Same works because loading the same name again gives the same object; the wheel
        // must report that very material.
        Assert.Same(Material(material), wheel.currentMaterial);
        Assert.Equal(forward, wheel.wheelCollider!.forwardFriction.stiffness, 4);
        Assert.Equal(sideways, wheel.wheelCollider.sidewaysFriction.stiffness, 4);
        Assert.Equal(wheel.currentFriction!.damp, wheel.wheelCollider.wheelDampingRate);
    }

    [Fact]
    public void GroundWithoutOrWithAnUnlistedMaterialGripsLikeTheDefault()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, null, width: 20f, x: 0f);
        // Each ground is 20 wide and they lie 50 apart, so neither car can touch the other's
        // ground.
        CarRig.Ground(world, new PhysicsMaterial("Ice"), width: 20f, x: 50f, name: "Ice");
        var bare = new CarRig(world, Vector3.Zero, c => c.downForce = 0f, "Bare");
        var icy = new CarRig(world, new Vector3(50f, 0f, 0f), c => c.downForce = 0f, "Icy");
        world.Run(0.5f);

        var defaultEntry = VDX_GroundMaterials.Instance.DefaultFriction;
        foreach (var wheel in bare.Wheels.Concat(icy.Wheels))
        {
            // Ground with no material and ground with an unlisted one must both lead to the
            // default entry itself, not to one with equal values.
            Assert.Same(defaultEntry, wheel.currentFriction);
            Assert.Equal(defaultEntry!.forwardStiffness, wheel.wheelCollider!.forwardFriction.stiffness, 4);
        }
        Assert.False(world.Logs.Contains(LogLevel.Error, "Exception"));
    }

    [Fact]
    public void TyresStiffenWithSpeedAndDownForce()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, Material("Asphalt"));
        var rig = new CarRig(world, Vector3.Zero, c => c.downForce = 25f).Driven();
        rig.Launch(world, 20f);
        // One short step lets the wheels work out their stiffness while the speed read afterwards
        // is still close to the one they used; the tolerance covers the rest.
        world.Step(0.02f);
        var stiffness = rig.RearLeft.wheelCollider!.forwardFriction.stiffness;
        // At a speed of 72, for example, this expects 1 + 72 x 25 x 0.001 = 2.8.
        Assert.Equal(1f + rig.Car.speed * 25f * 0.001f, stiffness, 0.05f);
    }

    [Fact]
    public void BelowTheWaterLevelEveryGroundIsWater()
    {
        using var world = new TestWorld(useGameContent: true);
        var ground = CarRig.Ground(world, Material("Asphalt"));
        // The ground keeps its asphalt material and only its height changes, so the height alone
        // must turn it into water. The car is placed 10 lower as well, to stand on it.
        ground.Transform.Position += new Vector3(0f, -10f, 0f);
        var rig = new CarRig(world, new Vector3(0f, -10f, 0f));
        world.Run(0.5f);

        var water = VDX_GroundMaterials.Instance.waterFriction!;
        Assert.Same(water, rig.RearLeft.currentFriction);
        Assert.Equal(water.forwardStiffness, rig.RearLeft.wheelCollider!.forwardFriction.stiffness, 3);
        Assert.True(rig.RearLeft.particle!.isPlaying); // splashing: the water plays always
    }

    [Fact]
    public void FrictionEntriesWithoutOrWithARepeatedMaterialAreSkipped()
    {
        using var world = new TestWorld();
        var asphalt = new PhysicsMaterial("Asphalt");
        var first = new VDX_GroundMaterials.GroundMaterialFrictions { groundMaterial = asphalt, forwardStiffness = 1f };
        var asset = new VDX_GroundMaterials
        {
            frictions = new[]
            {
                first,
                new VDX_GroundMaterials.GroundMaterialFrictions { groundMaterial = null },
                new VDX_GroundMaterials.GroundMaterialFrictions { groundMaterial = asphalt, forwardStiffness = 0.1f },
            },
            waterFriction = new VDX_GroundMaterials.GroundMaterialFrictions { groundMaterial = asphalt },
        };

        // Entry 0 goes in, entry 1 has no key, and entry 2 and the water entry find asphalt
        // already taken. That leaves one entry and three warnings, and the stiffness of 1 is not
        // overwritten by 0.1.
        var map = VDX_WheelCollider.BuildFrictionMap(asset);

        Assert.Single(map);
        Assert.Same(first, map[asphalt]);
        Assert.True(world.Logs.Contains(LogLevel.Warning, "frictions[1] has no physics material"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "frictions[2] repeats the material Asphalt"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "waterFriction repeats the material Asphalt"));
    }

    [Fact]
    public void GrassDustsOnlyWhileSlippingAndTheDustGoesBackToThePoolInTheAir()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, Material("Grass"));
        // ABS is off so that the full brake below can make the wheels slide.
        var rig = new CarRig(world, Vector3.Zero, c => c.ABS = false).Driven();
        rig.Launch(world, 15f);
        world.Run(0.5f);
        var wheel = rig.FrontLeft;
        // Held in a local because wheel.particle is null once the wheel is in the air, and the
        // test still has to look at the particle object then.
        var dust = wheel.particle!;
        Assert.False(dust.isPlaying); // rolling: no slip, no dust

        rig.Hold(world, 0.3f, brake: 1f);
        Assert.True(wheel.slipDot > 0f);
        Assert.True(dust.isPlaying);

        rig.Root.Transform.Position += new Vector3(0f, 30f, 0f);
        // Moving the root does not update the wheels by itself; the world has to step before they
        // lose the ground and give up their dust.
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.False(wheel.IsGrounded);
        Assert.Null(wheel.particle);
        Assert.False(dust.SceneObject.ActiveSelf); // back in the pool
        // -1 means there is no section to continue, so the next skid starts a new strip.
        Assert.Equal(-1, wheel.lastSkidmark);
    }

    [Fact]
    public void SkidMarksJoinIntoStripsAndBreakWhenAWheelStopsSliding()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, Material("Asphalt"));
        var rig = new CarRig(world, Vector3.Zero, c => c.ABS = false).Driven();
        rig.Launch(world, 20f);
        var marks = VDX_Skidmarks.Instance;
        // The wheels may have left marks already while the car was launched, so only the growth
        // from here on is checked.
        int before = marks.numMarks;

        rig.Hold(world, 0.5f, brake: 1f);
        Assert.True(marks.numMarks > before + 4);
        int last = rig.FrontLeft.lastSkidmark;
        Assert.True(last >= 0);
        var section = marks.GetSection(last);
        Assert.True(section.lastIndex >= 0); // joined to the wheel's previous section
        // posl and posr are the two edges of the strip at this section, so their distance is the
        // width of the mark.
        Assert.Equal(marks.markWidth, Vector3.Distance(section.posl, section.posr), 3);
        Assert.True(marks.Mesh.VertexCount > 0);

        // With the brake released the wheels roll again, and the strip must end.
        rig.Hold(world, 0.5f);
        Assert.Equal(-1, rig.FrontLeft.lastSkidmark);
    }

    [Fact]
    public void TheSkidMarkRingOverwritesItsOldestSections()
    {
        using var world = new TestWorld();
        var marks = world.Add<VDX_Skidmarks>("Skidmarks");
        int last = -1;
        // Each mark is handed the index of the one before, so all 1030 form one strip. That is 6
        // more than the ring's 1024 slots, so the oldest 6 are overwritten.
        for (int i = 0; i < 1030; i++)
        {
            last = marks.AddSkidMark(new Vector3(0f, 0f, i * 0.1f), Vector3.UnitY, 0.5f, last);
        }
        // The returned index goes on counting past the size of the ring; it is not a slot number.
        Assert.Equal(1029, last);
        Assert.Equal(1030, marks.numMarks);
        Assert.Equal(102.9f, marks.GetSection(last).pos.Z, 3); // index 1029 lives in slot 5
        // A negative intensity is refused with -1 and uses up no index, so the next mark becomes
        // number 1030.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, last));
        // An intensity of 3 is cut to 1. The -1 passed as the previous index makes this mark start
        // a strip of its own.
        Assert.Equal(1f, marks.GetSection(marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 3f, -1)).intensity);

        world.Step();
        // The ring holds sections 7..1030: 7 lost its previous one and 1030 starts a strip, so 1022 quads.
        Assert.Equal(1022 * 4, marks.Mesh.VertexCount);
    }

    [Fact]
    public void SkidMarksMadeAfterOthersWereDestroyedStartWithNoMark()
    {
        using var world = new TestWorld();
        var old = world.Add<VDX_Skidmarks>("Skidmarks");
        int last = -1;
        // More marks than the ring holds, so every slot has old data in it when the buffers are
        // handed on.
        for (int i = 0; i < 1030; i++)
        {
            last = old.AddSkidMark(new Vector3(0f, 0f, i * 0.1f), Vector3.UnitY, 0.5f, last);
        }
        world.Step();
        World.Destroy(old.SceneObject);
        world.Step();

        // The next scene's marks take over the buffers the destroyed ones leave, and none of their marks.
        var marks = world.Add<VDX_Skidmarks>("Skidmarks");
        Assert.Equal(0, marks.numMarks);
        // The old marks wrote slot 7 with a previous index and a position, so -1 and zero show
        // that it was cleared.
        Assert.Equal(-1, marks.GetSection(7).lastIndex);
        Assert.Equal(Vector3.Zero, marks.GetSection(7).pos);
        // The destroyed object must refuse new marks, or it would write into buffers that now
        // belong to its successor.
        Assert.Equal(-1, old.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, -1));
        last = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, -1);
        marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.5f, last);
        world.Step();
        // Two joined sections make one quad, which is 4 vertices; any leftover strip would add
        // more.
        Assert.Equal(4, marks.Mesh.VertexCount);
    }

    [Fact]
    public void AWheelWithoutAModelDisablesItselfAndTheCarDrivesOn()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, Material("Asphalt"));
        // The callback removes the model while the rig is being set up, so the wheel has none from
        // the first step on.
        var rig = new CarRig(world, Vector3.Zero, c => c.FrontRightWheelTransform = null);
        world.Step();
        Assert.False(rig.FrontRight.Enabled);
        Assert.True(world.Logs.Contains(LogLevel.Error, "FR wheel of the Car is missing wheel model. This wheel is disabled"));
        Assert.True(rig.FrontLeft.Enabled);
    }
}
