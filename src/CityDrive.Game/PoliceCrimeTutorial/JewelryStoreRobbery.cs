/*
 * Runs a shop robbery as a chain of events, each step marking the target for the next. Reaching
 * the shop marks the window; its break starts the alarm and the clock and marks the showcases; a
 * broken showcase offers its pieces for pick-up. Pieces placed in the trunk count towards the
 * needed number, after which the escape place and then the end trigger are marked. Glass can break
 * only between OnMissionStart and OnMissionDisable, and the glass handlers ignore breaks while the
 * mission is not running.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The jewellery shop job: smash the window (alarm and clock), smash the showcases, carry the pieces
/// into the open trunk, where they go into a bag, then escape before the end zone opens.
/// </summary>
public class JewelryStoreRobbery : ObjectTransportationMission
{
    public Jewelry? jewelry;
    public Engine.Transform? escapePlace;
    public Engine.Transform? mainGlassHitPosition;
    public string smashTargetTextId = string.Empty;
    public Sprite? smashTargetSprite;
    public string escapeTargetTextId = string.Empty;
    public Engine.Transform? bagTransform;

    public AlarmSystem? alarm;
    public BrokableGlassGroup[] brokables = Array.Empty<BrokableGlassGroup>();
    public Engine.Transform? bagOriginRoot;

    /// <summary>
    /// Both handlers are created once in Awake, before OnEnable and OnMissionStart subscribe them,
    /// and the same delegates are used to unsubscribe.
    /// </summary>
    private Action<Brokable, bool>? mainGlassHandler;
    private Action<Brokable, bool>? showcaseHandler;
    /// <summary>
    /// Remembers the glass that was subscribed to, so OnDisable lets go of that one even if the
    /// shop or its window has been replaced meanwhile.
    /// </summary>
    private Brokable? listenedGlass;
    /// <summary>
    /// True while the approach to the shop is being checked; clearing it ends the repeating check
    /// without touching other routines.
    /// </summary>
    private bool waitingForPlace;
    private CoroutineUtility.BoolDelegate? placeCheckGoesOn;
    private Action? placeCheckTest;

    protected override void Awake()
    {
        // Placed from its own template it cannot name the scene's display of its kind; it takes that one.
        if (!ui.Exists())
        {
            ui = World.FindObjectOfType<JewelryMissionUI>(includeInactive: true);
        }
        base.Awake();
        mainGlassHandler = OnMainGlassStateChanged;
        showcaseHandler = OnBrokableGroupBroken;
        if (jewelry is not null)
        {
            alarm = jewelry.GetComponentInChildren<AlarmSystem>(includeInactive: false);
            brokables = jewelry.GetComponentsInChildren<BrokableGlassGroup>(includeInactive: false);
        }
        if (alarm.Exists())
        {
            alarm.IsOn = false;
        }
        // Read before any run moves the bag, because MoveBagToParentOf changes its parent and
        // OnMissionDisable needs the first one to put it back.
        bagOriginRoot = bagTransform?.Parent;
        // No glass breaks before the first run either.
        SetGlassEnabled(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        listenedGlass = jewelry?.mainGlass;
        if (listenedGlass is not null)
        {
            listenedGlass.onBrokenStateChanged += mainGlassHandler;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listenedGlass is not null)
        {
            listenedGlass.onBrokenStateChanged -= mainGlassHandler;
            listenedGlass = null;
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        // The glass is made whole before it is enabled and before the showcase handlers are
        // attached, so each run starts from an unbroken shop with its pick-up buttons hidden.
        ResetGlasses();
        SetGlassEnabled(true);
        foreach (var showcase in brokables)
        {
            SetThumbsOf(showcase, false);
            // Removing first keeps the handler subscribed once per showcase, even if an earlier
            // run ended without reaching OnMissionEnd; a double subscription would handle one
            // break twice.
            showcase.onBrokenStateChanged -= showcaseHandler;
            showcase.onBrokenStateChanged += showcaseHandler;
        }
    }

    /// <summary>The shop's place is marked and watched by a check of the robbery's own, which the smashed window can end alone.</summary>
    public override void MarkMissionPlaceTarget()
    {
        if (missionPlace is null || !missionPlace.SceneObject.Exists())
        {
            return;
        }
        ApplyTarget(missionPlace, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        waitingForPlace = true;
        placeCheckGoesOn ??= () => waitingForPlace && IsRunning;
        placeCheckTest ??= TestPlace;
        CoroutineUtility.DoRepeating(this, DESTINATION_CHECK_TIME, placeCheckGoesOn, placeCheckTest);
    }

    private void TestPlace()
    {
        if (missionPlace is not null && System.Numerics.Vector3.Distance(MeasuredPosition(DestinationType.BOTH), missionPlace.Position) < MISSION_PLACE_DISTANCE_TRESHOLD)
        {
            // Cleared before the next step is called, so the repeating check ends and the window
            // is not marked again on a later pass.
            waitingForPlace = false;
            OnPlayeReachMissionPlace();
        }
    }

    public override void OnPlayeReachMissionPlace()
    {
        ApplyTarget(mainGlassHitPosition, smashTargetTextId, true, true, smashTargetSprite, false, true);
    }

    /// <summary>Every window and showcase whole again, every piece shown, the bag hidden.</summary>
    public void ResetGlasses()
    {
        jewelry?.mainGlass?.Reset();
        foreach (var showcase in brokables)
        {
            showcase.Reset();
        }
        foreach (var item in objects)
        {
            if (item.Exists() && item.model is { } model)
            {
                model.SceneObject.SetActive(true);
            }
        }
        bagTransform?.SceneObject.SetActive(false);
    }

    /// <summary>The piece's screen button, attached to it, shown or hidden; a piece without one is left alone.</summary>
    public void SetThumbEnabledOf(TransportableObject item, bool enabled)
    {
        var thumb = item.GetComponentInChildren<InteractiveThumb>(includeInactive: true);
        if (thumb is null)
        {
            return;
        }
        thumb.attachedObject = item;
        thumb.SceneObject.SetActive(enabled);
    }

    public void MoveBagToParentOf(Engine.Transform t)
    {
        if (bagTransform is null)
        {
            return;
        }
        // The bag becomes a sibling of the given transform, not its child, and sits at their
        // common parent's origin with no rotation of its own.
        bagTransform.SetParent(t.Parent, worldPositionStays: false);
        bagTransform.LocalPosition = System.Numerics.Vector3.Zero;
        bagTransform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    private void OnMainGlassStateChanged(Brokable glass, bool broken)
    {
        // Only a break during a run counts; a window becoming whole again, or breaking outside a
        // run, must not start the alarm or the clock.
        if (!broken || !IsRunning)
        {
            return;
        }
        // Only the wait for the shop's place ends here; the mission's other routines go on.
        waitingForPlace = false;
        if (alarm.Exists())
        {
            alarm.IsOn = true;
        }
        // The clock starts with the smashed window, so the drive to the shop costs no mission
        // time. Breaking it before the place check succeeds also works, since the old targets are
        // cleared here.
        StartMissionTimer();
        ClearTargets();
        foreach (var showcase in brokables)
        {
            AddTarget(showcase.Transform, smashTargetTextId, true, false, smashTargetSprite, false, true);
        }
        if (ui is JewelryMissionUI display)
        {
            display.OnGlassBroken();
        }
    }

    private void OnBrokableGroupBroken(Brokable glass, bool broken)
    {
        if (!broken || !IsRunning || glass is not BrokableGlassGroup showcase)
        {
            return;
        }
        // The smash mark and the pick-up mark hang on the same transform, so the old one is
        // removed first; afterwards, the removal could hit the new one.
        RemoveTarget(showcase.Transform);
        AddTarget(showcase.Transform, objectTargetTextId, true, false, null, false, true);
        SetThumbsOf(showcase, true);
    }

    public override void OnObjectPlacedInTrunk(TransportableObject item)
    {
        // The base call comes first because the checks below read objectsInTrunk and
        // CapturedObjects, which must already include this piece.
        base.OnObjectPlacedInTrunk(item);
        SetThumbEnabledOf(item, false);
        foreach (var showcase in brokables)
        {
            var group = showcase.group;
            // A showcase keeps its mark until its whole group is in the trunk: with three pieces,
            // two stowed leave it marked and the third removes it.
            if (group is not null && group.objects.Contains(item) && group.objects.TrueForAll(objectsInTrunk.ContainsValue))
            {
                RemoveTarget(showcase.Transform);
            }
        }
        // Only the first captured piece brings out the bag, placing it beside that piece's model;
        // later pieces leave it where it is.
        if (CapturedObjects == 1 && bagTransform is not null && item.model is { } model)
        {
            bagTransform.SceneObject.SetActive(true);
            MoveBagToParentOf(model);
        }
    }

    public override void OnNeededCountOfobjectsReached()
    {
        // Without an escape place that leg is skipped and the end trigger opens at once; otherwise
        // the same method runs when the destination check succeeds.
        if (escapePlace is null)
        {
            OnPlayerReachedEscapePlace();
            return;
        }
        AddTarget(escapePlace, escapeTargetTextId, true, true, destinationTargetSprite, false, true);
        MarkDestinationTarget(escapePlace, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnPlayerReachedEscapePlace);
    }

    private void OnPlayerReachedEscapePlace()
    {
        // The clock stops at the escape place, so the last stretch to the end trigger is not
        // timed.
        StopMissionTimer();
        if (endTrigger is not null)
        {
            endTrigger.SceneObject.SetActive(true);
        }
        ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        foreach (var showcase in brokables)
        {
            SetThumbsOf(showcase, false);
            // Unsubscribed here so that showcases changing state between runs do not reach this
            // mission; OnMissionStart attaches the handler again.
            showcase.onBrokenStateChanged -= showcaseHandler;
        }
    }

    protected override void OnMissionDisable()
    {
        base.OnMissionDisable();
        if (alarm.Exists())
        {
            alarm.IsOn = false;
        }
        if (bagTransform is not null)
        {
            bagTransform.SceneObject.SetActive(false);
            bagTransform.SetParent(bagOriginRoot, worldPositionStays: false);
        }
        SetGlassEnabled(false);
    }

    private void SetGlassEnabled(bool enabled)
    {
        // Inactive children are included, so glass hidden at this moment also gets the new
        // setting.
        foreach (var glass in GetComponentsInChildren<Brokable>(includeInactive: true))
        {
            glass.Enabled = enabled;
        }
    }

    private void SetThumbsOf(BrokableGlassGroup showcase, bool enabled)
    {
        if (showcase.group is null)
        {
            return;
        }
        foreach (var item in showcase.group.objects)
        {
            if (item.Exists())
            {
                SetThumbEnabledOf(item, enabled);
            }
        }
    }
}
