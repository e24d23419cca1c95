using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// Moves the player on foot through the character controller beside it: accelerates toward the
/// wanted horizontal velocity, applies gravity, jumps (higher while the button is held), slides off
/// ground that is too steep and rides moving platforms. The on-foot controls write
/// <see cref="inputMoveDirection"/>, <see cref="inputJump"/> and <see cref="boostMults"/>.
/// </summary>
public class CharacterMotor : Behaviour, IControllerColliderHitReceiver
{
    /// <summary>How the character keeps a platform's motion when it jumps or falls off it.</summary>
    public enum MovementTransferOnJump
    {
        None = 0,
        InitTransfer = 1,
        PermaTransfer = 2,
        PermaLocked = 3,
    }

    /// <summary>The measured motion.</summary>
    public sealed class CharacterMotorMovement
    {
        /// <summary>Flags of the controller's last move: sides 1, above 2, below 4.</summary>
        public CollisionFlags collisionFlags;

        /// <summary>The velocity actually achieved.</summary>
        public Vector3 velocity;

        /// <summary>Platform velocity inherited at a jump or a fall.</summary>
        public Vector3 frameVelocity;

        /// <summary>The last ground contact.</summary>
        public Vector3 hitPoint;

        public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
    }

    /// <summary>Jump settings and state.</summary>
    public sealed class CharacterMotorJumping
    {
        public bool enabled = true;

        /// <summary>The take-off speed is that of a jump of this height under the motor's gravity.</summary>
        public float baseHeight = 1.6f;

        /// <summary>Holding the button keeps half the air gravity for extraHeight / take-off speed seconds.</summary>
        public float extraHeight = 1.6f;

        /// <summary>How far a jump leans from up toward the ground normal (clamped to 0..1).</summary>
        public float perpAmount = 2f;

        /// <summary>The same on ground too steep to stand on.</summary>
        public float steepPerpAmount = 1.5f;

        public bool jumping;
        public bool holdingJumpButton;

        /// <summary>Game time of the last jump.</summary>
        public float lastStartTime;

        /// <summary>Game time of the last press; -100 when none.</summary>
        public float lastButtonDownTime = -100f;

        public Vector3 jumpDir = Vector3.UnitY;
    }

    /// <summary>Platform settings and state.</summary>
    public sealed class CharacterMotorMovingPlatform
    {
        public bool enabled = true;
        public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;

        /// <summary>The transform touched as ground during the last move.</summary>
        public Transform? hitPlatform;

        /// <summary>The transform the character rides.</summary>
        public Transform? activePlatform;

        public Vector3 activeLocalPoint;
        public Vector3 activeGlobalPoint;
        public Quaternion activeLocalRotation = Quaternion.Identity;
        public Quaternion activeGlobalRotation = Quaternion.Identity;

        /// <summary>The platform's local-to-world matrix at the last physics step.</summary>
        public Matrix4x4 lastMatrix = Matrix4x4.Identity;

        public Vector3 platformVelocity;
        public bool newPlatform;
    }

    /// <summary>Slide settings.</summary>
    public sealed class CharacterMotorSliding
    {
        public bool enabled = true;
        public float slidingSpeed = 15f;
        public float sidewaysControl = 1f;
        public float speedControl = 0.4f;
    }

    /// <summary>Input is obeyed; when false the wanted direction is cleared on every update and no jump starts.</summary>
    public bool canControl = true;

    /// <summary>Speed multiplier written by the on-foot controls (sprint).</summary>
    public float boostMults = 1f;

    public float maxForwardSpeed = 5f;
    public float maxSidewaysSpeed = 5f;
    public float maxBackwardsSpeed = 5f;

    /// <summary>The update runs in the physics step (true) or once per frame (false).</summary>
    public bool usePhysicsStep = true;

    /// <summary>Factor on the top speed by the slope of the current velocity in degrees, uphill positive; flat at every key.</summary>
    public AnimationCurve slopeSpeedMultiplier = new(new Keyframe(-90f, 1f, 0f, 0f), new Keyframe(0f, 1f, 0f, 0f), new Keyframe(90f, 0f, 0f, 0f));

    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    public float maxFallSpeed = 20f;

    /// <summary>Wanted move direction in world space, length 0..1; written at run time only.</summary>
    public Vector3 inputMoveDirection;

    /// <summary>The jump button is held.</summary>
    public bool inputJump;

    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();

    public bool grounded = true;

    /// <summary>Normal of the ground touched during the last move; zero when none.</summary>
    public Vector3 groundNormal;

    public Vector3 lastGroundNormal;

    public Transform? tr;
    public CharacterController? controller;

    private static readonly Vector3 Up = Vector3.UnitY;

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        tr = Transform;
        if (controller is null)
        {
            Log.Error("CharacterMotor on " + Name + " has no character controller to move.");
        }
    }

    protected override void OnDisable()
    {
        // A platform left while the character was away (the car it sat in, a car that drove off)
        // has moved on since; its motion over that gap is not the character's.
        var platform = movingPlatform;
        platform.activePlatform = null;
        platform.hitPlatform = null;
        platform.platformVelocity = Vector3.Zero;
        platform.newPlatform = true;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        var platform = movingPlatform;
        if (platform.enabled)
        {
            if (platform.activePlatform is not null && !platform.activePlatform.SceneObject.Exists())
            {
                // A platform that was destroyed carries nothing.
                platform.activePlatform = null;
            }
            if (platform.activePlatform is not null)
            {
                var matrix = LocalToWorld(platform.activePlatform);
                if (!platform.newPlatform && dt > 0f)
                {
                    platform.platformVelocity = (Vector3.Transform(platform.activeLocalPoint, matrix) - Vector3.Transform(platform.activeLocalPoint, platform.lastMatrix)) / dt;
                }
                platform.lastMatrix = matrix;
                platform.newPlatform = false;
            }
            else
            {
                platform.platformVelocity = Vector3.Zero;
            }
        }
        if (usePhysicsStep)
        {
            UpdateFunction();
        }
    }

    protected override void Update()
    {
        if (!usePhysicsStep)
        {
            UpdateFunction();
        }
    }

    private void UpdateFunction()
    {
        var cc = controller;
        var t = tr;
        float dt = Time.DeltaTime;
        if (cc is null || t is null || !cc.IsActiveAndEnabled || dt <= 0f)
        {
            // Nothing to move with, or no time passed (a paused frame): the velocity below would divide by zero.
            return;
        }
        var velocity = movement.velocity;
        velocity = ApplyInputVelocityChange(velocity, dt);
        velocity = ApplyGravityAndJumping(velocity, dt);

        var platform = movingPlatform;
        if (MoveWithPlatform())
        {
            var active = platform.activePlatform!;
            var moveDistance = active.TransformPoint(platform.activeLocalPoint) - platform.activeGlobalPoint;
            if (moveDistance != Vector3.Zero)
            {
                cc.Move(moveDistance);
            }
            var newGlobalRotation = active.Rotation * platform.activeLocalRotation;
            var rotationDiff = newGlobalRotation * Quaternion.Inverse(platform.activeGlobalRotation);
            float yaw = Maths.ToEuler(rotationDiff).Y;
            if (yaw != 0f)
            {
                // Turn with the platform about the own up axis only, never tilting.
                t.Rotation = Quaternion.Normalize(t.Rotation * Maths.Euler(0f, yaw, 0f));
            }
        }

        var lastPosition = t.Position;
        var offset = velocity * dt;
        float push = MathF.Max(cc.stepOffset, new Vector3(offset.X, 0f, offset.Z).Length());
        if (grounded)
        {
            offset -= push * Up;
        }

        platform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = cc.Move(offset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (platform.enabled && platform.activePlatform != platform.hitPlatform && platform.hitPlatform is not null)
        {
            platform.activePlatform = platform.hitPlatform;
            platform.lastMatrix = LocalToWorld(platform.hitPlatform);
            platform.newPlatform = true;
        }

        // Collisions may slow the recorded velocity but never turn it.
        var oldH = new Vector3(velocity.X, 0f, velocity.Z);
        movement.velocity = (t.Position - lastPosition) / dt;
        var newH = new Vector3(movement.velocity.X, 0f, movement.velocity.Z);
        if (oldH == Vector3.Zero)
        {
            movement.velocity = new Vector3(0f, movement.velocity.Y, 0f);
        }
        else
        {
            float projected = Vector3.Dot(newH, oldH) / oldH.LengthSquared();
            movement.velocity = oldH * Maths.Clamp01(projected) + movement.velocity.Y * Up;
        }

        if ((double)velocity.Y - 0.001 > movement.velocity.Y)
        {
            if (movement.velocity.Y < 0f)
            {
                // A push downward is ignored.
                movement.velocity.Y = velocity.Y;
            }
            else
            {
                // The rise was blocked, as by a ceiling.
                jumping.holdingJumpButton = false;
            }
        }

        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (platform.enabled && platform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
            {
                movement.frameVelocity = platform.platformVelocity;
                movement.velocity += platform.platformVelocity;
            }
            SendMessage("OnFall");
            // Undo the push toward the ground: the character walked off an edge.
            t.Position += push * Up;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            StartRoutine(SubtractNewPlatformVelocity());
            SendMessage("OnLand");
        }

        if (MoveWithPlatform())
        {
            var active = platform.activePlatform!;
            platform.activeGlobalPoint = t.Position + Up * (cc.center.Y - cc.height * 0.5f + cc.radius);
            platform.activeLocalPoint = active.InverseTransformPoint(platform.activeGlobalPoint);
            platform.activeGlobalRotation = t.Rotation;
            platform.activeLocalRotation = Quaternion.Inverse(active.Rotation) * platform.activeGlobalRotation;
        }
    }

    private Vector3 ApplyInputVelocityChange(Vector3 velocity, float dt)
    {
        if (!canControl)
        {
            inputMoveDirection = Vector3.Zero;
        }
        Vector3 desired;
        if (grounded && TooSteep())
        {
            // Downhill at the sliding speed, steered a little by the input.
            desired = SafeNormalize(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            var projected = Project(inputMoveDirection, desired);
            desired = desired + projected * sliding.speedControl + (inputMoveDirection - projected) * sliding.sidewaysControl;
            desired *= sliding.slidingSpeed;
        }
        else
        {
            desired = GetDesiredHorizontalVelocity();
        }
        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            desired += movement.frameVelocity;
            desired.Y = 0f;
        }
        if (grounded)
        {
            desired = AdjustGroundVelocityToNormal(desired, groundNormal);
        }
        else
        {
            velocity.Y = 0f;
        }
        float maxChange = GetMaxAcceleration(grounded) * dt;
        var change = desired - velocity;
        if (change.LengthSquared() > maxChange * maxChange)
        {
            change = SafeNormalize(change) * maxChange;
        }
        if (grounded || canControl)
        {
            velocity += change;
        }
        if (grounded)
        {
            velocity.Y = MathF.Min(velocity.Y, 0f);
        }
        return velocity;
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity, float dt)
    {
        float now = Time.Now;
        var jump = jumping;
        if (!inputJump || !canControl)
        {
            jump.holdingJumpButton = false;
            jump.lastButtonDownTime = -100f;
        }
        if (inputJump && jump.lastButtonDownTime < 0f && canControl)
        {
            // Remembered while the button stays held, so a press in the air jumps on landing.
            jump.lastButtonDownTime = now;
        }
        if (grounded)
        {
            velocity.Y = MathF.Min(0f, velocity.Y) - gravity * dt;
        }
        else
        {
            velocity.Y = movement.velocity.Y - gravity * 2f * dt;
            if (jump.jumping && jump.holdingJumpButton && now < jump.lastStartTime + jump.extraHeight / CalculateJumpVerticalSpeed(jump.baseHeight))
            {
                velocity += jump.jumpDir * gravity * dt;
            }
            velocity.Y = MathF.Max(velocity.Y, -maxFallSpeed);
        }
        if (grounded)
        {
            if (jump.enabled && canControl && (double)now - jump.lastButtonDownTime < 0.2)
            {
                grounded = false;
                jump.jumping = true;
                jump.lastStartTime = now;
                jump.lastButtonDownTime = -100f;
                jump.holdingJumpButton = true;
                float lean = Maths.Clamp01(TooSteep() ? jump.steepPerpAmount : jump.perpAmount);
                // Without a measured ground the jump goes straight up.
                jump.jumpDir = groundNormal == Vector3.Zero ? Up : Slerp(Up, groundNormal, lean);
                velocity.Y = 0f;
                velocity += jump.jumpDir * CalculateJumpVerticalSpeed(jump.baseHeight);
                if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage("OnJump");
            }
            else
            {
                jump.holdingJumpButton = false;
            }
        }
        return velocity;
    }

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (hit.Normal.Y > 0f && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)
        {
            // Standing still on an edge keeps the normal it had, so the character does not slide off it.
            groundNormal = (hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero
                ? hit.Normal
                : lastGroundNormal;
            movingPlatform.hitPlatform = hit.Collider.Transform;
            movement.hitPoint = hit.Point;
            movement.frameVelocity = Vector3.Zero;
        }
    }

    /// <summary>After landing on a new platform, motion becomes relative to it once the platform's velocity is measured.</summary>
    private IEnumerator SubtractNewPlatformVelocity()
    {
        var platform = movingPlatform;
        if (platform.enabled && platform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
        {
            if (platform.newPlatform)
            {
                var landedOn = platform.activePlatform;
                yield return WaitForFixedUpdate.Instance;
                yield return WaitForFixedUpdate.Instance;
                if (grounded && landedOn == platform.activePlatform)
                {
                    yield return null;
                }
            }
            movement.velocity -= platform.platformVelocity;
        }
    }

    private bool MoveWithPlatform() =>
        movingPlatform.enabled && (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked) && movingPlatform.activePlatform is not null;

    private Vector3 GetDesiredHorizontalVelocity()
    {
        var local = tr!.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(local);
        if (grounded)
        {
            float slope = MathF.Asin(Maths.Clamp(SafeNormalize(movement.velocity).Y, -1f, 1f)) * Maths.Rad2Deg;
            maxSpeed *= slopeSpeedMultiplier.Evaluate(slope);
        }
        return tr.TransformDirection(local * maxSpeed);
    }

    private static Vector3 AdjustGroundVelocityToNormal(Vector3 horizontal, Vector3 normal)
    {
        var sideways = Vector3.Cross(Up, horizontal);
        return SafeNormalize(Vector3.Cross(sideways, normal)) * horizontal.Length();
    }

    /// <summary>The top speed toward a local direction: an ellipse whose forward and backward semi-axes grow with the boost cubed.</summary>
    private float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero)
        {
            return 0f;
        }
        float b = boostMults;
        float forward = desiredMovementDirection.Z > 0f ? maxForwardSpeed : maxBackwardsSpeed;
        float zAxisEllipseMultiplier = b * (forward * b / maxSidewaysSpeed);
        var temp = SafeNormalize(new Vector3(desiredMovementDirection.X, 0f, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(temp.X, 0f, temp.Z * zAxisEllipseMultiplier).Length() * maxSidewaysSpeed * b;
    }

    // Queries

    public bool IsJumping() => jumping.jumping;

    public bool IsSliding() => grounded && sliding.enabled && TooSteep();

    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;

    public bool IsGrounded() => grounded;

    /// <summary>The ground is steeper than the controller's slope limit.</summary>
    public bool TooSteep() => groundNormal.Y <= MathF.Cos((controller?.slopeLimit ?? 90f) * Maths.Deg2Rad);

    public Vector3 GetDirection() => inputMoveDirection;

    public bool IsGroundedTest() => groundNormal.Y > 0.01f;

    public float GetMaxAcceleration(bool isGrounded) => isGrounded ? maxGroundAcceleration : maxAirAcceleration;

    /// <summary>The take-off speed of a jump of <paramref name="targetJumpHeight"/> under the motor's gravity.</summary>
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * gravity);

    public void SetControllable(bool controllable) => canControl = controllable;

    public void SetVelocity(Vector3 velocity)
    {
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SendMessage("OnExternalVelocity", requireReceiver: true);
    }

    // Vector helpers with the conventions the motor relies on: a zero vector normalises to zero.

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float lengthSquared = onto.LengthSquared();
        return lengthSquared < 1e-12f ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / lengthSquared);
    }

    /// <summary>Spherical interpolation of directions, lengths interpolated linearly; t clamped to 0..1.</summary>
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Maths.Clamp01(t);
        float fromLength = from.Length(), toLength = to.Length();
        if (fromLength < 1e-6f || toLength < 1e-6f)
        {
            return Vector3.Lerp(from, to, t);
        }
        var a = from / fromLength;
        var b = to / toLength;
        float dot = Maths.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = fromLength + (toLength - fromLength) * t;
        float sin = MathF.Sin(angle);
        if (angle < 1e-5f || sin < 1e-5f)
        {
            return SafeNormalize(Vector3.Lerp(a, b, t)) * length;
        }
        var direction = a * (MathF.Sin((1f - t) * angle) / sin) + b * (MathF.Sin(t * angle) / sin);
        return direction * length;
    }

    private static Matrix4x4 LocalToWorld(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
}
