/*
 * Moves a ScrollRect back and forth along one axis. Each frame reads the position back from the
 * view, so outside movement is taken into account, then picks a direction and steps by speed.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Drifts its scroll view to one end, slightly past it, and back again.</summary>
public class AutoScrollRect : Behaviour
{
    public enum ScrollMode
    {
        VERTICAL = 0,
        HORIZONTAL = 1,
    }

    public ScrollMode mode = ScrollMode.HORIZONTAL;

    /// <summary>Normalized positions per second.</summary>
    public float speed = 1f;

    public float bias;
    public bool forward = true;

    private ScrollRect? mScrollRect;

    public ScrollRect? scrollRect => mScrollRect ??= GetComponent<ScrollRect>();

    protected override void Update()
    {
        var view = scrollRect;
        if (!view.Exists())
        {
            return;
        }
        bias = mode == ScrollMode.HORIZONTAL ? view.horizontalNormalizedPosition : view.verticalNormalizedPosition;
        // The direction flips only beyond an end. At speed 1 and 0.02 s frames, 0.99 moves to
        // 1.01, and the next frame turns back to 0.99.
        if (bias < 0f)
        {
            forward = true;
        }
        else if (bias > 1f)
        {
            forward = false;
        }
        bias += (forward ? speed : -speed) * Time.DeltaTime;
        if (mode == ScrollMode.HORIZONTAL)
        {
            view.horizontalNormalizedPosition = bias;
        }
        else
        {
            view.verticalNormalizedPosition = bias;
        }
    }
}
