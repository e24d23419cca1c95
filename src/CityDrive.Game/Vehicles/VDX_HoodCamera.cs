using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The cockpit or hood viewpoint of a car: a small body without gravity joined to the car, so the
/// first-person view sways a little with the car instead of being nailed to it.
/// </summary>
public class VDX_HoodCamera : Behaviour
{
    /// <summary>Mass scale of the joint: the car leads, the viewpoint follows.</summary>
    private const float JointMassScale = 10f;

    protected override void Awake()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.useGravity = false;
        }
        var joint = GetComponent<ConfigurableJoint>();
        if (joint is null)
        {
            return;
        }
        joint.autoConfigureConnectedAnchor = false;
        if (!joint.connectedBody.Exists())
        {
            joint.connectedBody = Transform.Parent?.SceneObject.GetComponentInParent<Rigidbody>();
        }
        if (joint.connectedBody.Exists())
        {
            joint.connectedAnchor = joint.connectedBody.Transform.InverseTransformPoint(Transform.Position);
        }
        joint.massScale = JointMassScale;
    }

    protected override void OnEnable()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            StartRoutine(FixInterpolation(body));
        }
    }

    // Interpolating from where the body was before it was switched off would sweep the view across the car.
    private static IEnumerator FixInterpolation(Rigidbody body)
    {
        body.interpolation = RigidbodyInterpolation.None;
        yield return WaitForFixedUpdate.Instance;
        body.interpolation = RigidbodyInterpolation.Interpolate;
    }
}
