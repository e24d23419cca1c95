using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A hose drawn over a chain of bones: the children of <see cref="container"/>, in order. Only the
/// bones and the joint at <see cref="end"/> are touched at run time; the chain's physics is authored.
/// </summary>
public class Rope : Behaviour
{
    public const float DRAG = 5f;
    public const float ANGULAR_DRAG = 5f;
    public const float JOINT_SPRING = 20000f;
    public const float JOINT_DAMPER = 10000f;
    public const float MASS = 1f;

    public Engine.Transform? start;

    /// <summary>The far end; it carries the joint that holds the last bone.</summary>
    public Engine.Transform? end;
    public int nodes = 10;
    public float nodeLength = 0.1f;
    public float size = 1f;
    public int edges = 6;
    public Material? material;

    /// <summary>The transform whose children are the bones, in order.</summary>
    public Engine.Transform? container;

    private Engine.Transform[] bones = Array.Empty<Engine.Transform>();

    /// <summary>The bones of the hose, in order.</summary>
    public IReadOnlyList<Engine.Transform> Bones => bones;

    /// <summary>The last bone, or none.</summary>
    public Engine.Transform? LastBone => bones.Length > 0 ? bones[^1] : null;

    /// <summary>Puts the last bone at the end's joint and fastens the joint to it.</summary>
    public void Refresh()
    {
        if (end is null || !end.SceneObject.Exists() || LastBone is not { } last)
        {
            return;
        }
        var joint = end.SceneObject.GetComponent<ConfigurableJoint>();
        if (joint is null)
        {
            return;
        }
        last.SetPositionAndRotation(joint.Transform.Position, joint.Transform.Rotation);
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedBody = last.SceneObject.GetComponent<Rigidbody>();
        joint.connectedAnchor = System.Numerics.Vector3.Zero;
        joint.Reconfigure();
    }

    protected override void Awake()
    {
        if (container is null || !container.SceneObject.Exists())
        {
            return;
        }
        bones = new Engine.Transform[container.ChildCount];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = container.GetChild(i);
        }
    }
}
