namespace CityDrive.Engine;

/// <summary>
/// Hands an element's pointer events to listeners added in code, so a component can take the
/// events of an element it does not sit on. A drag ends when the pointer goes up after moving.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public enum EventTriggerType
    {
        PointerDown = 0,
        PointerUp = 1,
        Drag = 2,
        EndDrag = 3,
    }

    private readonly List<Action<PointerEventData>>[] listeners =
    {
        new(), new(), new(), new(),
    };

    private bool dragging;

    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners[(int)type].Add(listener);
    }

    public void RemoveListener(EventTriggerType type, Action<PointerEventData> listener) => listeners[(int)type].Remove(listener);

    public void RemoveAllListeners()
    {
        foreach (var list in listeners)
        {
            list.Clear();
        }
    }

    public int ListenerCount(EventTriggerType type) => listeners[(int)type].Count;

    public void OnPointerDown(PointerEventData eventData)
    {
        dragging = false;
        Raise(EventTriggerType.PointerDown, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        dragging = true;
        Raise(EventTriggerType.Drag, eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Raise(EventTriggerType.PointerUp, eventData);
        if (dragging)
        {
            dragging = false;
            Raise(EventTriggerType.EndDrag, eventData);
        }
    }

    private void Raise(EventTriggerType type, PointerEventData eventData)
    {
        var list = listeners[(int)type];
        if (list.Count == 0)
        {
            return;
        }
        // A listener may add or remove listeners while it runs.
        foreach (var listener in list.ToArray())
        {
            listener(eventData);
        }
    }
}
