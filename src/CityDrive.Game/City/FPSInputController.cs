using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// Touch input of the player on foot: look drags and the joystick's move. A stick held straight
/// forward for <see cref="timeToAutosprint"/> sprints.
/// </summary>
public class FPSInputController : Behaviour
{
    /// <summary>Look degrees per pixel dragged, before the sensitivity.</summary>
    public const float DRAG_SCALE = 0.1f;

    /// <summary>Speed multiplier while sprinting.</summary>
    public const float SPRINT_BOOST = 1.4f;

    public FPSController? FPSmotor;
    public float timeToAutosprint = 1f;
    public Vector3 moveDirection;

    /// <summary>Time the stick has been held forward.</summary>
    public float timer;

    protected override void Awake() => FPSmotor = GetComponent<FPSController>();

    public void OnDrag(PointerEventData eventData)
    {
        if (FPSmotor is not null && eventData is not null)
        {
            FPSmotor.Aim(eventData.Delta * DRAG_SCALE);
        }
    }

    public void OnMove(Vector3 direction) => moveDirection = direction;

    protected override void FixedUpdate()
    {
        // A joystick that reports forward on its second axis drives forward.
        if (moveDirection.Z == 0f && moveDirection.Y != 0f)
        {
            moveDirection = new Vector3(moveDirection.X, 0f, moveDirection.Y);
        }
        if (FPSmotor is null)
        {
            return;
        }
        FPSmotor.Move(moveDirection);
        if (moveDirection.Z > 0.5f && moveDirection.X > -0.5f && moveDirection.X < 0.5f)
        {
            timer += Time.FixedDeltaTime;
        }
        else
        {
            timer = 0f;
        }
        if (timer > timeToAutosprint && FPSmotor.motor is not null)
        {
            FPSmotor.motor.boostMults = SPRINT_BOOST;
        }
    }

    protected override void OnDisable()
    {
        moveDirection = Vector3.Zero;
        if (FPSmotor is not null)
        {
            FPSmotor.Move(Vector3.Zero);
            if (FPSmotor.motor is not null)
            {
                FPSmotor.motor.boostMults = 1f;
            }
        }
    }
}
