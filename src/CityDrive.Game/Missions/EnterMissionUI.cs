/*
 * Fills and drives the dialog from which a mission is entered. A caller passes a configuration and
 * two callbacks to SetUI, which rewrites the fields that exist and rebinds both buttons, while
 * Show and Hide control visibility separately. While the mission is locked, UpdateLockText
 * refreshes the remaining time, and ResetEnterDialog swaps the lock panel for the enter panel. The
 * look found before the first fill is kept in defaultConfig, and OnDisable puts it back.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>
/// The enter dialog of a mission: name, description, presenter picture, reward and the start and
/// close buttons, or the remaining lock time while the mission is locked.
/// </summary>
public class EnterMissionUI : Behaviour
{
    public Canvas? root;
    public GUIGroup? rootGroup;
    public Text? missionNameText;
    public Image? girlImage;
    public Image? missionIconImage;
    public Text? missionDescriptionText;
    public Image? backgroundUp;
    public Image? backgroundLow;
    public GUIGroup? doubleReward;
    public SceneObject? money;
    public Text? reward;
    public Text? additionalText;
    public GUIGroup? additionalTextGroup;
    public GUIGroup? lockTimerUI;
    public GUIGroup? enterUI;
    public Text? lockTimerText;
    public Button? acceptButton;
    public Button? cancelButton;

    /// <summary>
    /// Captured once, by whichever of SetUI and OnDisable runs first, and then kept for the life of
    /// the component.
    /// </summary>
    public EnterMissionUIConfig? defaultConfig { get; private set; }

    /// <summary>The dialog is shown (its canvas on and its panel up).</summary>
    public bool IsOpen => (!root.Exists() || root.Enabled) && rootGroup.Exists() && rootGroup.IsShown;

    public void Show()
    {
        if (root.Exists())
        {
            // The canvas goes on before the panel is shown, because Hide switches it off.
            root.Enabled = true;
        }
        if (rootGroup.Exists())
        {
            rootGroup.Show();
        }
    }

    public void Hide()
    {
        if (rootGroup.Exists() && rootGroup.IsShown)
        {
            rootGroup.Hide();
        }
        // The delayed switch-off runs as a coroutine on this component, so it is only started
        // while the component is active and enabled.
        if (root.Exists() && SceneObject.ActiveInHierarchy && Enabled)
        {
            var canvas = root;
            CoroutineUtility.Do(this, () =>
            {
                // Show may have been called during the 0.4 seconds; the canvas then has to stay on
                // for the reopened dialog.
                if (!IsOpen)
                {
                    canvas.Enabled = false;
                }
            }, 0.4f);
        }
    }

    /// <summary>Fills the dialog from a configuration and binds its buttons.</summary>
    public void SetUI(EnterMissionUIConfig config, bool isDoubleReward, bool isLocked, Action? onEnter, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Must come before any field is written, otherwise the defaults would hold this mission's
        // icon and colours instead of the initial ones.
        defaultConfig ??= MakeDefaultConfig();
        SetText(missionNameText, config.nameID);
        SetText(missionDescriptionText, config.descriptionID);
        SetText(additionalText, config.additionalTextID);
        if (missionIconImage.Exists())
        {
            missionIconImage.sprite = config.missionImage.icon;
            missionIconImage.color = config.missionImage.color;
        }
        if (girlImage.Exists())
        {
            var presenter = config.girlImageData;
            var rect = girlImage.RectTransform;
            girlImage.sprite = presenter?.image;
            // A scale of -1 on X mirrors the picture. Without a presenter the sprite is cleared,
            // the scale is normal and X returns to 0; Y always keeps its laid-out value.
            girlImage.Transform.LocalScale = presenter is { flip: true } ? new Vector3(-1f, 1f, 1f) : Vector3.One;
            rect.anchoredPosition = new Vector2(presenter?.xPosition ?? 0f, rect.anchoredPosition.Y);
        }
        if (backgroundUp.Exists())
        {
            backgroundUp.color = config.backgroundColor;
        }
        if (backgroundLow.Exists())
        {
            backgroundLow.color = config.backgroundColor;
        }
        SetActive(doubleReward, isDoubleReward);
        SetActive(additionalTextGroup, config.hasAdditionalText);
        if (lockTimerUI.Exists())
        {
            // Exactly one of the lock and enter panels is made visible, so a dialog reused after a
            // locked mission does not keep the old state.
            lockTimerUI.SetVisibleInsant(isLocked);
        }
        if (enterUI.Exists())
        {
            enterUI.SetVisibleInsant(!isLocked);
        }
        if (reward.Exists())
        {
            reward.text = PlayerMoney.Format(config.reward);
        }
        if (money.Exists())
        {
            money.SetActive(!config.isHideMoney);
        }
        if (acceptButton.Exists())
        {
            // The dialog is reused, so the previous handlers must go; otherwise one click would
            // also run the callbacks of missions shown earlier.
            acceptButton.onClick.RemoveAllListeners();
            acceptButton.onClick.AddListener(() =>
            {
                // Disabled before the callback, so a second click cannot enter twice and the
                // callback may still enable the buttons again. The dialog is not hidden here; that
                // is left to onEnter.
                EnableButtons(false);
                onEnter?.Invoke();
            });
        }
        if (cancelButton.Exists())
        {
            cancelButton.onClick.RemoveAllListeners();
            cancelButton.onClick.AddListener(() =>
            {
                Hide();
                EnableButtons(false);
                onClose?.Invoke();
            });
        }
        // Undoes the disabling done by an earlier click, without which a refilled dialog could not
        // be used.
        EnableButtons(true);
    }

    /// <summary>The remaining lock time: "h:mm:ss" above an hour, else "m:ss".</summary>
    public void UpdateLockText(float timer)
    {
        if (lockTimerText.Exists())
        {
            lockTimerText.text = LockText(timer);
        }
    }

    /// <summary>
    /// Fractions are cut, not rounded, and negative time counts as zero. For 3725 seconds, hours is
    /// 1 and rest is 125, giving "1:02:05"; 59.9 gives "0:59". Exactly 3600 is not above the limit
    /// and reads "60:00".
    /// </summary>
    public static string LockText(float timer)
    {
        if (timer < 0f)
        {
            timer = 0f;
        }
        if (timer > 3600f)
        {
            int hours = (int)(timer / 3600f);
            float rest = timer % 3600f;
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", hours, (int)(rest / 60f), (int)(rest % 60f));
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)(timer / 60f), (int)(timer % 60f));
    }

    /// <summary>The lock ran out while the dialog was open: offer the start again.</summary>
    public void ResetEnterDialog()
    {
        // A closed dialog needs no change, since SetUI sets both panels from isLocked when it is
        // filled again.
        if (IsOpen)
        {
            if (lockTimerUI.Exists())
            {
                lockTimerUI.Hide();
            }
            if (enterUI.Exists())
            {
                enterUI.Show();
            }
        }
    }

    public void EnableButtons(bool enabled)
    {
        if (acceptButton.Exists())
        {
            acceptButton.interactable = enabled;
        }
        if (cancelButton.Exists())
        {
            cancelButton.interactable = enabled;
        }
    }

    protected override void OnDisable()
    {
        defaultConfig ??= MakeDefaultConfig();
        // Refilling with the defaults also replaces the button handlers, so the last mission's
        // callbacks are no longer held or called; the close button then only hides the dialog.
        SetUI(defaultConfig, false, false, null, Hide);
    }

    /// <summary>
    /// Reads the icon and the lower background as they are now, with white standing in for a
    /// missing image's colour. SetUI later applies that one background colour to both halves.
    /// </summary>
    private EnterMissionUIConfig MakeDefaultConfig() => new()
    {
        missionImage = new ImageData(missionIconImage?.sprite, missionIconImage?.color ?? Color.White),
        backgroundColor = backgroundLow?.color ?? Color.White,
    };

    private static void SetText(Text? field, string id)
    {
        if (field.Exists())
        {
            // An empty id blanks the field instead of being looked up, which also removes the text
            // of the mission shown before.
            field.text = string.IsNullOrEmpty(id) ? string.Empty : TextLocalization.Localize(id);
        }
    }

    private static void SetActive(GUIGroup? panel, bool active)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(active);
        }
    }
}
