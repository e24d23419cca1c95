using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Deactivates its object <see cref="time"/> game seconds after each activation.</summary>
public class TimedObjectDisabler : Behaviour
{
    public float time = 1f;

    private Routine? countdown;

    protected override void OnEnable() => countdown = StartRoutine(Countdown());

    // Each activation starts a fresh countdown.
    protected override void OnDisable()
    {
        StopRoutine(countdown);
        countdown = null;
    }

    private IEnumerator Countdown()
    {
        yield return new WaitForSeconds(time);
        SceneObject.SetActive(false);
    }
}
