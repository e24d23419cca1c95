using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>Sets the animator's "stage" number a while after the object is enabled.</summary>
public class StaticAnimatorStage : Behaviour
{
    public int stage;
    public float delaySeconds;
    public bool randomDelay;

    protected override void OnEnable()
    {
        float delay = randomDelay ? Rng.Range(0f, delaySeconds) : delaySeconds;
        CoroutineUtility.Do(this, SetStage, delay);
    }

    // Routines on a disabled behaviour are stopped, so a pending step is dropped with it.
    protected override void OnDisable() => StopAllRoutines();

    private void SetStage()
    {
        var animator = GetComponent<Animator>();
        if (animator.Exists())
        {
            animator!.SetInteger("stage", stage);
        }
    }
}
