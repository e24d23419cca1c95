using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// The timed job of hitching a trailer that waits in the world and towing it to the end zone. While
/// the trailer is loose the marker points at its hitch button; while it is hitched, at the end zone,
/// which is open only then. After each run the trailer is unhitched and returned to where it stood.
/// </summary>
public class TrailerTransportation : TimedMission
{
    public Trailer? trailer;
    public int reward = 1000;
    public Engine.Transform? endTrigger;
    public string trailerTargetTextId = string.Empty;

    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private Rigidbody? trailerBody;
    private Action<Trailer, bool>? hitchHandler;
    private Trailer? subscribed;

    /// <summary>The trailer's hitch button.</summary>
    public TrailerInteractiveThumb? thumb { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (trailer is null)
        {
            Engine.Log.Warning("Trailer delivery " + missionID + " has no trailer.");
            return;
        }
        startPosition = trailer.Transform.Position;
        startRotation = trailer.Transform.Rotation;
        thumb = trailer.SceneObject.GetComponentInChildren<TrailerInteractiveThumb>(includeInactive: true);
        trailerBody = trailer.rigid ?? trailer.SceneObject.GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (trailer is not null && subscribed is null)
        {
            hitchHandler ??= OnTrailerConnectionStateChanged;
            trailer.onConnectionStateChanged += hitchHandler;
            subscribed = trailer;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (subscribed is not null)
        {
            subscribed.onConnectionStateChanged -= hitchHandler;
            subscribed = null;
        }
    }

    public override int GetReward() => reward;

    public override int GetFinalReward() => reward;

    /// <summary>Offered: the trailer stands still in place and cannot be hitched yet.</summary>
    protected override void OnMissionReset()
    {
        SetThumbActive(false);
        if (trailer is not null)
        {
            trailer.SceneObject.SetActive(true);
        }
        SetKinematic(true);
    }

    /// <summary>Locked or hidden: the trailer is gone, back at its start pose for when it shows again.</summary>
    protected override void OnMissionDisable()
    {
        if (trailer is null)
        {
            return;
        }
        trailer.SceneObject.SetActive(false);
        trailer.Transform.SetPositionAndRotation(startPosition, startRotation);
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        SetKinematic(false);
        SetEndZoneActive(false);
        SetThumbActive(true);
        TargetTrailer();
    }

    /// <summary>Hitched, the end zone opens and is marked; unhitched, the marker goes back to the trailer.</summary>
    public void OnTrailerConnectionStateChanged(Trailer hitched, bool connected)
    {
        // Only the run listens: a hitch before or after it leaves no zone open and no marker behind.
        if (!IsRunning)
        {
            return;
        }
        SetEndZoneActive(connected);
        ClearTargets();
        if (connected)
        {
            ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        }
        else
        {
            TargetTrailer();
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        if (trailer is not null && trailer.Connection is { } hitch)
        {
            hitch.Disconnect(Transform);
            // The trailer goes back to its start pose next; the hitch's slide off it would push it from there.
            hitch.StopAllRoutines();
        }
    }

    private void TargetTrailer()
    {
        if (thumb.Exists())
        {
            ApplyTarget(thumb.Transform, trailerTargetTextId, true, true, null, false, true);
        }
    }

    private void SetThumbActive(bool active)
    {
        if (thumb.Exists())
        {
            thumb.SceneObject.SetActive(active);
        }
    }

    private void SetKinematic(bool kinematic)
    {
        if (trailerBody is not null)
        {
            trailerBody.isKinematic = kinematic;
        }
    }

    private void SetEndZoneActive(bool active)
    {
        if (endTrigger is not null && endTrigger.SceneObject.Exists())
        {
            endTrigger.SceneObject.SetActive(active);
        }
    }
}
