namespace CityDrive.Engine;

/// <summary>
/// An on/off element: a click flips it while it is interactable. Setting <see cref="IsOn"/> to a
/// new value raises <see cref="onValueChanged"/>; <see cref="SetIsOnWithoutNotify"/> does not.
/// In a <see cref="ToggleGroup"/>, switching one on switches the others off, and the one that is
/// on cannot be clicked off unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The check mark shown while on.</summary>
    public Graphic? graphic;

    public ActionList<bool> onValueChanged = new();

    private bool isOn;
    private ToggleGroup? toggleGroup;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group it belongs to; setting it moves it from its old group.</summary>
    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value)
            {
                return;
            }
            toggleGroup?.UnregisterToggle(this);
            toggleGroup = value;
            if (value is not null)
            {
                value.RegisterToggle(this);
                if (isOn)
                {
                    // Joining while on: the group keeps only this one on.
                    value.NotifyToggleOn(this, sendCallback: true);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (isOn && toggleGroup is not null && !toggleGroup.allowSwitchOff)
        {
            return;
        }
        IsOn = !isOn;
    }

    internal void SetFromGroup(bool value)
    {
        if (isOn == value)
        {
            return;
        }
        isOn = value;
        ShowCheck();
        onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheck();
    }

    protected override void OnDestroy()
    {
        toggleGroup?.UnregisterToggle(this);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        isOn = value;
        if (value && toggleGroup is not null)
        {
            toggleGroup.NotifyToggleOn(this, notify);
        }
        ShowCheck();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowCheck()
    {
        if (graphic.Exists())
        {
            graphic.CrossFadeAlpha(isOn ? 1f : 0f, 0f, ignoreTimeScale: true);
        }
    }
}
