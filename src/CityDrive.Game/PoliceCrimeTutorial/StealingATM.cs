/*
 * Steers a towing theft through callbacks rather than a loop. Awake stores the starting poses and
 * listens to the machine's button; OnMissionStart clears the progress flags and subscribes to the
 * trailer's hitch event. From then on hitching, reaching a place and pressing the button each
 * update the flags, and those flags together with the live hitch state decide where the player is
 * pointed and which buttons and zone are active. OnMissionEnd drops the hitch subscription and
 * then restores the scene, so the mission can run again.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The cash-machine theft: hitch the trailer, tow it to the machine, load the machine (the clock
/// starts), reach the escape place (the clock stops), then tow the machine into the end zone.
/// Trailer and machine go back where they stood when the run ends.
/// </summary>
public class StealingATM : TimedMission
{
    public int reward = 4000;
    public Trailer? trailer;
    public InteractiveObject? atm;
    public Engine.Transform? stealedAtmContainer;
    public Engine.Transform? escapePlace;
    public Engine.Transform? endTrigger;
    public string atmTargetTextId = string.Empty;
    public string trailerTargetTextId = string.Empty;
    public string escapeTargetTextId = string.Empty;

    public InteractiveThumb? trailerThumb;
    public InteractiveThumb? atmThumb;
    /// <summary>
    /// Starting poses, read once in Awake, so each run restores the same places however the last
    /// one ended.
    /// </summary>
    public Vector3 trailerPos;
    public Quaternion trailerRot;
    public Vector3 atmPos;
    public Quaternion atmRot;

    private Action<Trailer, bool>? connectionHandler;
    private Action? atmHandler;
    /// <summary>
    /// The trailer actually subscribed to, null between runs; unsubscribing goes through it, so it
    /// still works if the public trailer field is changed during a run.
    /// </summary>
    private Trailer? listenedTrailer;

    public bool IsAtmInTrailer { get; private set; }

    public bool IsEscaped { get; private set; }

    public bool MissionPlaceReached { get; private set; }

    public override int GetReward() => reward;

    /// <summary>
    /// The same flat amount as GetReward; the time taken does not enter into it.
    /// </summary>
    public override int GetFinalReward() => reward;

    private bool TrailerHitched => trailer.Exists() && trailer.IsConnected;

    protected override void Awake()
    {
        base.Awake();
        TimerUpdateTime = TIMER_UPDATE_TIME;
        connectionHandler = Trailer_onConnectionStateChanged;
        atmHandler = OnAtmInteract;
        // Inactive children are included because UpdateObjects switches these buttons off.
        trailerThumb = trailer.Exists() ? trailer.GetComponentInChildren<InteractiveThumb>(includeInactive: true) : null;
        atmThumb = atm.Exists() ? atm.GetComponentInChildren<InteractiveThumb>(includeInactive: true) : null;
        if (trailer.Exists())
        {
            trailerPos = trailer.Transform.Position;
            trailerRot = trailer.Transform.Rotation;
        }
        if (atm.Exists())
        {
            atmPos = atm.Transform.Position;
            atmRot = atm.Transform.Rotation;
            // This listener stays for the object's whole life, not for one run, so OnAtmInteract
            // itself has to ignore presses outside a run.
            atm.onInteract.AddListener(atmHandler);
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        // Cleared before UpdateObjects, which reads IsAtmInTrailer: a value left from the last run
        // would keep the machine's button hidden.
        IsAtmInTrailer = false;
        IsEscaped = false;
        MissionPlaceReached = false;
        UpdateObjects();
        if (trailer.Exists())
        {
            listenedTrailer = trailer;
            trailer.onConnectionStateChanged += connectionHandler;
            ApplyTarget(trailer.Transform, trailerTargetTextId, true, true, null, false, true);
        }
        if (missionPlace is not null)
        {
            MarkDestinationTarget(missionPlace, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnPlayeReachMissionPlace);
        }
    }

    /// <summary>The machine's button while it can be loaded, the trailer's while the run lasts, the end zone while towing the machine.</summary>
    public void UpdateObjects()
    {
        atmThumb?.SceneObject.SetActive(IsRunning && !IsAtmInTrailer && TrailerHitched);
        trailerThumb?.SceneObject.SetActive(IsRunning);
        endTrigger?.SceneObject.SetActive(TrailerHitched && IsAtmInTrailer);
    }

    /// <summary>
    /// Picks the target again from the flags at each hitch change, the furthest progress first. For
    /// example, unhitching with the machine loaded points to the trailer, and hitching again points
    /// to the escape place, or to the end zone once IsEscaped is set.
    /// </summary>
    private void Trailer_onConnectionStateChanged(Trailer hitchedTrailer, bool connected)
    {
        if (!IsRunning)
        {
            return;
        }
        if (!connected)
        {
            ApplyTarget(trailer?.Transform, trailerTargetTextId, true, true, null, false, true);
        }
        else if (IsAtmInTrailer && IsEscaped)
        {
            ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        }
        else if (IsAtmInTrailer)
        {
            ApplyTarget(escapePlace, escapeTargetTextId, true, true, destinationTargetSprite, false, true);
        }
        else if (MissionPlaceReached)
        {
            ApplyTarget(atmThumb?.Transform ?? atm?.Transform, atmTargetTextId, true, true, null, false, true);
        }
        else
        {
            ApplyTarget(missionPlace, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        }
        UpdateObjects();
    }

    public override void OnPlayeReachMissionPlace()
    {
        // Recorded even when the trailer is not hitched; the next hitch event then points to the
        // machine instead of back to this place.
        MissionPlaceReached = true;
        if (TrailerHitched && !IsAtmInTrailer)
        {
            ApplyTarget(atmThumb?.Transform ?? atm?.Transform, atmTargetTextId, true, true, null, false, true);
        }
    }

    private void OnAtmInteract()
    {
        if (!IsRunning || !TrailerHitched || IsAtmInTrailer || !atm.Exists())
        {
            return;
        }
        // Set before UpdateObjects so the button goes off, and a further press is stopped by the
        // check above.
        IsAtmInTrailer = true;
        if (stealedAtmContainer is not null)
        {
            // Parenting makes the machine travel with the container; the next call then replaces
            // the kept world pose with the container's own.
            atm.Transform.SetParent(stealedAtmContainer, worldPositionStays: true);
            atm.Transform.SetPositionAndRotation(stealedAtmContainer.Position, stealedAtmContainer.Rotation);
        }
        UpdateObjects();
        StartMissionTimer();
        if (escapePlace is not null)
        {
            ApplyTarget(escapePlace, escapeTargetTextId, true, true, destinationTargetSprite, false, true);
            MarkDestinationTarget(escapePlace, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnPlayerReachEscapePlace);
        }
        else
        {
            // Without an escape place the escape counts at once, so the clock started above stops
            // within the same call.
            OnPlayerReachEscapePlace();
        }
    }

    private void OnPlayerReachEscapePlace()
    {
        IsEscaped = true;
        StopMissionTimer();
        ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
    }

    protected override void OnMissionReset() => UpdateObjects();

    protected override void OnMissionDisable()
    {
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        if (listenedTrailer is not null)
        {
            // Unsubscribed before the disconnect below, which therefore cannot re-enter the
            // handler and point the player at the trailer.
            listenedTrailer.onConnectionStateChanged -= connectionHandler;
            listenedTrailer = null;
        }
        if (trailer.Exists())
        {
            if (trailer.Connection is { } connection)
            {
                // The trailer is released before it is moved, so it is not repositioned while
                // still coupled.
                connection.Disconnect(Transform);
            }
            trailer.Transform.SetPositionAndRotation(trailerPos, trailerRot);
            if (trailer.rigid is { } body)
            {
                // Clears the motion left from towing, which would otherwise carry the trailer off
                // its restored place.
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
        }
        // Runs after the disconnect because the end zone depends on the hitch, while
        // IsAtmInTrailer stays true after a loaded run until the next start.
        UpdateObjects();
        if (atm.Exists())
        {
            // Takes the machine out of the container, or it would keep following the trailer; its
            // parent becomes this mission's transform.
            atm.Transform.SetParent(Transform, worldPositionStays: true);
            atm.Transform.SetPositionAndRotation(atmPos, atmRot);
        }
    }

    protected override void OnDestroy()
    {
        if (atm.Exists() && atmHandler is not null)
        {
            atm.onInteract.RemoveListener(atmHandler);
        }
    }
}
