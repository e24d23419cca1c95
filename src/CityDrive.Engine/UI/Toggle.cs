namespace CityDrive.Engine;

/// <summary>
/// An on/off element: a click flips it while it is interactable. Setting <see cref="IsOn"/> to a
/// new value raises <see cref="onValueChanged"/>; <see cref="SetIsOnWithoutNotify"/> does not.
/// </summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    public bool interactable = true;

    /// <summary>The background drawn behind the check mark.</summary>
    public Graphic? targetGraphic;

    /// <summary>The check mark shown while on.</summary>
    public Graphic? graphic;

    public ActionList<bool> onValueChanged = new();

    private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && interactable)
        {
            IsOn = !isOn;
        }
    }
}
