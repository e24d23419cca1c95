using System.Numerics;

namespace CityDrive.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> nestedBodies = new();
    private bool nestedDirty = true;
    private int nestedHierarchyVersion;

    private readonly List<ConfigurableJoint> brokenJoints = new();

    // Sum each joint's impulses (its single-axis rows and its held anchor) into its force and torque,
    // and let go of a joint loaded past its break limits (it holds nothing from the next step on).
    private void MeasureJointLoads(float dt)
    {
        for (int i = 0; i < jointRowCount; i++)
        {
            ref var row = ref jointRows[i];
            var joint = row.Joint;
            joint.stepLoaded = true;
            if (row.Angular)
            {
                joint.stepAngularImpulse -= row.Direction * row.Impulse;
            }
            else
            {
                joint.stepLinearImpulse -= row.Direction * row.Impulse;
            }
        }
        for (int i = 0; i < pointRowCount; i++)
        {
            ref var row = ref pointRows[i];
            row.Joint.stepLoaded = true;
            row.Joint.stepLinearImpulse += row.Impulse;
        }
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (joint.stepLoaded)
            {
                Finish(joint, joint.stepLinearImpulse, joint.stepAngularImpulse, dt);
                joint.stepLinearImpulse = joint.stepAngularImpulse = Vector3.Zero;
                joint.stepLoaded = false;
            }
        }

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
    // Only bodies with a body above them can be carried; which they are is worked out again when
    // bodies come or go or some transform gets another parent.
    private void KeepNestedBodyPoses()
    {
        if (nestedDirty || nestedHierarchyVersion != runtime.hierarchyVersion)
        {
            nestedDirty = false;
            nestedHierarchyVersion = runtime.hierarchyVersion;
            nestedBodies.Clear();
            for (int i = 0; i < bodies.Count; i++)
            {
                var parent = bodies[i].Transform.Parent;
                if (parent is not null && FindBodyAt(parent) is not null)
                {
                    nestedBodies.Add(bodies[i]);
                }
            }
        }
        for (int i = 0; i < nestedBodies.Count; i++)
        {
            var b = nestedBodies[i];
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
