using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A door, hood, trunk, flap or window that opens and closes by moving and turning between its
/// closed pose (taken when it wakes) and its open pose over <see cref="InteractiveObject.time"/>.
/// The open flag flips when an interaction starts; listeners learn the final state when it
/// finishes, and the buttons that depend on the part are shown only while it is open.
/// </summary>
public class InteractiveCarPart : DependableInteractiveObject
{
    public bool moveOnInteract;
    public Vector3 targetLocalPosition;
    public bool rotateOnInteract;

    /// <summary>Local rotation when open, as Euler angles in degrees.</summary>
    public Vector3 targetLocalRotation;

    protected Quaternion initialRotation = Quaternion.Identity;
    protected Vector3 initialPosition;

    public bool IsOpened { get; set; }

    /// <summary>The closed local pose, taken when the part woke.</summary>
    public Vector3 ClosedLocalPosition => initialPosition;

    public Quaternion ClosedLocalRotation => initialRotation;

    protected Quaternion TargetRotation => Maths.Euler(targetLocalRotation);

    protected override void Awake()
    {
        initialPosition = Transform.LocalPosition;
        initialRotation = Transform.LocalRotation;
        IsOpened = false;
    }

    /// <summary>Opens or closes the part, animated through a full interaction or snapped without sound and motion.</summary>
    public void SetOpened(bool opened, bool withAnimation)
    {
        if (IsOpened == opened)
        {
            return;
        }
        if (withAnimation)
        {
            Interact();
        }
        else
        {
            StartInteraction();
            FinishInteraction();
        }
    }

    /// <summary>Closes an open part at once, then, when asked to open, animates it open from closed.</summary>
    public void SetState(bool open)
    {
        if (IsOpened)
        {
            StartInteraction();
            FinishInteraction();
        }
        if (open && !IsOpened)
        {
            Interact();
        }
    }

    /// <summary>An open part closes at once; a closed one is left alone.</summary>
    public void Reset()
    {
        if (IsOpened)
        {
            StartInteraction();
            FinishInteraction();
        }
    }

    /// <summary>Attaches the child as it would sit on the closed part, so it follows every later motion.</summary>
    public void SetChild(Engine.Transform child)
    {
        var position = Transform.LocalPosition;
        var rotation = Transform.LocalRotation;
        Transform.LocalPosition = initialPosition;
        Transform.LocalRotation = initialRotation;
        child.SetParent(Transform, worldPositionStays: true);
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    public override void StartInteraction()
    {
        RaiseInteractionStateChanged(true);
        IsOpened = !IsOpened;
    }

    public override IEnumerator InteractionProcess()
    {
        // Always from the nominal opposite pose, wherever the part happens to be.
        GetPoses(out var startPosition, out var startRotation, out var endPosition, out var endRotation);
        yield return null;
        yield return Motion(startPosition, startRotation, endPosition, endRotation, time);
        yield return null;
    }

    public override void FinishInteraction()
    {
        RaiseInteractionStateChanged(false);
        foreach (var thumb in dependedObjects)
        {
            ApplyDependedVisibility(thumb);
        }
        if (moveOnInteract)
        {
            Transform.LocalPosition = IsOpened ? targetLocalPosition : initialPosition;
        }
        if (rotateOnInteract)
        {
            Transform.LocalRotation = IsOpened ? TargetRotation : initialRotation;
        }
    }

    /// <summary>Lists the button and sets its visibility to the part's state at once.</summary>
    public override bool AttachDependedThumb(DependedInteractiveThumb thumb)
    {
        bool result = base.AttachDependedThumb(thumb);
        ApplyDependedVisibility(thumb);
        return result;
    }

    /// <summary>
    /// A plain dependent button is shown while the part is open; a car-part button keeps its own
    /// rule, so one meant for the closed part is not hidden again when the part has closed.
    /// </summary>
    protected void ApplyDependedVisibility(DependedInteractiveThumb thumb)
    {
        if (!thumb.Exists())
        {
            return;
        }
        if (thumb is CarPartThumb partThumb)
        {
            partThumb.SetVisible(IsOpened == partThumb.visibleOnOpenDepended);
        }
        else
        {
            thumb.SetVisible(IsOpened);
        }
    }

    /// <summary>The ordinary poses of the state being reached: from the opposite end to the end of <see cref="IsOpened"/>.</summary>
    protected void GetPoses(out Vector3 startPosition, out Quaternion startRotation, out Vector3 endPosition, out Quaternion endRotation)
    {
        if (IsOpened)
        {
            startPosition = initialPosition;
            startRotation = initialRotation;
            endPosition = targetLocalPosition;
            endRotation = TargetRotation;
        }
        else
        {
            startPosition = targetLocalPosition;
            startRotation = TargetRotation;
            endPosition = initialPosition;
            endRotation = initialRotation;
        }
    }

    /// <summary>Moves and turns from one pose to another over <paramref name="duration"/> seconds of game time, one step per frame.</summary>
    protected IEnumerator Motion(Vector3 startPosition, Quaternion startRotation, Vector3 endPosition, Quaternion endRotation, float duration)
    {
        // A zero or negative duration reaches the end pose on the first step.
        float span = duration > 0f ? duration : 0f;
        float elapsed = 0f;
        while (elapsed <= span)
        {
            elapsed += Time.DeltaTime;
            float t = span > 0f ? Maths.Clamp01(elapsed / span) : 1f;
            if (rotateOnInteract)
            {
                // Normalised linear interpolation, not spherical.
                Transform.LocalRotation = Quaternion.Lerp(startRotation, endRotation, t);
            }
            if (moveOnInteract)
            {
                Transform.LocalPosition = Vector3.Lerp(startPosition, endPosition, t);
            }
            yield return null;
        }
    }
}
