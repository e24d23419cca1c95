using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>One stage of a tutorial mission's display: a row of dialog pages read one after another.</summary>
public class TutorialMissionStage : Behaviour
{
    public TutorialMissionDialog[] dialogs = Array.Empty<TutorialMissionDialog>();

    static TutorialMissionStage()
    {
        ProcessState.Register(() =>
        {
            onTutorialStageStart = null;
            onTutorialStageComplete = null;
        });
    }

    public static event Action<TutorialMissionStage>? onTutorialStageStart;

    /// <summary>Raised when the last page of a stage was read.</summary>
    public static event Action<TutorialMissionStage>? onTutorialStageComplete;

    public event Action<TutorialMissionStage, int>? onCurrentDialogChanged;

    public int Current { get; private set; }

    /// <summary>Between the stage's start and the end of its last page.</summary>
    public bool IsRunning { get; private set; }

    public TutorialMissionDialog? CurrentDialog => Current >= 0 && Current < dialogs.Length ? dialogs[Current] : null;

    protected override void Awake()
    {
        dialogs = GetComponentsInChildren<TutorialMissionDialog>(includeInactive: true);
        foreach (var dialog in dialogs)
        {
            dialog.SceneObject.SetActive(false);
        }
    }

    public void StartStage()
    {
        Current = 0;
        IsRunning = true;
        if (dialogs.Length > 0)
        {
            dialogs[0].SceneObject.SetActive(true);
        }
        onTutorialStageStart?.Invoke(this);
    }

    /// <summary>Turns to the next page, or completes the stage after its last page.</summary>
    public void Next()
    {
        // A stage that is not running has nothing to turn: a late press must not complete it again.
        if (!IsRunning)
        {
            return;
        }
        if (CurrentDialog is { } page)
        {
            page.SceneObject.SetActive(false);
        }
        if (Current + 1 < dialogs.Length)
        {
            Current++;
            dialogs[Current].SceneObject.SetActive(true);
            onCurrentDialogChanged?.Invoke(this, Current);
            return;
        }
        IsRunning = false;
        onTutorialStageComplete?.Invoke(this);
    }
}
