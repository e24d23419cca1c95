/*
 * Takes a car and a road material from JSON content to a driving simulation, checking that values
 * written in the files reach the running components. The material is loaded and put on the ground,
 * the template is instantiated above it, and the fields are checked before the world is stepped.
 * Afterwards the car must have moved forward with a front wheel touching that ground.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class PhysicsContentTests
{
    [Fact]
    public void CarTemplateFromContentDrivesOnAGroundOfSharedMaterial()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Physics/Asphalt.asset.json", """
            {"type": "PhysicsMaterial", "fields": {"dynamicFriction": 0.9, "bounciness": 0}}
            """);
        // The front-left wheel spells out its suspension spring and part of a friction curve,
        // while the others leave these to defaults. Only the rear wheels have torque, so the front
        // ones just roll.
        world.Content.Add("Resources/Cars/car.template.json", """
            {"name": "Car", "layer": 8, "components": [{"type": "Rigidbody", "fields": {"mass": 1000, "angularDrag": 0.1}}],
             "children": [
               {"name": "Body", "position": [0, 0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [1.6, 0.5, 4]}}]},
               {"name": "Sensor", "components": [{"type": "SphereCollider", "enabled": false, "fields": {"isTrigger": true, "radius": 3}}]},
               {"name": "WheelFL", "position": [-0.8, 0, 1.3], "components": [{"type": "WheelCollider", "fields": {"radius": 0.35, "suspensionDistance": 0.3,
                  "suspensionSpring": {"spring": 30000, "damper": 4000, "targetPosition": 0.5}, "sidewaysFriction": {"extremumSlip": 0.25, "extremumValue": 1.2, "asymptoteSlip": 1, "asymptoteValue": 0.9}}}]},
               {"name": "WheelFR", "position": [0.8, 0, 1.3], "components": [{"type": "WheelCollider", "fields": {"radius": 0.35, "suspensionDistance": 0.3}}]},
               {"name": "WheelRL", "position": [-0.8, 0, -1.3], "components": [{"type": "WheelCollider", "fields": {"radius": 0.35, "suspensionDistance": 0.3, "motorTorque": 300}}]},
               {"name": "WheelRR", "position": [0.8, 0, -1.3], "components": [{"type": "WheelCollider", "fields": {"radius": 0.35, "suspensionDistance": 0.3, "motorTorque": 300}}]}
             ]}
            """);
        var ground = PhysicsScene.MeshGround(world, half: 200f, quads: 20);
        // Resources.Load takes the path without the "Resources/" prefix and the ".asset.json"
        // ending.
        ground.sharedMaterial = Resources.Load<PhysicsMaterial>("Physics/Asphalt");
        Assert.NotNull(ground.sharedMaterial);

        // Wheel centres start at y = 0.5, only 0.15 more than the 0.35 radius, which is within the
        // 0.3 suspension distance.
        var car = World.Instantiate(Resources.Load<ObjectTemplate>("Cars/car")!, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var front = car.Transform.Find("WheelFL")!.SceneObject.GetComponent<WheelCollider>()!;
        // A curve given in part keeps full stiffness.
        Assert.Equal(1f, front.sidewaysFriction.stiffness);
        Assert.Equal(1.2f, front.sidewaysFriction.extremumValue);
        // The sensor is disabled in the template, and instantiating it must not switch it on.
        Assert.False(car.Transform.Find("Sensor")!.SceneObject.GetComponent<SphereCollider>()!.IsActiveAndEnabled);
        world.Steps(150);
        var body = car.GetComponent<Rigidbody>()!;
        // The dot product gives speed along the car's nose, so sliding sideways or rolling
        // backwards doesn't count.
        Assert.True(Vector3.Dot(body.velocity, car.Transform.Forward) > 2f);
        Assert.True(front.GetGroundHit(out var hit));
        // Compares references: the wheel's hit must lead to the very material instance that was
        // loaded, not to an equal copy.
        Assert.Same(ground.sharedMaterial, hit.Collider!.sharedMaterial);
        // The template gives this layer as a number, so no layer table is needed here.
        Assert.Equal(8, car.Layer);
    }
}
