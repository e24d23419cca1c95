using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// A hold-to-press button: held for <see cref="timeToClick"/> seconds of game time it clicks, while
/// its fill grows, its colour moves toward the pressed colour and it swells to the pressed scale.
/// One hold clicks once; it clicks again only after it is released and held anew.
/// </summary>
public class InteractiveThumbCircleButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Image? image;
    public Image? fillImage;
    public float timeToClick = 1f;
    public float fadeSpeed = 5f;
    public float idleScale = 1f;
    public float pressedScale = 1.2f;
    public Color idleColor = Color.White;
    public Color pressedColor = Color.Green;

    public event Action? onClick;

    /// <summary>Seconds the button has been held.</summary>
    public float timer;

    private bool clickedThisHold;

    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        clickedThisHold = false;
    }

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerExit(PointerEventData eventData) => IsPressed = false;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (timer >= timeToClick && !clickedThisHold)
        {
            clickedThisHold = true;
            onClick?.Invoke();
        }
        if (IsPressed)
        {
            if (fillImage is not null)
            {
                fillImage.fillAmount = timeToClick > 0f ? Maths.Clamp01(timer / timeToClick) : 1f;
            }
            timer += dt;
        }
        else
        {
            if (fillImage is not null)
            {
                fillImage.fillAmount = 0f;
            }
            timer = 0f;
        }
        float t = dt * fadeSpeed;
        if (image is not null)
        {
            // The alpha belongs to the canvas fade, so only the hue follows the press.
            var target = IsPressed ? pressedColor : idleColor;
            var current = image.color;
            image.color = Color.Lerp(current, target, t).WithAlpha(current.A);
        }
        float goal = IsPressed ? pressedScale : idleScale;
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Lerp(scale, new Vector3(goal), Maths.Clamp01(t));
    }
}
