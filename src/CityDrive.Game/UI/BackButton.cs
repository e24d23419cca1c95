using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// A button the device back key clicks. Of all back buttons enabled at the time only the one
/// enabled last reacts, so the topmost dialog closes first.
/// </summary>
public class BackButton : MobileBehaviour
{
    /// <summary>Seconds of game time a protected button stays non-interactable.</summary>
    public const float CLICK_PROTECTION_TIME = 1f;

    static BackButton()
    {
        ProcessState.Register(() =>
        {
            IsActive = true;
            backButtons.Clear();
        });
    }

    /// <summary>The back key reaches back buttons only while this is set (tutorials clear it).</summary>
    public static bool IsActive = true;

    /// <summary>The enabled back buttons in the order they were last enabled.</summary>
    public static readonly List<BackButton> backButtons = new();

    protected override void OnEnable()
    {
        if (!backButtons.Contains(this))
        {
            backButtons.Add(this);
        }
    }

    protected override void OnDisable() => backButtons.Remove(this);

    public override void OnBackPressed()
    {
        if (!IsActive || backButtons.Count == 0 || backButtons[^1] != this)
        {
            return;
        }
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.ErrorFormat("Back button {0} has no button to click.", SceneObject.Name);
            return;
        }
        button.onClick.Invoke();
    }

    /// <summary>
    /// Makes the button non-interactable for a second of game time. The re-enabling runs on the
    /// routine host that outlives scenes, so it completes even when this object goes inactive.
    /// </summary>
    public void ClickProtection()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            return;
        }
        button.interactable = false;
        CoroutineUtility.Do(PersistentRoutines.Host, () =>
        {
            if (button.Exists())
            {
                button.interactable = true;
            }
        }, CLICK_PROTECTION_TIME);
    }
}
