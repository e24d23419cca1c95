using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A screen tutorial: walks the player through its child stages once, in order, and remembers in
/// the saved game that it was viewed. It can wait for another tutorial by its tag, or for the
/// previous one of a chain.
/// </summary>
public class TutorialBehaviour : Behaviour
{
    public const int STAGE_UNDEFINED = -1;

    public StageEvents events = new();

    /// <summary>Saved-game key of the viewed flag (int, 1 = viewed).</summary>
    public string prefsTag = "tutorial";

    public bool logStates;
    public bool runOnStart;
    public bool depended;
    public string dependedTutorialId = string.Empty;
    public bool hyerarhycal;
    public TutorialBehaviour? previous;

    public TutorialCanvas? canvas;
    public TutorialStage[] tutorialStages = Array.Empty<TutorialStage>();
    public int currentStageIndex = STAGE_UNDEFINED;

    private TutorialStage? subscribed;

    public bool IsActive { get; protected set; }

    public bool IsViewed
    {
        get => GameData.GetInt(prefsTag) == 1;
        set => GameData.SetInt(prefsTag, value ? 1 : 0);
    }

    public int StagesCount => tutorialStages.Length;

    public TutorialStage? Current => currentStageIndex >= 0 && currentStageIndex < tutorialStages.Length ? tutorialStages[currentStageIndex] : null;

    /// <summary>Not viewed yet, and what it waits for is viewed: the previous one of its chain, or the tutorial it depends on.</summary>
    public bool NeedToStart
    {
        get
        {
            if (IsViewed)
            {
                return false;
            }
            // A chained tutorial waits only for a previous one it has; the first of a chain has none.
            if (hyerarhycal && previous.Exists() && !previous!.IsViewed)
            {
                return false;
            }
            if (depended)
            {
                return IsTutorialViewed(dependedTutorialId);
            }
            return true;
        }
    }

    private bool IsActiveBelowTutorial(TutorialStage stage)
    {
        for (var t = stage.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
            if (t == Transform)
            {
                break;
            }
        }
        return stage.Enabled;
    }

    public static bool IsTutorialViewed(string id) => GameData.GetInt(id) == 1;

    protected override void Awake()
    {
        canvas = World.FindObjectOfType<TutorialCanvas>(includeInactive: true);
        // Active stages by their own flags: children may not have taken their activity yet while this wakes.
        tutorialStages = GetComponentsInChildren<TutorialStage>(includeInactive: true).Where(IsActiveBelowTutorial).ToArray();
        events.init.Invoke();
    }

    protected override void Start()
    {
        if (runOnStart && NeedToStart)
        {
            StartTutorial();
        }
    }

    /// <summary>Runs the stages from the first, whatever the saved flags say.</summary>
    public virtual void StartTutorial()
    {
        IsActive = true;
        events.activate.Invoke();
        if (tutorialStages.Length == 0)
        {
            CompleteTutorial();
            return;
        }
        SelectStage(0);
    }

    /// <summary>Marks the tutorial viewed (it reaches storage with the next save) and raises its completion.</summary>
    public virtual void CompleteTutorial()
    {
        IsActive = false;
        IsViewed = true;
        events.complete.Invoke();
    }

    private void SelectStage(int index)
    {
        Unsubscribe();
        currentStageIndex = index;
        var stage = tutorialStages[index];
        subscribed = stage;
        stage.onActivate += OnStageActivate;
        stage.onComplete += OnStageComplete;
        stage.Activate();
    }

    private void OnStageActivate()
    {
    }

    private void OnStageComplete()
    {
        Unsubscribe();
        if (currentStageIndex + 1 < tutorialStages.Length)
        {
            SelectStage(currentStageIndex + 1);
        }
        else
        {
            CompleteTutorial();
        }
    }

    private void Unsubscribe()
    {
        if (subscribed is null)
        {
            return;
        }
        subscribed.onActivate -= OnStageActivate;
        subscribed.onComplete -= OnStageComplete;
        subscribed = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}
