using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A reusable on-screen joystick: the stick follows the finger within <see cref="MovementRange"/>
/// of its rest position and <see cref="onMove"/> reports the offset as (-1..1, -1..1, 0).
/// </summary>
public class VirtualJoistickV2 : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Screen points from rest to a full deflection.</summary>
    public float MovementRange = 50f;

    public string HorizontalAxisName = "Horizontal";

    /// <summary>Carried; not read.</summary>
    public string VerticalAxisName = "Vertical";

    /// <summary>The base follows a finger that goes beyond the range (with <see cref="SnapsToFinger"/>).</summary>
    public bool MoveBase = true;

    /// <summary>Base and stick jump to where the finger goes down.</summary>
    public bool SnapsToFinger = true;

    public ControlMovementDirection JoystickMoveAxis = ControlMovementDirection.Both;

    public RectTransform? JoystickBase;
    public RectTransform? Stick;

    public ActionList<Vector3> onMove = new();

    private Vector2 baseStartAnchored;
    private Vector2 stickStartAnchored;
    private Vector2 restPosition;
    private Vector2 fingerPosition;

    /// <summary>Hides (true) or shows base and stick.</summary>
    public void Hide(bool hide)
    {
        if (JoystickBase.Exists())
        {
            JoystickBase!.SceneObject.SetActive(!hide);
        }
        if (Stick.Exists())
        {
            Stick!.SceneObject.SetActive(!hide);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        fingerPosition = eventData.Position;
        if (SnapsToFinger && JoystickBase.Exists() && Stick.Exists())
        {
            JoystickBase!.ScreenPosition = fingerPosition;
            Stick!.ScreenPosition = fingerPosition;
            restPosition = fingerPosition;
            return;
        }
        MoveStick();
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Movements are what every pointer source reports, so the finger is followed by them.
        fingerPosition += eventData.Delta;
        MoveStick();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (JoystickBase.Exists())
        {
            JoystickBase!.anchoredPosition = baseStartAnchored;
            restPosition = JoystickBase.ScreenPosition;
            if (Stick.Exists())
            {
                Stick!.ScreenPosition = restPosition;
            }
        }
        else if (Stick.Exists())
        {
            Stick!.anchoredPosition = stickStartAnchored;
            restPosition = Stick.ScreenPosition;
        }
        onMove.Invoke(Vector3.Zero);
    }

    protected override void Awake()
    {
        if (JoystickBase.Exists())
        {
            baseStartAnchored = JoystickBase!.anchoredPosition;
        }
        if (Stick.Exists())
        {
            stickStartAnchored = Stick!.anchoredPosition;
            restPosition = Stick.ScreenPosition;
        }
    }

    private void MoveStick()
    {
        if (!Stick.Exists())
        {
            return;
        }
        var position = fingerPosition;
        if ((JoystickMoveAxis & ControlMovementDirection.Horizontal) == 0)
        {
            position.X = restPosition.X;
        }
        if ((JoystickMoveAxis & ControlMovementDirection.Vertical) == 0)
        {
            position.Y = restPosition.Y;
        }
        if (MovementRange <= 0f)
        {
            Stick!.ScreenPosition = restPosition;
            onMove.Invoke(Vector3.Zero);
            return;
        }
        var offset = position - restPosition;
        float length = offset.Length();
        if (length > MovementRange)
        {
            var direction = offset / length;
            if (MoveBase && SnapsToFinger)
            {
                // The base is pulled along by the finger, keeping the stick at the edge of the range.
                var excess = offset - direction * MovementRange;
                restPosition += excess;
                if (JoystickBase.Exists())
                {
                    JoystickBase!.ScreenPosition += excess;
                }
                offset = position - restPosition;
            }
            else
            {
                offset = direction * MovementRange;
                position = restPosition + offset;
            }
        }
        Stick!.ScreenPosition = position;
        onMove.Invoke(new Vector3(
            Maths.Clamp(offset.X / MovementRange, -1f, 1f),
            Maths.Clamp(offset.Y / MovementRange, -1f, 1f),
            0f));
    }
}
