using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// A plain screen button: a click operates the attached objects, then fires <see cref="onClick"/>.
/// While the attached object is interacting the button takes no clicks.
/// </summary>
public class ButtonThumb : DependedInteractiveThumb
{
    public Sprite? buttonSprite;
    public bool useCustomColor;
    public Color customColor = Color.White;
    public ActionList onClick = new();

    /// <summary>The marker found in the button object, while shown.</summary>
    public InteractiveThumbButton? button;

    /// <summary>The marker image's own alpha, which the shared opacity multiplies.</summary>
    public float originButtonAlpha = 1f;

    private InteractiveObject? watched;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (attachedObject.Exists())
        {
            watched = attachedObject;
            watched.onInteractionStateChanged += OnAttachedInteractionStateChanged;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (watched is not null)
        {
            watched.onInteractionStateChanged -= OnAttachedInteractionStateChanged;
            watched = null;
        }
    }

    public override void OnThumbCreated(SceneObject thumb)
    {
        button = thumb.GetComponentInChildren<InteractiveThumbButton>(includeInactive: true);
        if (button is null)
        {
            Log.Error("Button of " + Name + " has no " + nameof(InteractiveThumbButton) + ".");
            return;
        }
        if (button.button is { } control)
        {
            control.onClick.AddListener(OnInteract);
            control.interactable = !IsAttachedBusy();
        }
    }

    public override void RefreshThumb()
    {
        var image = button?.image;
        if (image is null)
        {
            return;
        }
        if (buttonSprite is not null)
        {
            image.sprite = buttonSprite;
        }
        originButtonAlpha = image.color.A;
        if (useCustomColor)
        {
            image.color = customColor;
        }
    }

    public override void SetAlpha(float alpha)
    {
        var image = button?.image;
        if (image is not null)
        {
            image.color = image.color.WithAlpha(originButtonAlpha * alpha);
        }
    }

    public override void OnInteract()
    {
        base.OnInteract();
        onClick.Invoke();
    }

    public override void OnThumbDestroyed() => button = null;

    /// <summary>
    /// Also checked every frame: an object switched off mid-interaction never sends its finished
    /// notification, and its button must not stay blocked for good.
    /// </summary>
    protected override void Update()
    {
        if (button is not null && button.button is { } control)
        {
            bool busy = IsAttachedBusy();
            if (control.interactable == busy)
            {
                control.interactable = !busy;
            }
        }
    }

    private bool IsAttachedBusy() => attachedObject.Exists() && attachedObject.IsInteracting;

    private void OnAttachedInteractionStateChanged(bool isOnInteraction)
    {
        if (button is not null && button.button is { } control)
        {
            control.interactable = !(isOnInteraction || IsAttachedBusy());
        }
    }
}
