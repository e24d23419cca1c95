/*
 * Connects a hold-to-press button widget to the interaction logic of its base class.
 * OnThumbCreated finds the widget and subscribes to its click, RefreshThumb copies the look and
 * hold time into it, and a completed press comes back through OnInteract. The button field is null
 * before creation and after destruction, and the methods in between then do nothing.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A hold-to-press screen button: held long enough it operates the attached objects, then fires <see cref="onClick"/>.</summary>
public class CircleThumb : DependedInteractiveThumb
{
    public float timeToClick = 1f;
    public float pressedScale = 1.2f;
    public Sprite? sprite;
    public Color idleColor = Color.White;
    public Color pressedColor = Color.Green;
    public ActionList onClick = new();

    public InteractiveThumbCircleButton? button;
    public float originButtonAlpha = 1f;

    public override void OnThumbCreated(SceneObject thumb)
    {
        button = thumb.GetComponentInChildren<InteractiveThumbCircleButton>(includeInactive: true);
        if (button is null)
        {
            Log.Error("Button of " + Name + " has no " + nameof(InteractiveThumbCircleButton) + ".");
            return;
        }
        button.onClick += OnInteract;
    }

    public override void RefreshThumb()
    {
        if (button is null)
        {
            return;
        }
        if (button.image is { } image)
        {
            if (sprite is not null)
            {
                image.sprite = sprite;
            }
            // Remembers the picture's own alpha as the base that SetAlpha scales.
            originButtonAlpha = image.color.A;
        }
        button.idleColor = idleColor;
        button.pressedColor = pressedColor;
        button.idleScale = scale;
        button.pressedScale = pressedScale;
        button.timeToClick = timeToClick;
    }

    public override void SetAlpha(float alpha)
    {
        if (button?.image is { } image)
        {
            // Multiplies instead of replacing, so a half-transparent picture keeps its look: base
            // 0.8 with alpha 0.5 gives 0.4.
            image.color = image.color.WithAlpha(originButtonAlpha * alpha);
        }
    }

    public override void OnInteract()
    {
        // The base interaction runs first, so onClick listeners are invoked after it has returned.
        base.OnInteract();
        onClick.Invoke();
    }

    public override void OnThumbDestroyed() => button = null;
}
