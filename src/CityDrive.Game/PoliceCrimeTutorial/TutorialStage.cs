/*
 * Opens and closes one tutorial step. Waking looks up the owning TutorialBehaviour among the
 * parents, inactive ones included, then raises events.init. Activate raises events.activate and
 * onActivate before IsActive turns true, so their handlers run ahead of the flag. Complete clears
 * IsActive between events.complete and onComplete, so an onComplete handler already finds the
 * stage closed.
 */
using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>One stage of a screen tutorial, a child of the tutorial's object; scenes call Complete when its goal is reached.</summary>
public class TutorialStage : Behaviour
{
    public StageEvents events = new();

    public TutorialBehaviour? tutorial;

    public event Action? onActivate;

    public event Action? onComplete;

    public bool IsActive { get; protected set; }

    private bool Logging => tutorial.Exists() && tutorial!.logStates;

    protected override void Awake()
    {
        tutorial = GetComponentInParent<TutorialBehaviour>(includeInactive: true);
        events.init.Invoke();
    }

    public virtual void Activate()
    {
        events.activate.Invoke();
        if (Logging)
        {
            Log.Info("Activate stage " + SceneObject.Name);
        }
        onActivate?.Invoke();
        IsActive = true;
    }

    public virtual void Complete()
    {
        events.complete.Invoke();
        if (Logging)
        {
            Log.Info("Complete stage " + SceneObject.Name);
        }
        IsActive = false;
        onComplete?.Invoke();
    }
}
