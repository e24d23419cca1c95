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
        ThumbButtons.Watch(attachedObject, ref watched, OnAttachedInteractionStateChanged);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ThumbButtons.Unwatch(ref watched, OnAttachedInteractionStateChanged);
    }

    public override void OnThumbCreated(SceneObject thumb) => button = ThumbButtons.Bind(this, thumb);

    public override void RefreshThumb() =>
        ThumbButtons.ApplyLook(button, buttonSprite, useCustomColor, customColor, ref originButtonAlpha);

    public override void SetAlpha(float alpha) => ThumbButtons.SetAlpha(button, originButtonAlpha, alpha);

    public override void OnInteract()
    {
        base.OnInteract();
        onClick.Invoke();
    }

    public override void OnThumbDestroyed() => button = null;

    protected override void Update() => ThumbButtons.FollowBusy(button, attachedObject);

    private void OnAttachedInteractionStateChanged(bool isOnInteraction) =>
        ThumbButtons.OnInteractionStateChanged(button, attachedObject, isOnInteraction);
}
