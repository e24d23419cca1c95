using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The scene's toast popup: a title and a message shown for a time, given directly or by popup
/// kind. The static operations do nothing while no popup is enabled; nothing is queued.
/// </summary>
public class UIPopup : Behaviour
{
    public const float DEFAULT_TIME = 8f;
    public const float DEFAULT_FADE_TIME = 0.2f;

    public sealed class PopupConfig
    {
        public enum Type
        {
            OPEN_TRUNK = 0,
            TRUNK_FULL = 1,
            DISCONNECTED = 2,
            OPEN_OIL_TANK = 3,
            MISSION_UNAVAILABLE_WITHOUT_TRUNK = 4,
        }

        public Type type;
        public string title = string.Empty;
        public string message = string.Empty;

        /// <summary>Title and message are text ids to localize.</summary>
        public bool localized;
    }

    /// <summary>The popup's visible object; hidden when the popup is enabled, activated by <see cref="Show"/>.</summary>
    public RectTransform? popupTransform;
    public Text? title;
    public Text? message;
    public float defaultTime = DEFAULT_TIME;
    public float defaultFadeTime = DEFAULT_FADE_TIME;
    public PopupConfig[] popups = Array.Empty<PopupConfig>();
    public TimedPopup? timedPopup;

    static UIPopup()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>The enabled popup of the scene.</summary>
    public static UIPopup? Instance { get; private set; }

    public static void ShowPopup(string title, string message, bool localized, float time = DEFAULT_TIME, float fadeTime = DEFAULT_FADE_TIME)
    {
        var popup = Instance;
        if (popup.Exists() && popup.IsActiveAndEnabled)
        {
            popup.Show(title, message, localized, time, fadeTime);
        }
    }

    /// <summary>Shows every configured entry of the kind in turn, so the last entry's texts remain.</summary>
    public static void ShowPopup(PopupConfig.Type type, float time = DEFAULT_TIME, float fadeTime = DEFAULT_FADE_TIME)
    {
        var popup = Instance;
        if (!popup.Exists() || !popup.IsActiveAndEnabled)
        {
            return;
        }
        foreach (var config in popup.popups)
        {
            if (config is not null && config.type == type)
            {
                ShowPopup(config.title, config.message, config.localized, time, fadeTime);
            }
        }
    }

    public void Show(string title, string message, bool localized, float time, float fadeTime)
    {
        if (this.title is not null)
        {
            this.title.text = localized ? TextLocalization.Localize(title) : title;
        }
        if (this.message is not null)
        {
            this.message.text = localized ? TextLocalization.Localize(message) : message;
        }
        if (timedPopup is not null)
        {
            timedPopup.durationSeconds = time;
            timedPopup.fadeDuration = fadeTime;
        }
        popupTransform?.SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        Instance = this;
        timedPopup = GetComponentInChildren<TimedPopup>(includeInactive: true);
        popupTransform?.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
