/*
 * Connects a screen button to its thumb through the ThumbButtons helpers. The button reference is
 * set when the thumb object is created and cleared when it is destroyed, so the alpha, busy and
 * interaction-state calls pass null outside that span. Interaction runs the base behaviour first,
 * then raises onClick.
 */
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

    /// <summary>
    /// The object whose state is being listened to, kept apart from attachedObject because
    /// OnDisable unsubscribes through this field alone.
    /// </summary>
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

    public override void OnThumbCreated(SceneObject thumb)
    {
        button = ThumbButtons.Bind(this, thumb);
        // Needs the button bound just above; originButtonAlpha goes in by reference and is later
        // handed to SetAlpha together with the canvas opacity.
        ThumbButtons.ApplyLook(button, buttonSprite, useCustomColor, customColor, ref originButtonAlpha);
    }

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
