using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Pointer input for the interface, used by the Host's scripted player and by tests: press an
/// element by its path, or at a screen point (the topmost hit element). An element takes a press
/// only while it is active, every canvas group above it is interactable and blocks hits, and its
/// handler is found on it or its nearest parent that has one. A hit at a point stops at the
/// topmost element whose groups block hits, even when a non-interactable group then swallows it.
/// Fingers (<see cref="Press(int, Vector2)"/>, <see cref="Move"/>, <see cref="Release"/>) are
/// also touches of the frame's input, so several of them make a pinch.
/// </summary>
public static class Pointer
{
    private static Dictionary<int, (SceneObject? Target, PointerEventData Data)> fingers => Runtime.Current.Input.Fingers;

    /// <summary>
    /// A finger goes down at a screen point: a touch of the frame's input, and a press of the
    /// topmost element there (down, then enter). Returns the element pressed, or null.
    /// </summary>
    public static SceneObject? Press(int finger, Vector2 screenPoint)
    {
        Release(finger);
        Runtime.Current.Input.BeginTouch(finger, screenPoint);
        var hit = HitTest(screenPoint);
        var data = new PointerEventData { PointerId = finger, Position = screenPoint, PressPosition = screenPoint };
        if (hit is not null && CanReceive(hit))
        {
            Send<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
            Send<IPointerEnterHandler>(hit, h => h.OnPointerEnter(data));
        }
        else
        {
            hit = null;
        }
        fingers[finger] = (hit, data);
        return hit;
    }

    /// <summary>A finger down moves to a screen point: the touch moves and the pressed element gets a drag by the movement.</summary>
    public static bool Move(int finger, Vector2 screenPoint)
    {
        if (!fingers.TryGetValue(finger, out var held))
        {
            return false;
        }
        Runtime.Current.Input.MoveTouch(finger, screenPoint);
        var data = held.Data;
        data.Delta = screenPoint - data.Position;
        data.Position = screenPoint;
        if (data.Delta == Vector2.Zero || held.Target is null || held.Target.IsDestroyed || !CanReceive(held.Target))
        {
            return false;
        }
        return Send<IDragHandler>(held.Target, h => h.OnDrag(data));
    }

    /// <summary>
    /// A finger is lifted: the touch ends, the pressed element gets up and exit, and a click when
    /// the finger is still over it.
    /// </summary>
    public static bool Release(int finger)
    {
        if (!fingers.Remove(finger, out var held))
        {
            return false;
        }
        Runtime.Current.Input.EndTouch(finger);
        var target = held.Target;
        if (target is null || target.IsDestroyed)
        {
            return false;
        }
        var data = held.Data;
        data.Delta = Vector2.Zero;
        Send<IPointerUpHandler>(target, h => h.OnPointerUp(data));
        Send<IPointerExitHandler>(target, h => h.OnPointerExit(data));
        var over = HitTest(data.Position);
        bool still = over is not null && (over == target || over.Transform.IsChildOf(target.Transform));
        return still && CanReceive(target) && Send<IPointerClickHandler>(target, h => h.OnPointerClick(data));
    }

    /// <summary>The fingers held down through this class.</summary>
    public static int FingersDown => fingers.Count;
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
