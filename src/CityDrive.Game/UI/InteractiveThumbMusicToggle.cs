namespace CityDrive.Game.UI;

/// <summary>The radio's toggle marker: a panel with next and previous buttons, shown while the toggle is on.</summary>
public class InteractiveThumbMusicToggle : InteractiveThumbToggle
{
    /// <summary>Holds the next and previous buttons.</summary>
    public GUIGroup? buttons;

    public event Action? onNextButtonClick;
    public event Action? onPreviousButtonClick;

    private Engine.Toggle? bound;

    protected override void Awake()
    {
        bound = toggle;
        bound?.onValueChanged.AddListener(OnToggleValueChanged);
    }

    protected override void OnEnable()
    {
        if (buttons is not null && toggle is { } t)
        {
            buttons.SetVisible(t.IsOn);
        }
    }

    protected override void OnDestroy() => bound?.onValueChanged.RemoveListener(OnToggleValueChanged);

    /// <summary>Bound to the panel's next button in the template.</summary>
    public void Next() => onNextButtonClick?.Invoke();

    /// <summary>Bound to the panel's previous button in the template.</summary>
    public void Previous() => onPreviousButtonClick?.Invoke();

    private void OnToggleValueChanged(bool on)
    {
        if (buttons is not null)
        {
            buttons.SetVisible(on);
        }
    }
}
