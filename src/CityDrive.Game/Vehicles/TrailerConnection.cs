using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A car's tow hitch. Hitching puts the trailer's origin on the anchor under the car and ties its
/// joint to the car's body (fixed in place and roll, limited in pitch and yaw); unhitching lets the
/// joint go, slides the trailer half a metre back off the hitch and leaves it standing.
/// </summary>
public class TrailerConnection : Behaviour
{
    public const float MOVE_TRAILER_TIME = 0.3f;

    /// <summary>How far back along its own axis an unhitched trailer slides, in metres.</summary>
    public const float UNHITCH_SLIDE = 0.5f;

    public Transform? anchor;

    public ConfigurableJoint? trailerJoint;

    private Trailer? hitched;

    public Trailer? trailer
    {
        get => hitched;
        set => hitched = value;
    }

    public bool IsTrailerConnected => hitched is not null;

    /// <summary>The hitch point: the anchor, or the hitch itself without one.</summary>
    public Transform AnchorTransform => anchor ?? Transform;

    /// <summary>Hitches a trailer when the hitch is free.</summary>
    public void Connect(Trailer trailer)
    {
        if (hitched is not null || trailer is null)
        {
            return;
        }
        StopAllRoutines();
        hitched = trailer;
        trailer.Transform.SetParent(AnchorTransform.Parent, worldPositionStays: true);
        Hang(trailer);
    }

    /// <summary>Hitches with a slide of the trailer onto the anchor first; the game itself hitches at once.</summary>
    public void ConnectAnimated(Trailer trailer)
    {
        if (hitched is not null || trailer is null)
        {
            return;
        }
        StopAllRoutines();
        hitched = trailer;
        StartRoutine(SlideOn(trailer));
    }

    private IEnumerator SlideOn(Trailer trailer)
    {
        yield return null;
        var a = AnchorTransform;
        var t = trailer.Transform;
        t.SetParent(a.Parent, worldPositionStays: true);
        for (float remaining = MOVE_TRAILER_TIME; remaining > 0f; remaining -= Time.DeltaTime)
        {
            float k = 1f - remaining / MOVE_TRAILER_TIME;
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, a.LocalPosition, k);
            t.LocalRotation = Quaternion.Slerp(t.LocalRotation, a.LocalRotation, k);
            yield return null;
        }
        Hang(trailer);
    }

    /// <summary>The trailer's origin on the anchor, its joint tied to the car, the trailer told.</summary>
    private void Hang(Trailer trailer)
    {
        var a = AnchorTransform;
        trailer.Transform.LocalPosition = a.LocalPosition;
        trailer.Transform.LocalRotation = a.LocalRotation;
        Tie(trailer);
        trailer.Enabled = true;
        trailer.OnConnected(this);
    }

    private void Tie(Trailer trailer)
    {
        var joint = trailer.joint ?? trailer.SceneObject.GetComponent<ConfigurableJoint>();
        trailerJoint = joint;
        if (joint is null)
        {
            Log.Error("The trailer " + trailer.Name + " has no joint to hang on " + Name + ".");
            return;
        }
        var body = GetComponentInParent<Rigidbody>();
        joint.connectedBody = body;
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = body is null ? AnchorTransform.Position : body.Transform.InverseTransformPoint(AnchorTransform.Position);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularZMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = ConfigurableJointMotion.Limited;
        joint.angularYMotion = ConfigurableJointMotion.Limited;
        joint.Reconfigure();
    }

    public void Disconnect() => Disconnect(null);

    /// <summary>Unhitches the trailer under a new parent (none: the scene root), keeping where it stands.</summary>
    public void Disconnect(Transform? newParent)
    {
        var t = hitched;
        if (t is null)
        {
            return;
        }
        StopAllRoutines();
        t.Transform.SetParent(newParent, worldPositionStays: true);
        StartRoutine(SlideOff(t.Transform));
        var joint = trailerJoint ?? t.joint;
        joint?.Release();
        t.OnDisconnected(this);
        t.Enabled = false;
        hitched = null;
        trailerJoint = null;
    }

    private static IEnumerator SlideOff(Transform t)
    {
        yield return null;
        var target = t.Position - t.Forward * UNHITCH_SLIDE;
        for (float remaining = MOVE_TRAILER_TIME; remaining > 0f; remaining -= Time.DeltaTime)
        {
            t.Position = Vector3.Lerp(t.Position, target, 1f - remaining / MOVE_TRAILER_TIME);
            yield return null;
        }
        t.Position = target;
    }
}
