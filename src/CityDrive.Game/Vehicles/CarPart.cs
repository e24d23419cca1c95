using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// Marks one typed part of a car and relays the open and close notifications of the animated part
/// on the same object: the coming state when an interaction starts, the reached state when it finishes.
/// A part without an animated part (the chassis) relays nothing.
/// </summary>
public class CarPart : Behaviour
{
    public CarPartType type;

    private InteractiveCarPart? interactive;
    private InteractiveCarPart? listened;

    /// <summary>The part is about to change: (part, true when it is about to open).</summary>
    public event Action<CarPart, bool>? onBeginOpenStateChange;

    /// <summary>The part has finished opening or closing: (part, opened).</summary>
    public event Action<CarPart, bool>? onOpenStateChanged;

    public InteractiveCarPart? Interactive => interactive;

    public bool IsOpened { get; set; }

    protected override void Awake()
    {
        interactive = GetComponent<InteractiveCarPart>();
    }

    protected override void OnEnable()
    {
        if (interactive.Exists())
        {
            listened = interactive;
            listened.onInteractionStateChanged += OnInteractionStateChanged;
        }
    }

    protected override void OnDisable()
    {
        if (listened is not null)
        {
            listened.onInteractionStateChanged -= OnInteractionStateChanged;
            listened = null;
        }
    }

    private void OnInteractionStateChanged(bool isOnInteraction)
    {
        if (isOnInteraction)
        {
            onBeginOpenStateChange?.Invoke(this, !IsOpened);
            return;
        }
        IsOpened = listened is not null && listened.IsOpened;
        onOpenStateChanged?.Invoke(this, IsOpened);
    }
}
