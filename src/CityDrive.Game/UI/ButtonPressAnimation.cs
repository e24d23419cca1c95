/*
 * The pointer handlers only set isPressed; LateUpdate reads it each frame and moves scale and
 * alpha part of the way toward the pressed or the origin values.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>While pressed, a rectangle eases to its pressed scale and a group to its pressed alpha.</summary>
public class ButtonPressAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float FADE_SPEED = 10f;

    public RectTransform? button;
    public CanvasGroup? group;
    public Vector3 pressedScale = Vector3.One;
    public float pressedAlpha = 1f;
    public bool isPressed;
    public Vector3 originScale;
    public float originAlpha;

    /// <summary>
    /// The resting look is read once, so a scale or alpha set elsewhere later is eased back to
    /// these values.
    /// </summary>
    protected override void Awake()
    {
        originScale = button.Exists() ? button.Transform.LocalScale : Vector3.One;
        originAlpha = group.Exists() ? group.alpha : 1f;
    }

    protected override void OnEnable() => isPressed = false;

    public virtual void OnPointerDown(PointerEventData eventData) => isPressed = true;

    public virtual void OnPointerUp(PointerEventData eventData) => isPressed = false;

    protected override void LateUpdate()
    {
        // A 0.02 s frame gives t = 0.2, a fifth of the remaining gap; from 0.1 s upward the clamp
        // holds t at 1, so a slow frame lands on the goal without overshooting.
        float t = Maths.Clamp01(FADE_SPEED * Time.DeltaTime);
        if (button.Exists())
        {
            button.Transform.LocalScale = Vector3.Lerp(button.Transform.LocalScale, isPressed ? pressedScale : originScale, t);
        }
        if (group.Exists())
        {
            group.alpha = Maths.Lerp(group.alpha, isPressed ? pressedAlpha : originAlpha, t);
        }
    }
}
