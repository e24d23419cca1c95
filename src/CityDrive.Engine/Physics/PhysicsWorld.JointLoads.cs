using System.Numerics;

namespace CityDrive.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<ConfigurableJoint> brokenJoints = new();

    // A joint's rows are contiguous: sum each joint's impulses into its force and torque, and let go
    // of a joint loaded past its break limits (it holds nothing from the next step on).
    private void MeasureJointLoads(float dt)
    {
        ConfigurableJoint? joint = null;
        Vector3 linear = Vector3.Zero;
        Vector3 angular = Vector3.Zero;
        for (int i = 0; i < jointRowCount; i++)
        {
            ref var row = ref jointRows[i];
            if (!ReferenceEquals(row.Joint, joint))
            {
                Finish(joint, linear, angular, dt);
                joint = row.Joint;
                linear = angular = Vector3.Zero;
            }
            if (row.Angular)
            {
                angular -= row.Direction * row.Impulse;
            }
            else
            {
                linear -= row.Direction * row.Impulse;
            }
        }
        Finish(joint, linear, angular, dt);

        void Finish(ConfigurableJoint? j, Vector3 impulse, Vector3 angularImpulse, float step)
        {
            if (j is null)
            {
                return;
            }
            var force = impulse / step;
            var torque = angularImpulse / step;
            j.currentForce = force;
            j.currentTorque = torque;
            float f = force.Length();
            float t = torque.Length();
            if (f > j.breakForce || t > j.breakTorque)
            {
                j.breakLoad = f > j.breakForce ? f : t;
                j.Release();
                if (!j.breakPending)
                {
                    j.breakPending = true;
                    brokenJoints.Add(j);
                }
            }
        }
    }

    private void RaiseJointBreaks()
    {
        for (int i = 0; i < brokenJoints.Count; i++)
        {
            brokenJoints[i].RaiseBroken();
        }
        brokenJoints.Clear();
    }

    // A body under another body's object (a hitched trailer under its car) is carried by the
    // parent's write when the parent comes later in the list: put it back where it was simulated.
    private void KeepNestedBodyPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (b.isKinematic || t.Parent is null || !b.hasWritten)
            {
                continue;
            }
            if (t.Position != b.position || t.Rotation != b.rotation)
            {
                t.Position = b.position;
                t.Rotation = b.rotation;
            }
        }
    }
}
