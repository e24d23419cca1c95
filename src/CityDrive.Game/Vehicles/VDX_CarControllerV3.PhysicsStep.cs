/*
 * Advances the drive train by one physics step. The local velocity is taken first because Engine
 * and GearBox read it; Engine then derives speed and engine revs, which the gearbox, clutch and
 * turbo use in the same step. Clutch runs after Engine, so the clutchInput and idleInput it writes
 * take effect on the revs one step later. GearBox and Clutch are skipped when the car is not under
 * control, while the engine, turbo and nitrous still run.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// Each physics step: engine, gear box, clutch, turbo and nitrous.
public partial class VDX_CarControllerV3
{
    protected override void FixedUpdate()
    {
        float dt = Runtime.Time.FixedDeltaTime;
        localVelocity = rigid is null ? Vector3.Zero : Transform.InverseTransformDirection(rigid.velocity);
        Engine(dt);
        if (canControl)
        {
            GearBox();
            Clutch(dt);
        }

        float rearRightSlip = RearRightWheelCollider.Exists() ? RearRightWheelCollider.GroundHit.SidewaysSlip : 0f;
        // This reads driftingNow as the previous step left it, so the angle appears one step after
        // the slip first passes 0.1. Swapping the two lines would remove that delay.
        driftAngle = speed > 1f && driftingNow ? rearRightSlip * 0.75f : 0f;
        driftingNow = MathF.Abs(rearRightSlip) > 0.1f;

        if (useRevLimiter)
        {
            if (engineRPM >= maxEngineRPM * 1.05f)
            {
                cutGas = true;
            }
            else if (engineRPM < maxEngineRPM)
            {
                cutGas = false;
            }
        }

        if (useTurbo)
        {
            Turbo(dt);
        }
        if (useNOS)
        {
            NOS(dt);
        }

        if (steeringHelper)
        {
            SteerHelper(dt);
        }
        if (ESP)
        {
            ESPCheck();
        }

        if (behaviorType == BehaviorType.Drift && rigid is not null && RearLeftWheelCollider.Exists() && RearLeftWheelCollider.IsGrounded)
        {
            rigid.AddRelativeTorque(Vector3.UnitY * (steerInput * _gasInput), ForceMode.Acceleration);
        }
    }

    private void Engine(float dt)
    {
        if (rigid is null)
        {
            // Without a body, the speed, the revs and RpmDot all keep their last values.
            return;
        }
        var velocity = rigid.velocity;
        speed = velocity.Length() * 3.6f;
        float gas = _gasInput;
        sleepingRigid = velocity.Length() < 0.01f && MathF.Abs(steerInput) < 0.01f && MathF.Abs(gas) < 0.01f
            && rigid.angularVelocity.Length() < 0.01f;

        // Only FWD reads the front axle; RWD, AWD and BIASED all take the rear one.
        float wheelSpeed = _wheelTypeChoise == WheelType.FWD
            ? AverageWheelSpeed(FrontLeftWheelCollider, FrontRightWheelCollider)
            : AverageWheelSpeed(RearLeftWheelCollider, RearRightWheelCollider);
        // The unsigned comparison rejects a negative gear and one past the end in a single test; a
        // range of 0 then makes the wheels' share of the revs 0.
        float gearRange = (uint)currentGear < (uint)maxSpeedForGear.Length ? maxSpeedForGear[currentGear] : 0f;
        // Wheel speed as a fraction of the gear's range, weakened as the clutch opens (1 is fully
        // open). With the default 220 km/h and six gears, first gear ends at 220 * 1.1 / 6 = 40.3,
        // so 20 km/h with the clutch closed gives about 0.5, or some 3500 of 7000 rpm. Multiplying
        // by direction makes backward rolling count as positive in reverse.
        float t = gearRange > 0f ? (1f - clutchInput) * (wheelSpeed * direction / gearRange) : 0f;
        float a = Maths.Clamp01(t);
        // Gas raises the revs only as far as the clutch is open; with it closed, the wheels alone
        // set them, apart from the idle share.
        float target = Maths.Clamp01(a + gas * clutchInput + idleInput);
        float wanted = Maths.Clamp(Maths.MoveTowards(rawEngineRPM, maxEngineRPM * target, engineInertia * 100f), 0f, maxEngineRPM);
        // Revs fall slowly while the car stands.
        float step = wanted > rawEngineRPM || speed > 1f ? engineInertia * 100f : 80f;
        // The steps are rpm per physics step, not per second: 150 at the default inertia, or 80
        // when falling at 1 km/h or less. A fuelInput of 0 drops the raw revs to 0 at once.
        rawEngineRPM = Maths.MoveTowards(rawEngineRPM, wanted, step) * fuelInput;
        // The shown revs follow faster the higher the engine turns: with a 0.02 s step they close
        // 0.1 of the gap near zero and all of it at the maximum.
        float smoothing = maxEngineRPM > 0f ? Maths.Lerp(dt * 5f, dt * 50f, rawEngineRPM / maxEngineRPM) : 1f;
        engineRPM = Maths.Lerp(engineRPM, rawEngineRPM, smoothing);

        // Without autoReverse the flag is a latch. Braking from speed clears it, and holding the
        // pedal to a standstill leaves it cleared, so the car stops and stays. Easing the brake
        // below 0.1 under 5 km/h sets it, and the next press can select reverse.
        if (Settings.autoReverse)
        {
            canGoReverseNow = true;
        }
        else if (_brakeInput < 0.1f && speed < 5f)
        {
            canGoReverseNow = true;
        }
        else if (_brakeInput > 0f && LocalVelocity.Z > 1f)
        {
            canGoReverseNow = false;
        }

        RpmDot = maxEngineRPM > 0f ? engineRPM / maxEngineRPM : 0f;
    }

    private static float AverageWheelSpeed(VDX_WheelCollider? a, VDX_WheelCollider? b)
    {
        float sum = 0f;
        int count = 0;
        if (a.Exists())
        {
            sum += a.wheelRPMToSpeed;
            count++;
        }
        if (b.Exists())
        {
            sum += b.wheelRPMToSpeed;
            count++;
        }
        // A missing wheel is left out of the average instead of counting as 0, so one remaining
        // wheel gives its own speed.
        return count == 0 ? 0f : sum / count;
    }

    private void GearBox()
    {
        bool automatic = automaticGear && !semiAutomaticGear;
        float forward = LocalVelocity.Z;
        if (!AIController)
        {
            // The raw pedal is read here, not _brakeInput, because that property swaps gas and
            // brake once direction is -1.
            if (brakeInput > 0.9f && forward < 1f && canGoReverseNow && automatic && !changingGear && direction != -1)
            {
                ChangeGear(-1);
            }
            if (brakeInput < 0.1f && forward > -1f && direction == -1 && !changingGear && automatic)
            {
                ChangeGear(0);
            }
        }

        if (!automaticGear)
        {
            return;
        }
        float frontLeftRpm = FrontLeftWheelCollider.Exists() && FrontLeftWheelCollider.wheelCollider.Exists()
            ? FrontLeftWheelCollider.wheelCollider.Rpm
            : 0f;
        // Shifting down waits for 0.8 of the speed that shifted up, which stops the box hunting
        // between two gears. By default first gear shifts up at 220 * 0.85 / 6 = 31.2 km/h, and
        // second drops back only below 24.9.
        if (currentGear < totalGears - 1 && !changingGear && speed >= targetSpeedForGear[currentGear] && frontLeftRpm > 0f
            && !(semiAutomaticGear && direction == -1))
        {
            ChangeGear(currentGear + 1);
        }
        if (currentGear >= 1 && !changingGear && speed < 0.8f * targetSpeedForGear[currentGear - 1] && direction != -1)
        {
            ChangeGear(currentGear - 1);
        }
    }

    private void Clutch(float dt)
    {
        // Falls from 1 at zero revs to 0 at minEngineRPM; Engine adds it to its target, which
        // keeps a running engine from dying at idle.
        idleInput = engineRunning && minEngineRPM > 0f ? Maths.Lerp(1f, 0f, engineRPM / minEngineRPM) : 0f;
        if (currentGear != 0)
        {
            clutchInput = Maths.Lerp(clutchInput, changingGear ? 1f : 0f, dt * 5f);
        }
        else if (useClutchMarginAtFirstGear && launched < 0.25f)
        {
            clutchInput = Maths.Lerp(clutchInput, 1f, dt * 5f);
        }
        else
        {
            float firstShift = targetSpeedForGear.Length > 0 ? targetSpeedForGear[0] : 0f;
            float rear = AverageWheelSpeed(RearLeftWheelCollider, RearRightWheelCollider);
            float c = Maths.Lerp(clutchInertia, 0f, firstShift > 0f ? rear / firstShift : 1f);
            // In gear 0 the gas closes the clutch. At rest with the default inertia, no gas aims
            // at 1, half gas at 0.625 and full gas at 0.25, and that last figure shrinks to 0 as
            // the rear wheels near the first shift speed.
            float c2 = Maths.Lerp(1f, c, MathF.Abs(_gasInput));
            clutchInput = Maths.Lerp(clutchInput, c2, dt * 5f);
        }
        if (cutGas || handbrakeInput >= 0.1f || NGear)
        {
            // Set after the smoothing so that the clutch opens at once instead of easing there.
            clutchInput = 1f;
        }
        clutchInput = Maths.Clamp01(clutchInput);
    }

    private void Turbo(float dt)
    {
        // No boost builds up to half revs; at 0.75 of the maximum with full gas the target is 0.5.
        float target = Maths.Clamp01((RpmDot - 0.5f) * 2f) * gasInput;
        if (!turboSound.Exists())
        {
            turboSound = VDX_CreateAudioSource.NewAudioSource(SceneObject, "Turbo Sound AudioSource", 5f, 10f, 0f, Settings.turboClip, true, true, false);
            VDX_CreateAudioSource.NewHighPassFilter(turboSound, 9000f, 10f);
        }
        if (target > turboBoost)
        {
            turboBoost = Maths.Lerp(turboBoost, target, dt * engineInertia);
            return;
        }
        if (turboBoost > 0.6f && target > 0.9f * turboBoost && blowSound.Exists() && !blowSound.isPlaying)
        {
            blowSound.pitch = Rng.Range(0.9f, 1.1f);
            blowSound.Play();
        }
        // Boost falls twenty times faster than it builds: at a 0.02 s step and default inertia,
        // 0.6 of the gap against 0.03.
        turboBoost = Maths.Lerp(turboBoost, target, dt * engineInertia * 20f);
    }

    private void NOS(float dt)
    {
        if (boostInput > 1.5f && _gasInput >= 0.8f && NoS > 5f)
        {
            // At the default 25 per second a full 100 lasts 3.8 s, as the boost ends at 5.
            // Refilling starts after more than 3 s without use, at two thirds of that rate.
            NoS -= NoSConsumption * dt;
            NoSRegenerateTime = 0f;
            if (NOSSound.Exists() && !NOSSound.isPlaying)
            {
                NOSSound.Play();
            }
            return;
        }
        if (NoS < 100f && NoSRegenerateTime > 3f)
        {
            NoS += NoSConsumption / 1.5f * dt;
        }
        NoSRegenerateTime += dt;
        if (NOSSound.Exists() && NOSSound.isPlaying)
        {
            // Stopping the loop makes this branch false on the next step, so the blow-off plays
            // once per release.
            NOSSound.Stop();
            if (blowSound.Exists())
            {
                blowSound.pitch = Rng.Range(0.9f, 1.1f);
                blowSound.Play();
            }
        }
    }
}
