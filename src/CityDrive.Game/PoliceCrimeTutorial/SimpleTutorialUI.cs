using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A one-shot tutorial popup: opened the first time the player meets a feature, then never again
/// for that saved game. It tells its listeners when it was marked viewed and whenever it closes.
/// </summary>
public class SimpleTutorialUI : Behaviour
{
    /// <summary>Saved-game key of the viewed flag (int, 1 = viewed).</summary>
    public string id = string.Empty;

    public AudioClip? showClip;

    /// <summary>While open, game time slows toward a stop and the sound fades with it.</summary>
    public bool pause;

    /// <summary>Fired each time the popup opens.</summary>
    public ActionList onViewed = new();

    private GUIGroup? group;

    static SimpleTutorialUI()
    {
        ProcessState.Register(() =>
        {
            onTutorialViewed = null;
            onTutorialClosed = null;
        });
    }

    public static event Action<SimpleTutorialUI>? onTutorialViewed;

    /// <summary>Raised whenever a popup closes (its object is disabled).</summary>
    public static event Action<SimpleTutorialUI>? onTutorialClosed;

    public bool IsViewed
    {
        get => GameData.GetInt(id) == 1;
        set => GameData.SetInt(id, value ? 1 : 0);
    }

    /// <summary>Opens the popup unless it was viewed, and marks it viewed.</summary>
    public void Show()
    {
        if (IsViewed)
        {
            return;
        }
        ForceShow();
        MarkViewed();
    }

    /// <summary>Opens the popup whatever the flag says; does not mark it viewed.</summary>
    public void ForceShow()
    {
        group ??= GetComponent<GUIGroup>();
        if (group.Exists())
        {
            group.Show();
        }
        else
        {
            SceneObject.SetActive(true);
        }
        GlobalAudioSystem.PlayGuiSound(showClip, 1f);
        onViewed.Invoke();
    }

    public void MarkViewed()
    {
        IsViewed = true;
        onTutorialViewed?.Invoke(this);
    }

    /// <summary>Closes the popup.</summary>
    public void Hide() => SceneObject.SetActive(false);

    protected override void Update()
    {
        if (!pause)
        {
            return;
        }
        // The scaled frame time shrinks with the scale, so time slows toward a stop without reaching it.
        float scale = Math.Max(0f, Time.TimeScale - 3f * Time.DeltaTime);
        Time.TimeScale = scale;
        AudioListener.Volume = scale;
    }

    protected override void OnDisable()
    {
        // However the popup is closed, the game must not stay slowed and muted.
        if (pause)
        {
            Time.TimeScale = 1f;
            AudioListener.Volume = 1f;
        }
        onTutorialClosed?.Invoke(this);
    }
}
