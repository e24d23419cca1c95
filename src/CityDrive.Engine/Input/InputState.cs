using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Keys and touches for this frame, set by the Host or tests before the frame runs; went-down
/// and released flags last one frame. A touch put down is Began for one frame, then Moved in a
/// frame it moved and Stationary otherwise; a lifted touch is Ended for one frame, then gone.
/// </summary>
public sealed class InputState
{
    /// <summary>Most fingers tracked at once, as on a phone.</summary>
    public const int MaxTouches = 10;

    /// <summary>The element each finger pressed through the pointer, and its event.</summary>
    internal readonly Dictionary<int, (SceneObject? Target, PointerEventData Data)> Fingers = new();

    /// <summary>The text field the on-screen keyboard types into, if it is up.</summary>
    internal InputField? KeyboardOwner;

    private readonly Touch[] touches = new Touch[MaxTouches];
    private int touchCount;
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();

    public void Press(KeyCode key)
    {
        if (held.Add(key))
        {
            down.Add(key);
        }
    }

    public void Release(KeyCode key)
    {
        if (held.Remove(key))
        {
            up.Add(key);
        }
    }

    public bool GetKey(KeyCode key) => held.Contains(key);

    public bool GetKeyDown(KeyCode key) => down.Contains(key);

    public bool GetKeyUp(KeyCode key) => up.Contains(key);

    /// <summary>Fingers on the screen this frame, lifted ones included for their last frame.</summary>
    public int TouchCount => touchCount;

    /// <summary>The touch at an index below <see cref="TouchCount"/>, in the order the fingers went down.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "There is no touch " + index + "; " + touchCount + " fingers are down.");
        }
        return touches[index];
    }

    /// <summary>A finger goes down at a point; a finger already down is moved there instead.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        int index = IndexOf(fingerId);
        if (index >= 0)
        {
            MoveTouch(fingerId, position);
            return;
        }
        if (touchCount == MaxTouches)
        {
            return;
        }
        touches[touchCount++] = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);
    }

    /// <summary>A finger down moves to a point; the movement adds up until the frame ends.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        int index = IndexOf(fingerId);
        if (index < 0)
        {
            return;
        }
        var touch = touches[index];
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            return;
        }
        var delta = touch.deltaPosition + (position - touch.position);
        var phase = touch.phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        touches[index] = new Touch(fingerId, position, delta, phase);
    }

    /// <summary>A finger is lifted (or the touch is cancelled): it reports its last phase this frame.</summary>
    public void EndTouch(int fingerId, bool canceled = false)
    {
        int index = IndexOf(fingerId);
        if (index >= 0)
        {
            touches[index] = touches[index] with { phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended };
        }
    }

    /// <summary>The position of a finger down, if it is.</summary>
    public bool TryGetTouchPosition(int fingerId, out Vector2 position)
    {
        int index = IndexOf(fingerId);
        position = index >= 0 ? touches[index].position : Vector2.Zero;
        return index >= 0;
    }

    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
        {
            if (touches[i].fingerId == fingerId)
            {
                return i;
            }
        }
        return -1;
    }

    private void EndTouchFrame()
    {
        int kept = 0;
        for (int i = 0; i < touchCount; i++)
        {
            var touch = touches[i];
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }
            touches[kept++] = touch with { phase = TouchPhase.Stationary, deltaPosition = Vector2.Zero };
        }
        for (int i = kept; i < touchCount; i++)
        {
            touches[i] = default;
        }
        touchCount = kept;
    }

    internal void EndFrame()
    {
        if (touchCount > 0)
        {
            EndTouchFrame();
        }
        if (down.Count > 0)
        {
            down.Clear();
        }
        if (up.Count > 0)
        {
            up.Clear();
        }
    }
}
