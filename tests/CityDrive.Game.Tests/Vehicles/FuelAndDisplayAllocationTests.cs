using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Tests.Vehicles;

public class FuelAndDisplayAllocationTests
{
    [Fact]
    public void DrivingWithTheInCarDisplayAllocatesNothingPerFrame()
    {
        using var r = new CarCanvasRig();
        r.Bind();
        var car = r.Car.Car;
        car.Enabled = false;
        car.speed = 72f;
        car.engineRPM = 3000f;
        car.RpmDot = 0.4f;
        r.Gas.input = 1f;
        // Warm-up: every path compiled, texts written once.
        r.World.Frames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            r.Car.Root.Transform.Position += new Vector3(0f, 0f, 0.3f);
            r.World.Step();
        }

        // Less than a byte a frame: nothing of the display, the tank or the odometer allocates per frame.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 299);
        Assert.True(r.Car.Tank.gasoline < 0.75f);
        Assert.True(r.Car.Odometer.mDistancePassed > 0.08f);
    }
}
