namespace CityDrive.Engine;

/// <summary>A pressable element whose click runs its action list while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public ActionList onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
