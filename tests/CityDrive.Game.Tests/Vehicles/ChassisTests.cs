/*
 * Checks how a car's body model is attached to the car, and that a static wheel keeps the values
 * it was given. The two chassis tests use the same joint template and differ in the
 * dontUseChassisJoint setting, which decides whether the model moves under a separate jointed body
 * or stays under the car's root. Settings and template must be in place before the rig is built,
 * and a step must pass before the result is read. The wheel test needs no car.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class ChassisTests
{
    private const string JointTemplate =
        "{\"name\": \"Chassis Joint\", \"components\": [{\"type\": \"Rigidbody\", \"fields\": {\"mass\": 50}}, {\"type\": \"ConfigurableJoint\"}]}";

    [Fact]
    public void TheBodyModelHangsOnAJointedBodyWhileTheCollidersStayWithTheCar()
    {
        using var world = new TestWorld(useGameContent: true);
        VDX_Settings.Instance.dontUseChassisJoint = false;
        VDX_Settings.Instance.chassisJoint = ObjectTemplate.FromJson("Chassis Joint", JointTemplate);
        CarRig.Ground(world);
        var rig = new CarRig(world, Vector3.Zero, c =>
        {
            // The first deformable mesh serves as the body model. It is named inside the callback
            // so that the car has it, and the lean value, before the first step.
            c.chassis = c.deformableMeshFilters[0].SceneObject;
            c.chassisVerticalLean = 6f;
        });
        world.Step();

        var chassis = rig.Car.chassis!.GetComponent<VDX_Chassis>()!;
        Assert.Equal(6f, chassis.chassisVerticalLean);
        Assert.NotNull(chassis.JointBody);
        var joint = chassis.JointBody!.GetComponent<ConfigurableJoint>()!;
        // The joint ties the new body back to the car's own rigidbody, and the model becomes a
        // child of that new body, so the model can move against the car.
        Assert.Same(rig.Body, joint.connectedBody);
        Assert.Same(chassis.JointBody.Transform, rig.Car.chassis.Transform.Parent);
        var colliders = rig.Root.Transform.Find(VDX_Chassis.COLLIDERS_NAME)!;
        Assert.NotNull(colliders.Find("Lower Body"));
        Assert.Same(rig.Root.Transform, rig.FrontLeft.Transform.Parent); // wheels stay where they were

        world.Run(1f);
        Assert.True(rig.Wheels.All(w => w.IsGrounded)); // the car still stands on its wheels
    }

    [Fact]
    public void WithTheJointSwitchedOffTheChassisOnlyTakesTheLeanValues()
    {
        using var world = new TestWorld(useGameContent: true);
        VDX_Settings.Instance.dontUseChassisJoint = true;
        VDX_Settings.Instance.chassisJoint = ObjectTemplate.FromJson("Chassis Joint", JointTemplate);
        CarRig.Ground(world);
        var rig = new CarRig(world, Vector3.Zero, c => c.chassis = c.deformableMeshFilters[0].SceneObject);
        world.Step();

        var chassis = rig.Car.chassis!.GetComponent<VDX_Chassis>()!;
        Assert.Null(chassis.JointBody);
        Assert.Same(rig.Root.Transform, rig.Car.chassis.Transform.Parent);
        Assert.Null(rig.Root.Transform.Find(VDX_Chassis.COLLIDERS_NAME));
    }

    [Fact]
    public void AStaticWheelHoldsItsTorquesAndSteering()
    {
        using var world = new TestWorld();
        var obj = world.Create("Trailer Wheel");
        // The object stays inactive while its components are added and filled in, so the holder
        // first becomes active with its torques and steering already set.
        obj.SetActive(false);
        var wheel = obj.AddComponent<WheelCollider>();
        var holder = obj.AddComponent<StaticWheelCollider>();
        holder.brakeTorque = 100f;
        holder.motorTorque = 20f;
        holder.steerAngle = 5f;
        obj.SetActive(true);
        // A foreign value written after activation must be gone after one step, with the motor
        // torque back at 20.
        wheel.motorTorque = 999f;

        world.Step(0.02f);

        Assert.Equal(100f, wheel.brakeTorque);
        Assert.Equal(20f, wheel.motorTorque);
        Assert.Equal(5f, wheel.steerAngle);
    }
}
