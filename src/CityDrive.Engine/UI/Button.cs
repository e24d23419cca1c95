namespace CityDrive.Engine;

/// <summary>A pressable element whose click runs its action list while it is interactable.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public bool interactable = true;
    public ActionList onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && interactable)
        {
            onClick.Invoke();
        }
    }
}
