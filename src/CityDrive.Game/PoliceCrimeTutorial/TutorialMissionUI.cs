using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>A mission display whose child objects are the stages of a tutorial mission, each a row of dialog pages.</summary>
public class TutorialMissionUI : MissionUI
{
    public TutorialMissionStage[] stages = Array.Empty<TutorialMissionStage>();

    /// <summary>The stage in progress; it stays on a finished stage until <see cref="NextStage"/>.</summary>
    public int CurrentStage { get; private set; }

    public TutorialMissionStage? Stage => CurrentStage >= 0 && CurrentStage < stages.Length ? stages[CurrentStage] : null;

    protected override void Awake()
    {
        base.Awake();
        stages = GetComponentsInChildren<TutorialMissionStage>(includeInactive: true);
        foreach (var stage in stages)
        {
            stage.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TutorialMissionStage.onTutorialStageComplete -= TutorialMissionStage_onTutorialStageComplete;
        TutorialMissionStage.onTutorialStageComplete += TutorialMissionStage_onTutorialStageComplete;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TutorialMissionStage.onTutorialStageComplete -= TutorialMissionStage_onTutorialStageComplete;
    }

    /// <summary>Whether the stage is one of this display's.</summary>
    public bool Owns(TutorialMissionStage stage) => Array.IndexOf(stages, stage) >= 0;

    /// <summary>Hides a finished stage of this display; other displays' stages are theirs to hide.</summary>
    protected virtual void TutorialMissionStage_onTutorialStageComplete(TutorialMissionStage stage)
    {
        if (Owns(stage) && stage.Exists())
        {
            stage.SceneObject.SetActive(false);
        }
    }

    public virtual void StartTutorial()
    {
        CurrentStage = 0;
        OpenStage();
    }

    public virtual void NextStage()
    {
        CurrentStage++;
        OpenStage();
    }

    private void OpenStage()
    {
        if (Stage is not { } stage || !stage.Exists())
        {
            return;
        }
        stage.SceneObject.SetActive(true);
        stage.StartStage();
    }
}
