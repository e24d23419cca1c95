using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

// Roll-over reset: a car left on its side or roof is put back on its wheels.
public partial class VDX_CarControllerV3
{
    private void CheckRollOver(float dt)
    {
        if (rigid is null || speed >= 5f || rigid.isKinematic || !Settings.autoReset)
        {
            return;
        }
        float roll = Maths.ToEuler(Transform.Rotation).Z;
        if (roll > 60f && roll < 300f)
        {
            resetTime += dt;
            if (resetTime > 3f)
            {
                ResetCar(resetCount > 0);
            }
        }
        else
        {
            resetCount = 0;
            // Back on its wheels: the next roll-over counts from zero again.
            resetTime = 0f;
        }
    }

    /// <summary>Puts the car back on its wheels a little higher; with random set, also pushes it sideways.</summary>
    public void ResetCar(bool random)
    {
        var t = Transform;
        var position = t.Position;
        float lift = 3f;
        if (Physics.Raycast(position, Vector3.UnitY, out var hit, 5f, layersToCheckOnReset, QueryTriggerInteraction.Ignore))
        {
            lift = Maths.Clamp(hit.Distance - 2f, 0f, 3f);
        }
        float yaw = Maths.ToEuler(t.Rotation).Y;
        t.SetPositionAndRotation(position + Vector3.UnitY * lift, Maths.Euler(0f, yaw, 0f));
        if (random && rigid is not null)
        {
            var push = Utilities.GetRandomVector(-4f, 4f);
            rigid.AddForce(new Vector3(push.X, 0f, push.Z), ForceMode.VelocityChange);
        }
        resetTime = 0f;
        resetCount++;
    }
}
