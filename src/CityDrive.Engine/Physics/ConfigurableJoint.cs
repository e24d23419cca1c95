using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Joins the body on this object to <see cref="connectedBody"/> (or to a fixed point in the world).
/// The joint frame has x along <see cref="axis"/>, y along <see cref="secondaryAxis"/> (both in this
/// object's space) at <see cref="anchor"/>. Each linear and angular axis is locked, limited or free;
/// angles are measured from the pose the bodies had when the joint started. Limits apply per axis:
/// a limited linear axis stays within +-<see cref="linearLimit"/>.
/// </summary>
public sealed partial class ConfigurableJoint : Component
{
    public Rigidbody? connectedBody;

    /// <summary>Anchor in this object's space.</summary>
    public Vector3 anchor;

    /// <summary>Anchor in the connected body's space, or in the world without a connected body.</summary>
    public Vector3 connectedAnchor;

    /// <summary>Computes <see cref="connectedAnchor"/> from <see cref="anchor"/> when the joint starts.</summary>
    public bool autoConfigureConnectedAnchor = true;

    public Vector3 axis = Vector3.UnitX;
    public Vector3 secondaryAxis = Vector3.UnitY;

    public ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion yMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion zMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularYMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularZMotion = ConfigurableJointMotion.Free;

    /// <summary>Metres each limited linear axis may move either way.</summary>
    public SoftJointLimit linearLimit;

    /// <summary>Degrees about x: the lower bound (usually negative) and the upper bound.</summary>
    public SoftJointLimit lowAngularXLimit = new(-45f);
    public SoftJointLimit highAngularXLimit = new(45f);

    /// <summary>Degrees either way about y and about z.</summary>
    public SoftJointLimit angularYLimit = new(45f);
    public SoftJointLimit angularZLimit = new(45f);

    /// <summary>Springs of the limits; zero springs give hard limits.</summary>
    public SoftJointLimitSpring linearLimitSpring;
    public SoftJointLimitSpring angularXLimitSpring;
    public SoftJointLimitSpring angularYZLimitSpring;

    /// <summary>Springs toward the rest pose on free or limited axes.</summary>
    public JointDrive xDrive;
    public JointDrive yDrive;
    public JointDrive zDrive;
    public JointDrive angularXDrive;
    public JointDrive angularYZDrive;

    public float massScale = 1f;
    public float connectedMassScale = 1f;

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool enableCollision;

    internal PhysicsWorld? world;
    internal Rigidbody? body;
    internal bool configured;
    internal Rigidbody? configuredFor;
    internal Quaternion restRotation = Quaternion.Identity;

    /// <summary>The body this joint is on.</summary>
    public Rigidbody? Body => SceneObject.GetComponent<Rigidbody>();

    internal override void OnObjectActivated() => PhysicsWorld.Install(SceneObject.Runtime).AddJoint(this);

    internal override void OnObjectDeactivated() => world?.RemoveJoint(this);

    internal override void OnComponentDestroyed() => world?.RemoveJoint(this);

    /// <summary>Takes the current relative pose as the rest pose again (after re-hitching, for example).</summary>
    public void Reconfigure() => configured = false;
}
