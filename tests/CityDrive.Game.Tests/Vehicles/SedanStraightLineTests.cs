/*
 * Drives the sedan from a standstill on flat asphalt with no steering and measures how far it
 * strays sideways over a kilometre. The loop works in two phases: it accelerates until the target
 * speed is reached, notes the position there, then holds the speed until 1000 m further along Z.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class SedanStraightLineTests
{
    [Theory]
    [InlineData(100f)]
    [InlineData(60f)]
    public void SedanWithTheWheelStraightKeepsItsLaneForAKilometre(float kmh)
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world, Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt"), width: 100f, length: 3000f);
        var car = World.Instantiate(Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")!, new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        var controller = car.GetComponent<VDX_CarControllerV3>()!;
        controller.canControl = true;
        controller.SetEngineRunning(true);
        controller.handbrakeInput = 0f;
        controller.steerInput = 0f;

        // Up to speed, then held there by the gas alone.
        float startZ = float.NaN, startX = 0f;
        // At 0.02 s a step this allows 400 s. A kilometre takes about 60 s at 60 km/h, so running
        // out means the car never got going properly.
        for (int i = 0; i < 20000; i++)
        {
            // Full gas below the target and none at or above it, so the speed hovers around the
            // target without braking.
            controller.gasInput = controller.speed < kmh ? 1f : 0f;
            world.Step(0.02f);
            var p = car.Transform.Position;
            // NaN marks that measuring has not begun; the start point is taken once, on the first
            // step at speed.
            if (float.IsNaN(startZ) && controller.speed >= kmh)
            {
                startZ = p.Z;
                startX = p.X;
            }
            if (!float.IsNaN(startZ) && p.Z - startZ >= 1000f)
            {
                float drift = p.X - startX;
                Assert.True(MathF.Abs(drift) <= 0.2f, "drifted " + drift + " m sideways over a kilometre at " + kmh + " km/h");
                return;
            }
        }
        Assert.Fail("the car never covered a kilometre at " + kmh + " km/h (reached " + controller.speed + " km/h)");
    }
}
