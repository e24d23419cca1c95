using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// Gears: shifting with the clutch delay, and the torque curves per gear.
public partial class VDX_CarControllerV3
{
    /// <summary>Starts a timed change to a gear (-1 reverse); refused outside the gears or during a change.</summary>
    public void ChangeGear(int gear)
    {
        if (gear < -1 || gear >= totalGears || changingGear)
        {
            return;
        }
        StartRoutine(ChangingGear(gear));
    }

    private IEnumerator ChangingGear(int gear)
    {
        changingGear = true;
        var s = Settings;
        if (s.useTelemetry)
        {
            Log.Info("Shifted to: " + gear.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (s.gearShiftingClips.Length > 0)
        {
            var clip = s.gearShiftingClips[Rng.Range(0, s.gearShiftingClips.Length)];
            PlayAtCar(clip, s.maxGearShiftingSoundVolume);
        }
        if (gearWait is null || gearWaitSeconds != gearShiftingDelay)
        {
            gearWait = new WaitForSeconds(gearShiftingDelay);
            gearWaitSeconds = gearShiftingDelay;
        }
        yield return gearWait;
        if (gear == -1)
        {
            currentGear = 0;
            direction = -1;
        }
        else
        {
            currentGear = gear;
            direction = 1;
        }
        changingGear = false;
    }

    /// <summary>Rebuilds the per-gear speeds and torque curves from the top speed and the gear count.</summary>
    public void TorqueCurve()
    {
        int n = Math.Max(totalGears, 0);
        if (maxSpeedForGear.Length != n)
        {
            maxSpeedForGear = new float[n];
        }
        if (targetSpeedForGear.Length != n)
        {
            targetSpeedForGear = new float[n];
        }
        if (engineTorqueCurve.Length != n)
        {
            engineTorqueCurve = new AnimationCurve[n];
        }
        for (int i = 0; i < n; i++)
        {
            float f = (i + 1f) / n;
            maxSpeedForGear[i] = maxspeed * 1.1f * f;
            targetSpeedForGear[i] = maxspeed * Maths.Clamp01(gearShiftingThreshold) * f;
            engineTorqueCurve[i] = GearTorqueCurve(i, n, maxspeed, maxSpeedForGear[0]);
        }
        orgMaxSpeed = maxspeed;
    }

    /// <summary>
    /// The torque factor over wheel speed of one gear of <paramref name="gears"/>: the first rises from
    /// 2 to 2.5 at a fifth of <paramref name="firstGearEnd"/> and falls to 0 there; higher gears pull
    /// less from standing and more toward their share of <paramref name="maxSpeed"/>.
    /// </summary>
    public static AnimationCurve GearTorqueCurve(int gear, int gears, float maxSpeed, float firstGearEnd)
    {
        var curve = new AnimationCurve();
        if (gear == 0)
        {
            curve.AddKey(0f, 2f);
            curve.AddKey(firstGearEnd / 5f, 2.5f);
            curve.AddKey(firstGearEnd, 0f);
            return curve;
        }
        float f = (gear + 1f) / gears;
        float g = (float)gear / gears;
        curve.AddKey(0f, Maths.Lerp(1f, 0.05f, f));
        curve.AddKey(maxSpeed * 0.75f * g, Maths.Lerp(1f, 0.5f, g));
        curve.AddKey(maxSpeed * 1.25f * f, 0.05f);
        curve.AddKey(2f * maxSpeed * f, -3f);
        return curve;
    }

    /// <summary>The torque factor of the current gear at a wheel speed (km/h, signed by direction).</summary>
    public float GearTorqueFactor(float wheelSpeed)
    {
        if ((uint)currentGear >= (uint)engineTorqueCurve.Length)
        {
            return 0f;
        }
        return engineTorqueCurve[currentGear].Evaluate(wheelSpeed * direction);
    }

    public void CalculateSpeed(Vector3 velocity) => speed = velocity.Length() * 3.6f;
}
