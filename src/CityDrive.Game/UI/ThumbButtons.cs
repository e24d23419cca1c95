using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// Wiring of a plain screen button, shared by <see cref="ButtonThumb"/> and
/// <see cref="InteractiveButtonThumb"/>, which sit on different thumb bases: clicks reach the thumb,
/// the button takes none while the attached object is interacting, and the marker image's own
/// alpha is what the shared opacity multiplies.
/// </summary>
internal static class ThumbButtons
{
    public static void Watch(InteractiveObject? attached, ref InteractiveObject? watched, InteractiveObject.InteractionStateDelegate handler)
    {
        if (attached.Exists())
        {
            watched = attached;
            watched.onInteractionStateChanged += handler;
        }
    }

    public static void Unwatch(ref InteractiveObject? watched, InteractiveObject.InteractionStateDelegate handler)
    {
        if (watched is not null)
        {
            watched.onInteractionStateChanged -= handler;
            watched = null;
        }
    }

    /// <summary>The marker in a created button object, its clicks routed to the thumb; null (logged) when the template has none.</summary>
    public static InteractiveThumbButton? Bind(InteractiveThumb thumb, SceneObject thumbObject)
    {
        var button = thumbObject.GetComponentInChildren<InteractiveThumbButton>(includeInactive: true);
        if (button is null)
        {
            Log.Error("Button of " + thumb.Name + " has no " + nameof(InteractiveThumbButton) + ".");
            return null;
        }
        if (button.button is { } control)
        {
            control.onClick.AddListener(thumb.OnInteract);
            control.interactable = !IsBusy(thumb.attachedObject);
        }
        return button;
    }

    /// <summary>Puts the thumb's sprite and custom colour on the marker image, first noting the image's own alpha.</summary>
    public static void ApplyLook(InteractiveThumbButton? button, Sprite? sprite, bool useCustomColor, Color customColor, ref float originAlpha)
    {
        var image = button?.image;
        if (image is null)
        {
            return;
        }
        if (sprite is not null)
        {
            image.sprite = sprite;
        }
        originAlpha = image.color.A;
        if (useCustomColor)
        {
            image.color = customColor;
        }
    }

    public static void SetAlpha(InteractiveThumbButton? button, float originAlpha, float alpha)
    {
        var image = button?.image;
        if (image is not null)
        {
            image.color = image.color.WithAlpha(originAlpha * alpha);
        }
    }

    /// <summary>
    /// Checked every frame too: an object switched off mid-interaction never sends its finished
    /// notification, and its button must not stay blocked for good.
    /// </summary>
    public static void FollowBusy(InteractiveThumbButton? button, InteractiveObject? attached)
    {
        if (button is not null && button.button is { } control)
        {
            bool busy = IsBusy(attached);
            if (control.interactable == busy)
            {
                control.interactable = !busy;
            }
        }
    }

    public static void OnInteractionStateChanged(InteractiveThumbButton? button, InteractiveObject? attached, bool isOnInteraction)
    {
        if (button is not null && button.button is { } control)
        {
            control.interactable = !(isOnInteraction || IsBusy(attached));
        }
    }

    private static bool IsBusy(InteractiveObject? attached) => attached.Exists() && attached.IsInteracting;
}
