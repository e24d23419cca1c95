using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The body part of a car that sways: it copies the car's lean amounts and, unless the settings
/// turn it off, hangs the body model on a jointed body so that it leans with the car's motion.
/// </summary>
public class VDX_Chassis : Behaviour
{
    public const string COLLIDERS_NAME = "Colliders";

    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;

    private VDX_CarControllerV3? carController;
    private Rigidbody? jointBody;
    private bool started;

    /// <summary>The jointed body the model hangs on; none without a joint.</summary>
    public Rigidbody? JointBody => jointBody;

    protected override void Start()
    {
        carController = GetComponentInParent<VDX_CarControllerV3>();
        if (carController is null)
        {
            return;
        }
        chassisVerticalLean = carController.chassisVerticalLean;
        chassisHorizontalLean = carController.chassisHorizontalLean;
        started = true;
        var settings = VDX_Settings.Instance;
        if (!settings.dontUseChassisJoint && settings.chassisJoint is not null && carController.rigid is not null)
        {
            BuildJoint(carController, settings.chassisJoint);
        }
    }

    private void BuildJoint(VDX_CarControllerV3 car, ObjectTemplate template)
    {
        var carTransform = car.Transform;
        // The car's colliders stay with the car; only the model hangs on the joint.
        var holder = new SceneObject(COLLIDERS_NAME);
        holder.Transform.SetParent(carTransform, worldPositionStays: false);
        var colliderObjects = new List<Transform>();
        for (int i = 0; i < carTransform.ChildCount; i++)
        {
            var child = carTransform.GetChild(i);
            if (child == holder.Transform || child == Transform)
            {
                continue;
            }
            var collider = child.SceneObject.GetComponent<Collider>();
            if (collider is not null && collider is not WheelCollider)
            {
                colliderObjects.Add(child);
            }
        }
        foreach (var child in colliderObjects)
        {
            child.SetParent(holder.Transform, worldPositionStays: true);
        }

        var jointObject = World.Instantiate(template, Transform.Position, Transform.Rotation, carTransform);
        jointObject.Transform.LocalScale = Transform.LocalScale;
        var joint = jointObject.GetComponentInChildren<ConfigurableJoint>(true);
        jointBody = jointObject.GetComponentInChildren<Rigidbody>(true);
        if (joint is not null)
        {
            joint.connectedBody = car.rigid;
        }
        Transform.SetParent(jointObject.Transform, worldPositionStays: true);
    }

    protected override void OnEnable()
    {
        if (started && jointBody.Exists())
        {
            StartRoutine(ReenableInterpolation());
        }
    }

    // A body that was away must not interpolate from where it was last seen.
    private IEnumerator ReenableInterpolation()
    {
        var body = jointBody!;
        var mode = body.interpolation;
        body.interpolation = RigidbodyInterpolation.None;
        yield return WaitForFixedUpdate.Instance;
        body.interpolation = mode == RigidbodyInterpolation.None ? RigidbodyInterpolation.Interpolate : mode;
    }
}
