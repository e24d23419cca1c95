/*
 * Fills the active category's existing tiles from a list of options and wires each tile's click to
 * a setter. CreateBaseConfigs reuses the tiles found in the panel, so each pass resets visibility,
 * locks, price, colour and listener. The setters can trigger another pass through the category
 * refresh, which is how a selection becomes visible. The small helpers below cover clamped lookup,
 * scrolling and the paint button, and other parts of the screen share them.
 */
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// Option tiles: one tile per option with its lock, price and selection, and the scroll to it.
public partial class CarServiceUI
{
    /// <summary>Fills the active panel's tiles from an option list.</summary>
    public void CreateBaseConfigs<T>(List<T> options, Action<int> click, int selectedIndex, int currentIndex,
        bool lockNextWhileUnlockPrev, int defaultIndex, bool useSlider) where T : BaseConfig
    {
        var active = service?.activeCategory;
        if (active is null || !car.Exists())
        {
            return;
        }
        var panel = GetUI(active);
        var tiles = panel.GetComponentsInChildren<ServiceButton>(true);
        var scroll = panel.GetComponentInChildren<ScrollRect>(true);
        // Scrolls only for lists unlocked in order, and only while the previewed option equals the
        // saved one, so browsing other options does not move the list. Index 2 of 4 gives a target
        // of 0.5.
        if (scroll.Exists() && currentIndex == selectedIndex && lockNextWhileUnlockPrev && options.Count > 0)
        {
            StartRoutine(MoveScroll(scroll, (float)selectedIndex / options.Count));
        }
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            // Surplus tiles are hidden, while options beyond the number of tiles are not shown,
            // since no tiles are created here.
            if (i >= options.Count)
            {
                tile.SceneObject.SetActive(false);
                continue;
            }
            var option = options[i];
            tile.SceneObject.SetActive(true);
            // Written before IsConfigUnlocked is asked about this option. A defaultIndex of -1
            // marks no option as default.
            option.IsDefaultConfig = i == defaultIndex;
            bool isCurrent = i == currentIndex;
            bool unlocked = car.IsConfigUnlocked(option);
            bool secondary = option.SecondaryUnlocked;
            // The first option has no predecessor and counts as free to take. If 0 is unlocked but
            // 1 is not, tile 1 can be picked and tile 2 is locked by its predecessor.
            bool previous = i == 0 || car.IsConfigUnlocked(options[i - 1]);
            bool lockedByPrevious = lockNextWhileUnlockPrev && !previous;
            if (tile.locked.Exists())
            {
                tile.locked.SetActive(!secondary || lockedByPrevious);
            }
            if (tile.button.Exists())
            {
                tile.button.interactable = secondary && !lockedByPrevious;
            }
            if (tile.lockedText.Exists())
            {
                // The predecessor lock takes priority over the option's own text. After that, a
                // MISSION lock shows its custom text if it has one, otherwise the formatted
                // mission name; other locks show nothing.
                tile.lockedText.text = lockedByPrevious ? TextLocalization.Localize(performanceItemLockText)
                    : option.secondaryLock == LockType.MISSION
                        ? !string.IsNullOrEmpty(option.customLockId) ? TextLocalization.Localize(option.customLockId)
                            : string.Format(TextLocalization.Localize(formatCompleteMission), TextLocalization.Localize(option.missionId))
                        : string.Empty;
            }
            // The saved option is already on the car, so it is shown as free whatever its lock
            // says.
            if (isCurrent)
            {
                tile.ad.SetActive(false);
                tile.money.SetActive(false);
                tile.free.SetActive(true);
            }
            else
            {
                tile.ad.SetActive(!unlocked && option.primaryLock == LockType.AD && secondary);
                tile.money.SetActive(!unlocked && option.primaryLock == LockType.MONEY && secondary);
                tile.free.SetActive(IsNone(option.primaryLock) || (secondary && unlocked));
            }
            if (tile.image.Exists())
            {
                tile.image.sprite = option.Icon;
                tile.image.color = option.IconColor;
            }
            if (tile.money.text.Exists())
            {
                tile.money.text.text = PlayerMoney.Format(option.Price);
            }
            var background = tile.button.Exists() ? tile.button.GetComponent<Image>() : null;
            if (background.Exists())
            {
                // selectedIndex is the option being previewed and currentIndex the saved one, so
                // the two colour fields are applied the opposite way round from the index names.
                // When both indexes match, the preview colour wins.
                background.color = i == selectedIndex ? currentButttonColor : i == currentIndex ? selectedButtonColor : defaultButtonColor;
            }
            if (tile.button.Exists())
            {
                // A for loop has one shared i, so without this copy each click would pass the
                // value i had after the loop ended.
                int index = i;
                // Tiles are reused between passes; leftover listeners would run earlier setters on
                // the same click.
                tile.button.onClick.RemoveAllListeners();
                tile.button.onClick.AddListener(() =>
                {
                    try
                    {
                        click(index);
                    }
                    catch (Exception ex)
                    {
                        AnalyticsManager.ReportError(ex);
                        throw;
                    }
                    // Must follow click, because the setters enable the apply button themselves.
                    // This call turns it off again when the tile was the saved option. An
                    // exception is reported and rethrown, so this step is then skipped.
                    UpdateServiceButton(!isCurrent);
                });
            }
        }
        var slider = panel.GetComponentInChildren<Slider>(true);
        if (slider.Exists() && !useSlider)
        {
            slider.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Any value outside the five listed counts as having no lock.
    /// </summary>
    private static bool IsNone(LockType type) =>
        type is not (LockType.MONEY or LockType.AD or LockType.MISSION or LockType.SOCIAL or LockType.LOCKED_ALWAYS);

    /// <summary>
    /// Each frame moves from the position already reached by a growing fraction, so the gap closes
    /// faster than in a linear move. At half the time, that frame alone covers half of the
    /// remaining distance.
    /// </summary>
    private System.Collections.IEnumerator MoveScroll(ScrollRect scroll, float target)
    {
        float elapsed = 0f;
        while (elapsed <= SLIDER_MOVE_TIME)
        {
            scroll.horizontalNormalizedPosition = Maths.Lerp(scroll.horizontalNormalizedPosition, target, elapsed / SLIDER_MOVE_TIME);
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    /// <summary>
    /// An out-of-range index is clamped: with four entries, -1 gives the first and 9 the last. An
    /// empty list gives null.
    /// </summary>
    private static BaseConfig? At<T>(List<T> list, int index) where T : BaseConfig =>
        list.Count > 0 ? list[Maths.Clamp(index, 0, list.Count - 1)] : null;

    private void SetPaintButton(bool visible)
    {
        var paint = uiHolder?.basicCategoryPaintingButton;
        if (paint.Exists())
        {
            paint.SceneObject.SetActive(visible);
        }
    }

    /// <summary>
    /// A missing config, option or material settings counts as colorable, so the paint button is
    /// hidden only by an explicit false.
    /// </summary>
    private bool PaintColorable(int index)
    {
        var option = Config is { } c && c.chasisMaterialConfigs.Count > 0 ? c.chasisMaterialConfigs[Maths.Clamp(index, 0, c.chasisMaterialConfigs.Count - 1)] : null;
        return option?.materialSettings?.colorable ?? true;
    }
}
