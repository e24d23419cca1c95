namespace CityDrive.Engine;

/// <summary>Alpha and interactivity for an element and everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
