using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A part that opens and closes with another one while in step with it (a window with its door).</summary>
public class InteractiveCarPartChild : InteractiveCarPart
{
    public InteractiveCarPart? parent;

    private InteractiveCarPart? listened;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (parent.Exists())
        {
            listened = parent;
            listened.onInteractionStateChanged += OnParentInteractionStateChanged;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listened is not null)
        {
            listened.onInteractionStateChanged -= OnParentInteractionStateChanged;
            listened = null;
        }
    }

    /// <summary>The parent announces its start before flipping: a child in the same state follows it.</summary>
    private void OnParentInteractionStateChanged(bool isOnInteraction)
    {
        if (isOnInteraction && listened is not null && IsOpened == listened.IsOpened)
        {
            Interact();
        }
    }
}
