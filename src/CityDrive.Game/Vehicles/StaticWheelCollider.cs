/*
 * Finds the wheel once on waking, then copies the three public fields onto it each physics step,
 * so a changed field takes effect at the next step.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Holds fixed torques and steering on a plain physics wheel.</summary>
public class StaticWheelCollider : Behaviour
{
    public float brakeTorque;
    public float motorTorque;
    public float steerAngle;

    private WheelCollider? wheel;

    protected override void Awake() => wheel = GetComponent<WheelCollider>();

    protected override void FixedUpdate()
    {
        // The lookup is not repeated, so a wheel added after waking is never driven.
        if (!wheel.Exists())
        {
            return;
        }
        wheel.brakeTorque = brakeTorque;
        wheel.motorTorque = motorTorque;
        wheel.steerAngle = steerAngle;
    }
}
