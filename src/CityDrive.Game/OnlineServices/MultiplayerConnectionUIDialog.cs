using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The connection settings asked for before going online: the nickname, public free ride or a
/// private room with its key, and the room language. Edits change the dialog's record at once;
/// accepting stores it and reports it to whoever opened the dialog, cancelling reports a refusal
/// and stores nothing. A private room without a key is not accepted.
/// </summary>
public class MultiplayerConnectionUIDialog : Behaviour
{
    public const string KEY_REQUIRED_MESSAGE = "notification_private_key_required";

    public sealed class RoomModeConfig
    {
        public string mode = string.Empty;
        public bool isPrivate;
        public string textKey = string.Empty;
    }

    public sealed class LanguageConfig
    {
        public string languageName = string.Empty;
        public string textKey = string.Empty;
    }

    public GUIGroup? ui;
    public InputField? nicknameField;
    public InputField? customRoomKeyField;
    public ToggleGroup? modeToggleGroup;
    public ToggleGroup? languageToggleGroup;
    public SceneObject? privateRoomSettings;

    /// <summary>One list item (a <see cref="ToggleTemplate"/>: a label and a toggle), made for every mode and language.</summary>
    public ObjectTemplate? toggleTemplate;

    /// <summary>Shown under the key field while a private room has no key; optional.</summary>
    public SceneObject? keyRequiredHint;

    public RoomModeConfig[] roomModes =
    {
        new() { mode = "free_ride", isPrivate = false, textKey = "label_free_ride" },
        new() { mode = string.Empty, isPrivate = true, textKey = "label_private_room" },
    };

    public LanguageConfig[] roomLanguages =
    {
        new() { languageName = VantorConnectionConfig.LANGUAGE_ALL, textKey = "label_all_languages" },
        new() { languageName = VantorConnectionConfig.LANGUAGE_SYSTEM, textKey = "label_system_language" },
    };

    private readonly Dictionary<Text, string> labels = new();
    private Action<Language>? relabel;
    private TextLocalizationManager? localization;
    private bool built;

    public VantorConnectionConfig connectionConfig { get; private set; } = new();

    /// <summary>Called once with the result of the opening; cleared after use.</summary>
    public Action<bool, VantorConnectionConfig>? onDialogResult { get; private set; }

    public bool IsOpen => ui.Exists() && ui.IsShown;

    protected override void Awake()
    {
        if (nicknameField.Exists())
        {
            nicknameField.onValueChanged.AddListener(OnNicknameChanged);
        }
        if (customRoomKeyField.Exists())
        {
            customRoomKeyField.onValueChanged.AddListener(OnCustomNicknameChanged);
        }
        SetActive(privateRoomSettings, false);
        SetActive(keyRequiredHint, false);
    }

    protected override void Start() => Build();

    protected override void OnDestroy()
    {
        if (localization.Exists() && relabel is not null)
        {
            localization.onLanguageUpdated.RemoveListener(relabel);
        }
    }

    public void Show(Action<bool, VantorConnectionConfig>? callback)
    {
        Build();
        onDialogResult = callback;
        SetActive(keyRequiredHint, false);
        if (ui.Exists())
        {
            ui.Show();
        }
        if (nicknameField.Exists())
        {
            nicknameField.text = connectionConfig.nickname;
        }
        if (customRoomKeyField.Exists())
        {
            customRoomKeyField.text = connectionConfig.customKey;
        }
    }

    /// <summary>The accept button: stores the record and reports success, unless a private room lacks its key.</summary>
    public void OnEnterNicknameButtonPressed()
    {
        if (connectionConfig.IsPrivateKeyMissing())
        {
            SetActive(keyRequiredHint, true);
            UIPopup.ShowPopup("label_private_room", KEY_REQUIRED_MESSAGE, true);
            return;
        }
        Hide();
        var callback = onDialogResult;
        onDialogResult = null;
        GameState.ConnectionConfig = connectionConfig;
        callback?.Invoke(true, connectionConfig);
    }

    /// <summary>The cancel button: reports a refusal; the edits stay in the dialog but are not stored.</summary>
    public void Cancel()
    {
        Hide();
        var callback = onDialogResult;
        onDialogResult = null;
        callback?.Invoke(false, connectionConfig);
    }

    public void Hide()
    {
        if (ui.Exists())
        {
            ui.Hide();
        }
    }

    public void OnNicknameChanged(string nickname) => connectionConfig.nickname = nickname ?? string.Empty;

    /// <summary>The key field's edits (the private room's key).</summary>
    public void OnCustomNicknameChanged(string key)
    {
        connectionConfig.customKey = key ?? string.Empty;
        if (!connectionConfig.IsPrivateKeyMissing())
        {
            SetActive(keyRequiredHint, false);
        }
    }

    public void OnRoomModeChanged(RoomModeConfig mode)
    {
        connectionConfig.isPrivateRoom = mode.isPrivate;
        // The private mode has no value of its own: the key stands in for it.
        connectionConfig.roomMode = mode.isPrivate ? string.Empty : mode.mode;
        SetActive(privateRoomSettings, mode.isPrivate);
    }

    public void OnRoomLanguageChanged(LanguageConfig language) => connectionConfig.roomLanguage = language.languageName;

    /// <summary>Reads the stored settings and makes one toggle per mode and per language, once.</summary>
    private void Build()
    {
        if (built)
        {
            return;
        }
        built = true;
        connectionConfig = GameState.ConnectionConfig;
        foreach (var mode in roomModes)
        {
            bool on = connectionConfig.isPrivateRoom ? mode.isPrivate : !mode.isPrivate && connectionConfig.roomMode == mode.mode;
            var toggle = MakeToggle(modeToggleGroup, mode.textKey, on);
            var chosen = mode;
            toggle?.onValueChanged.AddListener(isOn =>
            {
                if (isOn)
                {
                    OnRoomModeChanged(chosen);
                }
            });
        }
        SetActive(privateRoomSettings, connectionConfig.isPrivateRoom);
        foreach (var language in roomLanguages)
        {
            var toggle = MakeToggle(languageToggleGroup, language.textKey, connectionConfig.roomLanguage == language.languageName);
            var chosen = language;
            toggle?.onValueChanged.AddListener(isOn =>
            {
                if (isOn)
                {
                    OnRoomLanguageChanged(chosen);
                }
            });
        }
        localization = TextLocalizationManager.Instance;
        if (localization.Exists())
        {
            relabel = _ => Relabel();
            localization.onLanguageUpdated.AddListener(relabel);
        }
    }

    private Toggle? MakeToggle(ToggleGroup? group, string textKey, bool on)
    {
        if (toggleTemplate is null || !group.Exists())
        {
            return null;
        }
        var item = World.Instantiate(toggleTemplate, group.Transform);
        item.Name = textKey;
        item.SetActive(true);
        var template = item.GetComponent<ToggleTemplate>();
        if (template?.text is { } label)
        {
            labels[label] = textKey;
            label.text = TextLocalization.Localize(textKey);
        }
        var toggle = template?.toggle;
        if (toggle is null)
        {
            return null;
        }
        toggle.SetIsOnWithoutNotify(on);
        toggle.group = group;
        return toggle;
    }

    private void Relabel()
    {
        foreach (var (label, id) in labels)
        {
            if (label.Exists())
            {
                label.text = TextLocalization.Localize(id);
            }
        }
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.Exists())
        {
            obj.SetActive(active);
        }
    }
}
