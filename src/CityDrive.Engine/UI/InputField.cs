namespace CityDrive.Engine;

/// <summary>
/// A one-line text entry. A click focuses it (the on-screen keyboard comes up); typed text
/// changes <see cref="text"/> and raises <see cref="onValueChanged"/>; submitting or leaving
/// raises <see cref="onEndEdit"/>; cancelling puts back the text the edit began with first.
/// Text set from code notifies a change but ends no edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Shows the text; optional.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty; optional.</summary>
    public Graphic? placeholder;

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit;

    public bool readOnly;

    /// <summary>Edits without the on-screen keyboard (a hardware keyboard or an editor field).</summary>
    public bool shouldHideMobileInput;

    public ActionList<string> onValueChanged = new();
    public ActionList<string> onEndEdit = new();
    public ActionList<string> onSubmit = new();

    private string current = string.Empty;
    private string editStart = string.Empty;
    private bool focused;

    public string text
    {
        get => current;
        set => Set(value, notify: true);
    }

    public bool isFocused => focused;

    /// <summary>True when the last edit ended by cancelling.</summary>
    public bool wasCanceled { get; private set; }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>Begins an edit: focus, and the keyboard unless hidden.</summary>
    public void ActivateInputField()
    {
        if (focused || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        focused = true;
        wasCanceled = false;
        editStart = current;
        if (!shouldHideMobileInput && !readOnly)
        {
            ScreenKeyboard.Open(this);
        }
    }

    /// <summary>The player types characters at the end of the text (while focused and not read-only).</summary>
    public void Type(string characters)
    {
        if (!focused || readOnly || string.IsNullOrEmpty(characters))
        {
            return;
        }
        Set(current + characters, notify: true);
    }

    /// <summary>The player erases the last character.</summary>
    public void Backspace()
    {
        if (focused && !readOnly && current.Length > 0)
        {
            Set(current[..^1], notify: true);
        }
    }

    /// <summary>The player confirms: the edit ends and <see cref="onSubmit"/> follows <see cref="onEndEdit"/>.</summary>
    public void Submit()
    {
        if (!focused)
        {
            return;
        }
        EndEdit();
        onSubmit.Invoke(current);
    }

    /// <summary>The player backs out: the text the edit began with comes back, then the edit ends.</summary>
    public void Cancel()
    {
        if (!focused)
        {
            return;
        }
        wasCanceled = true;
        Set(editStart, notify: true);
        EndEdit();
    }

    /// <summary>Focus leaves the field: the edit ends with the text as it is.</summary>
    public void DeactivateInputField()
    {
        if (focused)
        {
            EndEdit();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private void EndEdit()
    {
        focused = false;
        ScreenKeyboard.Close(this);
        onEndEdit.Invoke(current);
    }

    private void Set(string? value, bool notify)
    {
        value ??= string.Empty;
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }
        if (value == current)
        {
            return;
        }
        current = value;
        if (textComponent.Exists())
        {
            textComponent.text = value;
        }
        if (placeholder.Exists())
        {
            placeholder.Enabled = value.Length == 0;
        }
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }
}
