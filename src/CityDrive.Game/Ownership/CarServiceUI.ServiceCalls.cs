/*
 * Lets the service drive the screen by category. Panels, buttons and refresh actions are looked up
 * in maps keyed by category. GetUI and GetButton throw when an entry is missing, while a missing
 * refresh action is ignored.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

// Called by the service: category panels and buttons shown, selected and refreshed.
public partial class CarServiceUI
{
    public void SetCategoryUIVisible(CarServiceCategory category, bool visible)
    {
        var panel = GetUI(category);
        if (panel.Exists())
        {
            panel.SetVisible(visible);
        }
    }

    /// <summary>
    /// Categories without dynamic colour return before the button lookup, so they need no mapped
    /// button here.
    /// </summary>
    public void SetCategoryButtonSelected(CarServiceCategory category, bool selected)
    {
        if (!category.dynamicButtonColor)
        {
            return;
        }
        var image = GetButton(category).GetComponent<Image>();
        if (image.Exists())
        {
            image.color = selected ? category.selectedButtonColor : category.defaultButtonColor;
        }
    }

    public void UpdateCategoryUI(CarServiceCategory category)
    {
        EnsureMaps();
        if (updateCategoryActionsMap.TryGetValue(category, out var refresh))
        {
            refresh();
        }
    }

    /// <summary>
    /// The apply button belongs to the active panel, so it is found again before
    /// UpdateServiceButton writes to it. With no active category or panel it becomes null and that
    /// call does nothing.
    /// </summary>
    public void UpdateCategory()
    {
        var active = service?.activeCategory;
        applyButton = active is not null && categoryUIMap.TryGetValue(active, out var panel)
            ? panel.GetComponentInChildren<ServiceApplyButton>(true)
            : null;
        UpdateCategories();
        UpdateServiceButton(true);
    }

    /// <summary>
    /// Applying can unlock the selected option, so its price and ad badges are worked out again.
    /// </summary>
    public void OnChangedApplied()
    {
        UpdateServiceButton(true);
        statsUI?.ResetCarStats();
    }

    public GUIGroup GetUI(CarServiceCategory category) =>
        categoryUIMap.TryGetValue(category, out var panel) ? panel : throw new InvalidOperationException("Cannot find UI for category " + category.Name);

    public Button GetButton(CarServiceCategory category) =>
        categoryButtonsMap.TryGetValue(category, out var button) ? button : throw new InvalidOperationException("Cannot find button for category " + category.Name);
}
