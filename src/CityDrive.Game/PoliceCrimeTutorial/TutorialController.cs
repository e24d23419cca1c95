using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A stage-list tutorial: one panel per stage with a next button on the overlay; the device back
/// key is blocked while it runs. Only the end of its list ends it.
/// </summary>
public class TutorialController : TutorialBehaviour
{
    public class Stage
    {
        public RectTransform? nextStageButton;
        public RectTransform? stageUI;
    }

    public Stage[] stages = Array.Empty<Stage>();
    public int currentStage;

    private readonly List<Button> nextButtons = new();
    private Action? completeStage;

    public override void StartTutorial()
    {
        base.StartTutorial();
        BackButton.IsActive = false;
        currentStage = 0;
        ShowCurrentOrComplete();
    }

    /// <summary>Ends the current panel and shows the next, or ends the tutorial after the last.</summary>
    public void CompleteStage()
    {
        if (currentStage < stages.Length)
        {
            DeactivateStage(stages[currentStage]);
        }
        currentStage++;
        ShowCurrentOrComplete();
    }

    /// <summary>Child stages ending, or none, do not end a stage list.</summary>
    public override void CompleteTutorial()
    {
    }

    private void ShowCurrentOrComplete()
    {
        if (currentStage < stages.Length)
        {
            ActivateStage(stages[currentStage]);
            return;
        }
        base.CompleteTutorial();
        if (canvas.Exists())
        {
            canvas!.HideTutorialUI();
        }
        BackButton.IsActive = true;
    }

    private void ActivateStage(Stage stage)
    {
        RemoveButtonHandlers();
        if (canvas.Exists())
        {
            canvas!.ClearCanvas();
            if (stage.nextStageButton.Exists())
            {
                canvas.ShowTutorialUI(stage.nextStageButton!);
                completeStage ??= CompleteStage;
                // One handler per button (a marker's button is among them), so one press completes one stage.
                foreach (var button in canvas.overlayTransform!.SceneObject.GetComponentsInChildren<Button>())
                {
                    if (!nextButtons.Contains(button))
                    {
                        button.onClick.AddListener(completeStage);
                        nextButtons.Add(button);
                    }
                }
            }
            else
            {
                canvas.ShowTutorialUI(Array.Empty<SceneObject>());
            }
        }
        if (stage.stageUI.Exists())
        {
            stage.stageUI!.SceneObject.SetActive(true);
        }
    }

    private void DeactivateStage(Stage stage)
    {
        RemoveButtonHandlers();
        if (stage.stageUI.Exists())
        {
            stage.stageUI!.SceneObject.SetActive(false);
        }
    }

    private void RemoveButtonHandlers()
    {
        if (completeStage is not null)
        {
            foreach (var button in nextButtons)
            {
                button.onClick.RemoveListener(completeStage);
            }
        }
        nextButtons.Clear();
    }
}
