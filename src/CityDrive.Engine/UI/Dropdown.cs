namespace CityDrive.Engine;

/// <summary>
/// A drop-down list: options (text and picture), the chosen index and its caption. Choosing an
/// option, from code or by the player, raises <see cref="onValueChanged"/> when the index changes.
/// A click opens the list (its <see cref="template"/> is shown); choosing or <see cref="Hide"/> closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string text = string.Empty;
        public Sprite? image;
    }

    public List<OptionData> options = new();

    /// <summary>Shows the chosen option's text; optional.</summary>
    public Text? captionText;

    /// <summary>Shows the chosen option's picture; optional.</summary>
    public Image? captionImage;

    public ActionList<int> onValueChanged = new();

    /// <summary>The list shown while open; optional, kept inactive while closed.</summary>
    public RectTransform? template;

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded { get; private set; }

    private int current;

    /// <summary>The chosen index, kept inside the list (0 for an empty list).</summary>
    public int value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>Chooses an index without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public void AddOptions(IEnumerable<OptionData> added)
    {
        options.AddRange(added);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new OptionData(t)));

    public void AddOptions(IEnumerable<Sprite> images) => AddOptions(images.Select(i => new OptionData(string.Empty, i)));

    public void OnPointerClick(PointerEventData eventData) => Show();

    /// <summary>Opens the list while interactable.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded)
        {
            return;
        }
        IsExpanded = true;
        if (template.Exists())
        {
            template.SceneObject.SetActive(true);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (!IsExpanded)
        {
            return;
        }
        IsExpanded = false;
        if (template.Exists())
        {
            template.SceneObject.SetActive(false);
        }
    }

    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option into the caption.</summary>
    public void RefreshShownValue()
    {
        var option = current >= 0 && current < options.Count ? options[current] : null;
        if (captionText.Exists())
        {
            captionText.text = option?.text ?? string.Empty;
        }
        if (captionImage.Exists())
        {
            captionImage.sprite = option?.image;
            captionImage.Enabled = option?.image is not null;
        }
    }

    /// <summary>The player picks an entry, as a tap on the open list does.</summary>
    public void Choose(int index)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            value = index;
            Hide();
        }
    }

    private void Set(int index, bool notify)
    {
        int clamped = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        if (clamped == current)
        {
            return;
        }
        current = clamped;
        RefreshShownValue();
        if (notify)
        {
            onValueChanged.Invoke(current);
        }
    }
}
