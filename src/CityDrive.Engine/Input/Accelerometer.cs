using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// The device's accelerometer: the acceleration in g along the screen's axes (x to the right of the
/// screen held upright, y up, z out of the screen), set each frame by the Host or tests.
/// </summary>
public sealed class Accelerometer
{
    private Accelerometer()
    {
    }

    /// <summary>The current reading; zero when the device has none.</summary>
    public Vector3 Value { get; set; }

    /// <summary>The current runtime's reading.</summary>
    public static Vector3 Acceleration => For(Runtime.Current).Value;

    /// <summary>The accelerometer of a runtime, made on first use.</summary>
    public static Accelerometer For(Runtime runtime)
    {
        var sensor = runtime.Services.Get<Accelerometer>();
        if (sensor is null)
        {
            sensor = new Accelerometer();
            runtime.Services.Register(sensor);
        }
        return sensor;
    }
}
