/*
 * Runs the car's per-frame work and hands steering, motor and brake torque to the wheels. Update
 * first settles the inputs, then runs sounds, the roll-over check, repairs and the steering wheel
 * model, and last drives the wheel colliders. It reads speed, engineTorque and the smoothed inputs
 * from fields shared with the rest of the class. SteeringWheelModel follows the front left
 * collider's angle, not the raw input.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// Each frame: inputs while not under control, sounds, the roll-over check, repairs and the
// steering wheel's model.
public partial class VDX_CarControllerV3
{
    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (canControl)
        {
            if (!AIController && permanentGas)
            {
                gasInput = 1f;
            }
        }
        else if (!AIController)
        {
            // Without control the car is held by its handbrake, with gas and foot brake released.
            // An AI car keeps its inputs in either case.
            gasInput = 0f;
            brakeInput = 0f;
            handbrakeInput = 1f;
            boostInput = 1f;
        }

        ApplyEngineSound(RpmDot);
        WindAndBrakeSounds();
        CheckRollOver(dt);
        if (useDamage)
        {
            RepairStep(dt);
        }
        SteeringWheelModel(dt);

        // The steering range narrows with speed: between ends of 40 and 10, half of MAX_SPEED
        // gives 25.
        steerAngle = Maths.Lerp(orgSteerAngle, MIN_STEER_ANGLE, speed / MAX_SPEED);
        if (LockSteering)
        {
            _steerInput = 0f;
        }
        else if (steerAngleSensitivityAdjuster && MathF.Abs(steerInput) > MathF.Abs(_steerInput))
        {
            // Only turning further in is slowed; easing off takes the else branch and applies at
            // once. At a speed of 60 the step is 0.05 a frame, so full lock takes 20 frames. At
            // standstill the step is unlimited, which also avoids dividing by zero.
            _steerInput = Maths.MoveTowards(_steerInput, steerInput, speed > 0f ? 3f / speed : float.MaxValue);
        }
        else
        {
            _steerInput = steerInput;
        }

        float gas = _gasInput;
        // Builds up by the gas amount per second and drains by 1 per second below 0.1 gas; half
        // gas fills it from 0 to 1 in two seconds.
        launched = Maths.Clamp01(gas < 0.1f ? launched - dt : launched + gas * dt);

        FrontLeftWheelCollider?.ApplySteering();
        FrontRightWheelCollider?.ApplySteering();

        // Each layout hands out twice engineTorque in total: two wheels at full, or four at half.
        // With a biasedWheelTorque of 70, each front wheel gets 0.3 of it and each rear wheel 0.7.
        switch (_wheelTypeChoise)
        {
            case WheelType.FWD:
                FrontLeftWheelCollider?.ApplyMotorTorque(engineTorque);
                FrontRightWheelCollider?.ApplyMotorTorque(engineTorque);
                break;
            case WheelType.RWD:
                RearLeftWheelCollider?.ApplyMotorTorque(engineTorque);
                RearRightWheelCollider?.ApplyMotorTorque(engineTorque);
                break;
            case WheelType.AWD:
                for (int i = 0; i < allWheelColliders.Length; i++)
                {
                    allWheelColliders[i].ApplyMotorTorque(engineTorque * 0.5f);
                }
                break;
            case WheelType.BIASED:
                FrontLeftWheelCollider?.ApplyMotorTorque(engineTorque * (100f - biasedWheelTorque) / 100f);
                FrontRightWheelCollider?.ApplyMotorTorque(engineTorque * (100f - biasedWheelTorque) / 100f);
                RearLeftWheelCollider?.ApplyMotorTorque(engineTorque * biasedWheelTorque / 100f);
                RearRightWheelCollider?.ApplyMotorTorque(engineTorque * biasedWheelTorque / 100f);
                break;
        }

        float brake = brakeTorque * Maths.Clamp(_brakeInput, 0f, 1f);
        for (int i = 0; i < allWheelColliders.Length; i++)
        {
            allWheelColliders[i].ApplyBrakeTorque(brake);
        }
        // The rear wheels get this second call after the foot brake's, with up to 1.5 times
        // brakeTorque at full handbrake.
        if (handbrakeInput > 0.1f)
        {
            RearLeftWheelCollider?.ApplyBrakeTorque(handbrakeInput * brakeTorque * 1.5f);
            RearRightWheelCollider?.ApplyBrakeTorque(handbrakeInput * brakeTorque * 1.5f);
        }
    }

    private void SteeringWheelModel(float dt)
    {
        if (SteeringWheel is null || !SteeringWheel.SceneObject.Exists())
        {
            return;
        }
        // An all-zero quaternion is no rotation, so it marks the rest pose as not yet read. It has
        // to be read before the first write to LocalRotation below.
        if (orgSteeringWheelRot == default)
        {
            orgSteeringWheelRot = SteeringWheel.LocalRotation;
        }
        float wheelSteer = FrontLeftWheelCollider.Exists() && FrontLeftWheelCollider.wheelCollider.Exists()
            ? FrontLeftWheelCollider.wheelCollider.steerAngle
            : 0f;
        float degrees = wheelSteer * steeringWheelAngleMultiplier;
        var axis = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.YAxis => Vector3.UnitY,
            SteeringWheelRotateAround.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        if (!steeringWheelTargetKept || BitConverter.SingleToInt32Bits(degrees) != BitConverter.SingleToInt32Bits(steeringWheelTargetDegrees)
            || axis != steeringWheelTargetAxis || !Maths.SameBits(orgSteeringWheelRot, steeringWheelTargetFrom))
        {
            // Worked out again only when the steer, the axis or the rest rotation changes.
            steeringWheelTarget = orgSteeringWheelRot * Quaternion.CreateFromAxisAngle(axis, degrees * Maths.Deg2Rad);
            steeringWheelTargetDegrees = degrees;
            steeringWheelTargetAxis = axis;
            steeringWheelTargetFrom = orgSteeringWheelRot;
            steeringWheelTargetKept = true;
        }
        var target = steeringWheelTarget;
        // Moves a share of the way each frame, 20% at a dt of 0.02; the clamp makes a frame of 0.1
        // or longer land on the target instead of passing it.
        SteeringWheel.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(SteeringWheel.LocalRotation, target, Maths.Clamp01(dt * 10f)));
    }
}
