using System.Numerics;

namespace CityDrive.Engine;

public sealed partial class ConfigurableJoint
{
    // This step's impulses on the joint's body, summed from its solver rows before they become its load.
    internal Vector3 stepLinearImpulse;
    internal Vector3 stepAngularImpulse;
    internal bool stepLoaded;

    /// <summary>Newtons the joint holds before it breaks; infinite by default.</summary>
    public float breakForce = float.PositiveInfinity;

    /// <summary>Newton-metres the joint holds before it breaks; infinite by default.</summary>
    public float breakTorque = float.PositiveInfinity;

    /// <summary>Force the joint applied in the last step, on this body, in world space.</summary>
    public Vector3 currentForce { get; internal set; }

    /// <summary>Torque the joint applied in the last step, on this body, in world space.</summary>
    public Vector3 currentTorque { get; internal set; }

    /// <summary>Raised after the step in which the joint broke, with the force that broke it.</summary>
    public event Action<ConfigurableJoint, float>? Broken;

    internal bool breakPending;
    internal float breakLoad;

    /// <summary>
    /// Lets go: no connected body, the connected anchor at zero and all six axes free. The joint stays
    /// on its object and holds again once it is given a body and locked axes.
    /// </summary>
    public void Release()
    {
        connectedBody = null;
        autoConfigureConnectedAnchor = false;
        connectedAnchor = Vector3.Zero;
        xMotion = yMotion = zMotion = ConfigurableJointMotion.Free;
        angularXMotion = angularYMotion = angularZMotion = ConfigurableJointMotion.Free;
        currentForce = Vector3.Zero;
        currentTorque = Vector3.Zero;
        configured = false;
    }

    internal void RaiseBroken()
    {
        breakPending = false;
        Broken?.Invoke(this, breakLoad);
    }
}
