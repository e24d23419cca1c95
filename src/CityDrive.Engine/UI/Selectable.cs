namespace CityDrive.Engine;

/// <summary>
/// An element the player can press: interactable or not, and a visual state (normal,
/// highlighted while a finger is over it, pressed while held, disabled) that tints its target
/// graphic with a cross-fade in unscaled time. Subclasses may show states their own way by
/// overriding <see cref="DoStateTransition"/>.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool isInteractable = true;
    private bool pointerDown;
    private bool pointerInside;
    private SelectionState shown = SelectionState.Normal;

    public SelectableTransition transition = SelectableTransition.ColorTint;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by the colour transition.</summary>
    public Graphic? targetGraphic;

    public bool interactable
    {
        get => isInteractable;
        set
        {
            if (isInteractable == value)
            {
                return;
            }
            isInteractable = value;
            Refresh(instant: false);
        }
    }

    /// <summary>Interactable, and no canvas group above it forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!isInteractable)
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.interactable)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The state last shown.</summary>
    public SelectionState currentSelectionState => shown;

    /// <summary>True while a finger holds the element down.</summary>
    protected bool IsPressed => pointerDown && IsInteractable();

    protected override void OnEnable()
    {
        Refresh(instant: true);
    }

    protected override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
        if (transition == SelectableTransition.ColorTint && targetGraphic.Exists())
        {
            targetGraphic.CrossFadeColor(Color.White, 0f, ignoreTimeScale: true, useAlpha: true);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        Refresh(instant: false);
    }

    /// <summary>Shows a state: tints the target graphic by the colour block unless the transition is none.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != SelectableTransition.ColorTint || !targetGraphic.Exists())
        {
            return;
        }
        var tint = colors.ColorOf(state);
        // A colour block read from content without a multiplier has 0, which would blacken every state.
        float multiplier = colors.colorMultiplier > 0f ? colors.colorMultiplier : 1f;
        var target = new Color(tint.R * multiplier, tint.G * multiplier, tint.B * multiplier, tint.A * multiplier);
        targetGraphic.CrossFadeColor(target, instant ? 0f : colors.fadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    private SelectionState Current()
    {
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }
        if (pointerDown)
        {
            return SelectionState.Pressed;
        }
        return pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    private void Refresh(bool instant)
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }
        var state = Current();
        if (state == shown && !instant)
        {
            return;
        }
        shown = state;
        DoStateTransition(state, instant);
    }
}
