using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Opens and closes by interpolating its local pose between the pose it woke in and the target
/// pose, over <see cref="InteractiveObject.time"/> seconds of game time. Every interaction start
/// flips <see cref="IsOpened"/>. With a parent opener it follows each interaction of the parent
/// while both are in the same state.
/// </summary>
public class InteractiveTransform : InteractiveObject
{
    public bool rotateOnInteract;
    public bool moveOnInteract;
    public Vector3 targetLocalPosition;

    /// <summary>Local rotation when open, as Euler angles in degrees.</summary>
    public Vector3 targetLocalRotation;

    public InteractiveTransform? parentInteractiveTransform;

    private Quaternion initialRotation = Quaternion.Identity;
    private Vector3 initialPosition;
    private InteractiveTransform? subscribedParent;

    /// <summary>Whether the object is open or opening.</summary>
    public bool IsOpened { get; protected set; }

    protected override void Awake()
    {
        initialPosition = Transform.LocalPosition;
        initialRotation = Transform.LocalRotation;
        IsOpened = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (parentInteractiveTransform.Exists())
        {
            subscribedParent = parentInteractiveTransform;
            subscribedParent.onInteractionStateChanged += OnParentInteractionStateChanged;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (subscribedParent is not null)
        {
            subscribedParent.onInteractionStateChanged -= OnParentInteractionStateChanged;
            subscribedParent = null;
        }
    }

    public override void StartInteraction()
    {
        RaiseInteractionStateChanged(true);
        IsOpened = !IsOpened;
    }

    public override IEnumerator InteractionProcess()
    {
        // The start is always the opposite end, so an interaction begun midway jumps there first.
        Vector3 startPosition, endPosition;
        Quaternion startRotation, endRotation;
        if (IsOpened)
        {
            startPosition = initialPosition;
            startRotation = initialRotation;
            endPosition = targetLocalPosition;
            endRotation = Maths.Euler(targetLocalRotation);
        }
        else
        {
            startPosition = targetLocalPosition;
            startRotation = Maths.Euler(targetLocalRotation);
            endPosition = initialPosition;
            endRotation = initialRotation;
        }
        yield return null;
        // A zero, negative or unset time reaches the end pose on the first step.
        float duration = time > 0f ? time : 0f;
        float timer = 0f;
        while (timer <= duration)
        {
            timer += Time.DeltaTime;
            float t = duration > 0f ? Maths.Clamp01(timer / duration) : 1f;
            if (rotateOnInteract)
            {
                Transform.LocalRotation = Quaternion.Slerp(startRotation, endRotation, t);
            }
            if (moveOnInteract)
            {
                Transform.LocalPosition = Vector3.Lerp(startPosition, endPosition, t);
            }
            yield return null;
        }
        yield return null;
    }

    /// <summary>The parent started an interaction before flipping its state: follow it while in step with it.</summary>
    private void OnParentInteractionStateChanged(bool isOnInteraction)
    {
        if (isOnInteraction && subscribedParent is not null && subscribedParent.IsOpened == IsOpened)
        {
            Interact();
        }
    }
}
