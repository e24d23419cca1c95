using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// A plain screen button like <see cref="ButtonThumb"/> without a depended object; its sprite,
/// opacity and custom colour are applied when the button object is created.
/// </summary>
public class InteractiveButtonThumb : InteractiveThumb
{
    public Sprite? buttonSprite;
    public bool useCustomColor;
    public Color customColor = Color.White;
    public ActionList onClick = new();

    public InteractiveThumbButton? button;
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
        var image = button.image;
        if (image is not null)
        {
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

    /// <summary>Also checked every frame, as an object switched off mid-interaction sends no finished notification.</summary>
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
