using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Core;

/// <summary>
/// Something the player makes do something. One interaction: an optional sound, the started
/// notification, the configured <see cref="onInteract"/> actions, a process that may take several
/// frames (<see cref="InteractionProcess"/>), then the finished notification. It runs as a step
/// routine on this component; disabling the component cuts it short without the finished
/// notification. Derived kinds replace the process and the notifications.
/// </summary>
public class InteractiveObject : Behaviour
{
    public delegate void InteractionStateDelegate(bool isOnInteraction);

    /// <summary>Duration of a timed interaction process in seconds (the base process ignores it).</summary>
    public float time = 1f;

    /// <summary>Played at the object's position at the start of every interaction.</summary>
    public AudioClip? clip;
    public float volume = 1f;

    /// <summary>Fired at every interaction, after the started notification.</summary>
    public ActionList onInteract = new();

    /// <summary>Screen buttons that registered themselves with this object.</summary>
    public List<InteractiveThumb> attachedThumbs = new();

    /// <summary>True when an interaction starts, false when it finishes.</summary>
    public event InteractionStateDelegate? onInteractionStateChanged;

    /// <summary>One running interaction: its routine, and whether it reached its finished notification.</summary>
    private sealed class Sequence
    {
        public Routine? Routine;
        public bool Finished;
    }

    private readonly List<Sequence> sequences = new();

    /// <summary>Whether an interaction of this object is running (started, and neither finished nor cut short).</summary>
    public bool IsInteracting
    {
        get
        {
            for (int i = 0; i < sequences.Count; i++)
            {
                var s = sequences[i];
                // The routine is not known yet while it runs up to its first wait.
                if (!s.Finished && (s.Routine is null || s.Routine.IsRunning))
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void OnEnable()
    {
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
    }

    /// <summary>Starts one interaction and returns at once.</summary>
    public virtual void Interact() => DoInteraction();

    /// <summary>
    /// The base start of an interaction, for derived kinds that bypass their own <see cref="Interact"/>.
    /// A switched-off or inactive object does not interact: its process could never be stopped by disabling it.
    /// </summary>
    public void DoInteraction()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        sequences.RemoveAll(s => s.Finished || s.Routine is { IsRunning: false });
        var sequence = new Sequence();
        sequences.Add(sequence);
        sequence.Routine = StartRoutine(InteractionSequence(sequence));
        if (sequence.Routine is null)
        {
            sequence.Finished = true;
        }
    }

    /// <summary>The timed part of an interaction; the base waits one frame.</summary>
    public virtual IEnumerator InteractionProcess()
    {
        yield return null;
    }

    public virtual void StartInteraction() => RaiseInteractionStateChanged(true);

    public virtual void FinishInteraction() => RaiseInteractionStateChanged(false);

    protected void RaiseInteractionStateChanged(bool isOnInteraction) => onInteractionStateChanged?.Invoke(isOnInteraction);

    public bool AttachThumb(InteractiveThumb thumb)
    {
        if (attachedThumbs.Contains(thumb))
        {
            return false;
        }
        attachedThumbs.Add(thumb);
        return true;
    }

    public bool DetachThumb(InteractiveThumb thumb) => attachedThumbs.Remove(thumb);

    private IEnumerator InteractionSequence(Sequence sequence)
    {
        if (clip is not null)
        {
            GlobalAudioSystem.PlayClipAtPoint(clip, Transform.Position, volume, null);
        }
        StartInteraction();
        onInteract.Invoke();
        yield return InteractionProcess();
        sequence.Finished = true;
        FinishInteraction();
    }
}
