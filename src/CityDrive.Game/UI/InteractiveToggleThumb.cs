using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// A toggle screen button. A change of its value fires <see cref="onValueChanged"/>, then operates
/// the attached objects. The value survives while the button is off screen.
/// </summary>
public class InteractiveToggleThumb : InteractiveThumb
{
    public Sprite? buttonSprite;
    public Color imageColor = Color.White;
    public Color checkMarkColor = new(1f, 0.92f, 0.016f);
    public bool defaultValue;
    public ActionList<bool> onValueChanged = new();

    public InteractiveThumbToggle? toggle;
    public bool currentValue;
    public float originButtonAlpha = 1f;
    public float originMarkAlpha = 1f;

    // Kept apart from the marker: the button object is gone by the time the thumb hears of it.
    private Toggle? control;

    protected override void Awake()
    {
        base.Awake();
        currentValue = defaultValue;
    }

    public override void OnThumbCreated(SceneObject thumb)
    {
        toggle = thumb.GetComponentInChildren<InteractiveThumbToggle>(includeInactive: true);
        if (toggle is null)
        {
            Log.Error("Button of " + Name + " has no " + nameof(InteractiveThumbToggle) + ".");
            return;
        }
        control = toggle.toggle;
        if (control is not null)
        {
            // Set before listening: showing the button operates nothing.
            control.IsOn = currentValue;
            control.onValueChanged.AddListener(OnToggleValueChanged);
        }
        if (toggle.image is { } image)
        {
            var mark = control?.graphic;
            originButtonAlpha = image.color.A;
            originMarkAlpha = mark?.color.A ?? 1f;
            if (buttonSprite is not null)
            {
                image.sprite = buttonSprite;
                if (mark is Image markImage)
                {
                    markImage.sprite = buttonSprite;
                }
            }
            image.color = imageColor;
            if (mark is not null)
            {
                mark.color = checkMarkColor;
            }
        }
    }

    public virtual void OnToggleValueChanged(bool value)
    {
        onValueChanged.Invoke(value);
        OnInteract();
    }

    public override void SetAlpha(float alpha)
    {
        if (toggle?.image is not { } image)
        {
            return;
        }
        image.color = image.color.WithAlpha(originButtonAlpha * alpha);
        if (control?.graphic is { } mark)
        {
            mark.color = mark.color.WithAlpha(originMarkAlpha * alpha);
        }
    }

    public override void OnThumbDestroyed()
    {
        if (control is not null)
        {
            currentValue = control.IsOn;
            control.onValueChanged.RemoveListener(OnToggleValueChanged);
        }
        control = null;
        toggle = null;
    }
}
