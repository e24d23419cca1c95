using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Pointer input for the interface, used by the Host's scripted player and by tests: press an
/// element by its path, or at a screen point (the topmost hit element). An element takes a press
/// only while it is active, every canvas group above it is interactable and blocks hits, and its
/// handler is found on it or its nearest parent that has one. A hit at a point stops at the
/// topmost element whose groups block hits, even when a non-interactable group then swallows it.
/// </summary>
public static class Pointer
{
    /// <summary>Clicks the element at a path ("Canvas/Panel/Button"); false when it cannot take the click.</summary>
    public static bool Click(string path)
    {
        var target = World.Find(path);
        return target is not null && Click(target);
    }

    public static bool Click(SceneObject target)
    {
        if (!CanReceive(target))
        {
            return false;
        }
        var data = new PointerEventData { Position = Center(target) };
        Send<IPointerDownHandler>(target, h => h.OnPointerDown(data));
        Send<IPointerUpHandler>(target, h => h.OnPointerUp(data));
        return Send<IPointerClickHandler>(target, h => h.OnPointerClick(data));
    }

    /// <summary>Clicks the topmost element under a screen point.</summary>
    public static bool ClickAt(Vector2 screenPoint)
    {
        var hit = HitTest(screenPoint);
        return hit is not null && Click(hit);
    }

    /// <summary>True when no enabled canvas group above the element lets hits pass through it.</summary>
    public static bool BlocksHits(SceneObject target)
    {
        if (!target.ActiveInHierarchy)
        {
            return false;
        }
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.blocksRaycasts)
            {
                return false;
            }
        }
        return true;
    }

    public static bool Down(string path) => SendTo<IPointerDownHandler>(path, (h, d) => h.OnPointerDown(d), Vector2.Zero);

    public static bool Up(string path) => SendTo<IPointerUpHandler>(path, (h, d) => h.OnPointerUp(d), Vector2.Zero);

    /// <summary>The finger slides onto the element (as when it moves over a button while held).</summary>
    public static bool Enter(string path) => SendTo<IPointerEnterHandler>(path, (h, d) => h.OnPointerEnter(d), Vector2.Zero);

    public static bool Exit(string path) => SendTo<IPointerExitHandler>(path, (h, d) => h.OnPointerExit(d), Vector2.Zero);

    public static bool Drag(string path, Vector2 delta) => SendTo<IDragHandler>(path, (h, d) => h.OnDrag(d), delta);

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public static SceneObject? HitTest(Vector2 screenPoint)
    {
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var graphic in World.FindObjectsOfType<Graphic>())
        {
            if (!graphic.IsActiveAndEnabled || !graphic.raycastTarget || !BlocksHits(graphic.SceneObject))
            {
                continue;
            }
            if (!graphic.RectTransform.ScreenRect.Contains(screenPoint))
            {
                continue;
            }
            int order = graphic.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
            // Later elements in hierarchy order draw on top.
            if (order >= bestOrder)
            {
                best = graphic.SceneObject;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>True when the element is active and no canvas group above it blocks input.</summary>
    public static bool CanReceive(SceneObject target)
    {
        if (!target.ActiveInHierarchy)
        {
            return false;
        }
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && (!group.interactable || !group.blocksRaycasts))
            {
                return false;
            }
        }
        return true;
    }

    private static bool SendTo<T>(string path, Action<T, PointerEventData> call, Vector2 delta) where T : class
    {
        var target = World.Find(path);
        if (target is null || !CanReceive(target))
        {
            return false;
        }
        var data = new PointerEventData { Position = Center(target), Delta = delta };
        return Send<T>(target, h => call(h, data));
    }

    private static bool Send<T>(SceneObject target, Action<T> call) where T : class
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var handlers = t.SceneObject.GetComponents<T>();
            if (handlers.Length == 0)
            {
                continue;
            }
            bool called = false;
            foreach (var handler in handlers)
            {
                if (handler is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }
                call(handler);
                called = true;
            }
            return called;
        }
        return false;
    }

    private static Vector2 Center(SceneObject target) =>
        target.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
}
