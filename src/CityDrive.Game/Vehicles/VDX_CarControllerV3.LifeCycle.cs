/*
 * Wires the car on wake and settles what a disable interrupts. Awake finds the body and wheels,
 * pairs wheel models with their colliders, and only then builds the torque curves, sounds, damage
 * and chassis parts. OnDisable stops the running routines, among them a gear change waiting out
 * its delay, which would leave changingGear set and block further shifts; OnEnable therefore
 * clears that flag and goes back to gear 0.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// Life cycle: wheels, body and settings wired on wake; a disabled car hands the driving camera
// back and settles an engine start or stop cut short.
public partial class VDX_CarControllerV3
{
    protected override void Awake()
    {
        var s = Settings;
        automaticGear = s.useAutomaticGear;
        rigid = GetComponent<Rigidbody>();
        if (rigid.Exists())
        {
            rigid.maxAngularVelocity = s.maxAngularVelocity;
        }
        else
        {
            Log.Error("The car " + Name + " has no rigid body.");
            // A body that fails Exists is stored as plain null, because the physics step tests
            // rigid with "is null" and not with Exists.
            rigid = null;
        }

        allWheelColliders = GetComponentsInChildren<VDX_WheelCollider>(true);
        AssignWheelModel(FrontLeftWheelCollider, FrontLeftWheelTransform);
        AssignWheelModel(FrontRightWheelCollider, FrontRightWheelTransform);
        AssignWheelModel(RearLeftWheelCollider, RearLeftWheelTransform);
        AssignWheelModel(RearRightWheelCollider, RearRightWheelTransform);
        // Colliders and models are paired by index up to the shorter array, so a surplus entry in
        // either one is left alone.
        for (int i = 0; i < ExtraRearWheelsCollider.Length && i < ExtraRearWheelsTransform.Length; i++)
        {
            AssignWheelModel(ExtraRearWheelsCollider[i], ExtraRearWheelsTransform[i]);
        }

        orgSteerAngle = steerAngle;
        var particles = new SceneObject(CONTACT_PARTICLES_NAME);
        particles.Transform.SetParent(Transform, worldPositionStays: false);
        allContactParticles = particles;

        TorqueCurve();
        SoundsInitialize();
        if (useDamage)
        {
            DamageInit();
        }
        if (chassis.Exists() && chassis.GetComponent<VDX_Chassis>() is null)
        {
            chassis.AddComponent<VDX_Chassis>();
        }
        ApplyBehaviorPreset();
        if (rigid is not null && COM is not null)
        {
            // The centre of mass is set in the car's own axes, so the marker's world position is
            // converted first.
            rigid.CenterOfMass = Transform.InverseTransformPoint(COM.Position);
        }
    }

    private static void AssignWheelModel(VDX_WheelCollider? wheel, Transform? model)
    {
        if (wheel.Exists())
        {
            wheel.wheelModel = model;
        }
    }

    protected override void OnEnable()
    {
        currentGear = 0;
        changingGear = false;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        if (canControl)
        {
            // The driving camera must not go down with the car.
            var camera = GetComponentInChildren<VDX_Camera>(true);
            if (camera.Exists())
            {
                // Keeping the world position leaves the view where it was when the camera loses
                // its parent.
                camera.Transform.SetParent(null, worldPositionStays: true);
            }
        }
        // A start or stop cut short settles where it was heading, state and fuel together.
        if (engineState == EngineState.Starts)
        {
            SetEngineRunning(true);
        }
        else if (engineState == EngineState.ShuttingDown)
        {
            SetEngineRunning(false);
        }
    }
}
