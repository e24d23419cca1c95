using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The windscreen wiper: while switched on it sweeps out and back, pauses <see cref="cycleDelay"/>
/// seconds and repeats; switching it off lets the sweep under way return to rest.
/// </summary>
public class CarWiper : InteractiveTransform
{
    public float cycleDelay = 0.2f;

    private readonly WaitForSeconds cycleWait = new(0.2f);
    private Routine? pendingCycle;

    public bool IsActive { get; private set; }

    /// <summary>The wiper button: switches sweeping on, or off after the sweep under way.</summary>
    public override void Interact()
    {
        if (IsActive)
        {
            IsActive = false;
            if (pendingCycle is not null)
            {
                StopRoutine(pendingCycle);
                pendingCycle = null;
            }
            return;
        }
        IsActive = true;
        // Switched on again while the last sweep still returns: that sweep's end starts the next cycle,
        // and a second sweep alongside it would flip the wiper out of step.
        if (!IsInteracting)
        {
            DoInteraction();
        }
    }

    public override void FinishInteraction()
    {
        base.FinishInteraction();
        if (IsOpened)
        {
            DoInteraction();
        }
        else if (IsActive && IsActiveAndEnabled)
        {
            pendingCycle = StartRoutine(NextCycle());
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        pendingCycle = null;
    }

    private IEnumerator NextCycle()
    {
        cycleWait.Seconds = cycleDelay;
        yield return cycleWait;
        pendingCycle = null;
        if (IsActive)
        {
            DoInteraction();
        }
    }
}
