using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>Raises one event list when enabled and another a set time of game time later, unless disabled first.</summary>
public class TimedEvents : Behaviour
{
    public float duration = 1f;
    public ActionList onStart = new();
    public ActionList onFinish = new();

    protected override void OnEnable()
    {
        onStart.Invoke();
        CoroutineUtility.Do(this, onFinish.Invoke, duration);
    }

    protected override void OnDisable() => StopAllRoutines();
}
