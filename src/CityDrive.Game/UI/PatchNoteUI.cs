/*
 * Compares the saved version with the running one when the component awakes, and opens a paged
 * panel if the notes are due. Awake runs CheckVersion, which asks IsDue and then calls Activate.
 * Activate and ChangePage only move currentConfig and leave the drawing to RefreshUI, which picks
 * the layout from the type of the page's config: small images, one big image or text. Widgets are
 * checked before use, so one that is not assigned is skipped.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>The update notes, shown once after an update that raised the major or minor version.</summary>
public class PatchNoteUI : Behaviour
{
    public const string PAGE_FORMAT = "{0}/{1}";
    public const string SAVE = "last_update_version";

    public GUIGroup? content;
    public Text? versionText;
    public Text? headerText;
    public Button? nextButton;
    public Button? previousButton;
    public SceneObject? imageElementsHolder;
    public List<PatchNoteUIElement> UIElements = new();
    public SceneObject? textElementsHolder;
    public Text? textElement;
    public SceneObject? bigImagesHolder;
    public PatchNoteUIElement? bigImageUIElements;
    public List<PatchNoteConfig> patchNoteConfigs = new();
    public Text? pageText;
    /// <summary>
    /// Zero-based page index. ChangePage may step it out of range for a moment; RefreshUI clamps it
    /// before it is used.
    /// </summary>
    public int currentConfig;

    protected override void Awake()
    {
        if (versionText.Exists())
        {
            versionText.text = Platform.Version;
        }
        CheckVersion();
    }

    /// <summary>Stores the application version and shows the notes when they are due.</summary>
    public void CheckVersion()
    {
        // The old value has to be read before SetString replaces it. The new one is saved even
        // when nothing is shown, so a player without a car does not get the same version's notes
        // later.
        string? stored = GameData.GetString(SAVE);
        string current = Platform.Version;
        GameData.SetString(SAVE, current);
        GameData.Save();
        if (IsDue(stored, current))
        {
            Activate();
        }
    }

    /// <summary>
    /// Due for a player who has a car when the major number grew, or the minor number under the
    /// same major. Versions not of the form major.minor.patch compare as text, so the notes of
    /// such a version appear once, not at every launch.
    /// </summary>
    public static bool IsDue(string? stored, string current)
    {
        if (string.IsNullOrEmpty(GameState.CurrentCar))
        {
            return false;
        }
        // With no stored version the parsing is skipped and the text comparison below decides;
        // null differs from the current version, so the notes are due.
        if (stored is not null && TryParse(stored, out var last) && TryParse(current, out var now))
        {
            // From 1.4.2, both 1.5.0 and 2.0.0 are due, while 1.4.9 and a step back to 1.3.0 are
            // not.
            return now.major > last.major || (now.major == last.major && now.minor > last.minor);
        }
        return !string.Equals(stored, current, StringComparison.Ordinal);
    }

    public void Activate()
    {
        currentConfig = 0;
        RefreshUI();
        if (content.Exists())
        {
            content.Show();
        }
    }

    public void ChangePage(bool isForward)
    {
        currentConfig += isForward ? 1 : -1;
        RefreshUI();
    }

    public void RefreshUI()
    {
        int pages = patchNoteConfigs.Count;
        // The inner Max keeps the upper bound at 0 when there are no pages; Math.Clamp throws if
        // its maximum is below its minimum.
        currentConfig = Math.Clamp(currentConfig, 0, Math.Max(pages - 1, 0));
        if (pageText.Exists())
        {
            pageText.text = string.Format(CultureInfo.InvariantCulture, PAGE_FORMAT, currentConfig + 1, pages);
        }
        var page = pages > 0 ? patchNoteConfigs[currentConfig] : null;
        if (headerText.Exists())
        {
            headerText.text = page?.Header ?? string.Empty;
        }
        switch (page)
        {
            case ImagePatchNoteBaseConfig images:
                SetActive(imageElementsHolder, !images.useBigImage);
                SetActive(bigImagesHolder, images.useBigImage);
                SetActive(textElementsHolder, false);
                var values = images.Values;
                if (images.useBigImage)
                {
                    if (bigImageUIElements.Exists() && values.Length > 0)
                    {
                        bigImageUIElements.Set(values[0]);
                    }
                }
                else
                {
                    for (int i = 0; i < UIElements.Count; i++)
                    {
                        if (!UIElements[i].Exists())
                        {
                            continue;
                        }
                        // Slots and values are paired by index: with four slots and two values,
                        // slots 0 and 1 are filled and 2 and 3 hidden. Values beyond the last slot
                        // are not shown.
                        bool shown = i < values.Length;
                        UIElements[i].SceneObject.SetActive(shown);
                        if (shown)
                        {
                            UIElements[i].Set(values[i]);
                        }
                    }
                }
                break;
            case TextPatchNoteConfig text:
                SetActive(imageElementsHolder, false);
                SetActive(bigImagesHolder, false);
                SetActive(textElementsHolder, true);
                if (textElement.Exists())
                {
                    textElement.text = text.Text;
                }
                break;
            default:
                SetActive(imageElementsHolder, false);
                SetActive(textElementsHolder, false);
                break;
        }
        if (previousButton.Exists())
        {
            previousButton.SceneObject.SetActive(currentConfig > 0);
        }
        // Hidden on the last page, and also with no pages, where 0 < -1 is false.
        if (nextButton.Exists())
        {
            nextButton.SceneObject.SetActive(currentConfig < pages - 1);
        }
    }

    /// <summary>
    /// Turns the parser's format failures into false so that IsDue can fall back to comparing text;
    /// other exceptions still reach the caller.
    /// </summary>
    private static bool TryParse(string text, out VersionUtility.Version version)
    {
        try
        {
            version = VersionUtility.FromString(text);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Log.ErrorFormat("Wrond version format. {0}", ex.Message);
            version = default;
            return false;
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
