using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Moves a camera smoothly onto another pose and field of view, then hands it back to its own
/// parent and reports completion. One runner, kept across scene loads, holds one transition at a
/// time; it steps with physics time, so a time scale of 0 holds the transition.
/// </summary>
public class CameraTransaction : Behaviour
{
    public delegate void CameraTransactionDelegate();

    /// <summary>Distance between the moving pose and the target below which the transition completes.</summary>
    public const float TRANSACION_TRESSHOLD = 0.03f;

    /// <summary>Interpolation rate per second of physics time.</summary>
    public const float TRANSACTIONT_SPEED = 5f;

    /// <summary>
    /// Physics seconds after which a transition completes even when its target keeps moving away
    /// faster than the interpolation closes the gap. An ordinary transition takes about 1.5 s.
    /// </summary>
    public const float TRANSACTION_TIME_LIMIT = 4f;

    /// <summary>The callback passed to the latest <see cref="Start(Engine.Camera, Engine.Transform, float, CameraTransactionDelegate?)"/>.</summary>
    private static CameraTransactionDelegate? tempDelegate;

    static CameraTransaction()
    {
        ProcessState.Register(() =>
        {
            Instance = null;
            onTransactionComplete = null;
            tempDelegate = null;
        });
    }

    /// <summary>Raised when any transition completes.</summary>
    public static event CameraTransactionDelegate? onTransactionComplete;

    public static CameraTransaction? Instance { get; private set; }

    /// <summary>The running transition; none when idle.</summary>
    public CameraTransactionState? CurrentTransaction { get; private set; }

    /// <summary>Physics time the current transition has run.</summary>
    public float ElapsedTime { get; private set; }

    /// <summary>Moves <paramref name="camera"/> onto <paramref name="target"/>'s pose and field of view.</summary>
    public static void Start(Engine.Camera camera, Engine.Camera target, CameraTransactionDelegate? onComplete = null) =>
        Start(camera, target.Transform, target.fieldOfView, onComplete);

    public static void Start(Engine.Camera camera, Engine.Transform to, float fov, CameraTransactionDelegate? onComplete = null)
    {
        if (!Instance.Exists())
        {
            new SceneObject("CameraTransaction").AddComponent<CameraTransaction>();
        }
        var runner = Instance!;
        // A replaced transition will never complete: its callback must not fire for a later one.
        runner.ReplaceRunning();
        if (onComplete is not null)
        {
            tempDelegate = onComplete;
            onTransactionComplete += onComplete;
        }
        runner.Begin(camera, to, fov);
    }

    /// <summary>Begins a transition without touching the completion callbacks.</summary>
    public void StartTransaction(Engine.Camera camera, Engine.Transform to, float fov)
    {
        ReplaceRunning();
        Begin(camera, to, fov);
    }

    protected override void Awake()
    {
        if (Instance.Exists() && Instance != this)
        {
            World.Destroy(this);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void FixedUpdate()
    {
        var state = CurrentTransaction;
        if (state is null)
        {
            return;
        }
        if (!state.camera.Exists() || !state.to.SceneObject.Exists())
        {
            // Without a camera or a target there is nothing left to move; callers still get their completion.
            Complete();
            return;
        }
        float step = Time.DeltaTime;
        float f = step * TRANSACTIONT_SPEED;
        ElapsedTime += step;
        var own = Transform;
        var target = state.to;
        own.Position = Maths.Lerp(own.Position, target.Position, f);
        own.Rotation = Quaternion.Slerp(own.Rotation, target.Rotation, Maths.Clamp01(f));
        state.camera.fieldOfView = Maths.Lerp(state.camera.fieldOfView, state.fov, f);
        if (Vector3.Distance(own.Position, target.Position) < TRANSACION_TRESSHOLD || ElapsedTime >= TRANSACTION_TIME_LIMIT)
        {
            Complete();
        }
    }

    private void Begin(Engine.Camera camera, Engine.Transform to, float fov)
    {
        var cameraTransform = camera.Transform;
        CurrentTransaction = new CameraTransactionState
        {
            originParent = cameraTransform.Parent,
            startPos = cameraTransform.LocalPosition,
            startRot = cameraTransform.LocalRotation,
            startFov = camera.fieldOfView,
            camera = camera,
            to = to,
            fov = fov,
        };
        ElapsedTime = 0f;
        Transform.SetPositionAndRotation(cameraTransform.Position, cameraTransform.Rotation);
        // Under the runner the camera renders from the moving pose even when its own parent is switched off.
        cameraTransform.SetParent(Transform, worldPositionStays: true);
        cameraTransform.LocalPosition = Vector3.Zero;
        cameraTransform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Hands a running transition's camera back and drops its callback, without completing it.</summary>
    private void ReplaceRunning()
    {
        var state = CurrentTransaction;
        if (state is null)
        {
            return;
        }
        CurrentTransaction = null;
        HandBack(state);
        if (tempDelegate is not null)
        {
            onTransactionComplete -= tempDelegate;
            tempDelegate = null;
        }
    }

    private void Complete()
    {
        var state = CurrentTransaction!;
        // Cleared first: a subscriber may start the next transition from its callback.
        CurrentTransaction = null;
        HandBack(state);
        var callback = tempDelegate;
        tempDelegate = null;
        onTransactionComplete?.Invoke();
        if (callback is not null)
        {
            onTransactionComplete -= callback;
        }
    }

    private static void HandBack(CameraTransactionState state)
    {
        if (!state.camera.Exists())
        {
            return;
        }
        var parent = state.originParent is not null && state.originParent.SceneObject.Exists() ? state.originParent : null;
        var cameraTransform = state.camera.Transform;
        cameraTransform.SetParent(parent, worldPositionStays: true);
        cameraTransform.LocalPosition = state.startPos;
        cameraTransform.LocalRotation = state.startRot;
    }

    /// <summary>A running transition: where the camera came from and where it goes.</summary>
    public class CameraTransactionState
    {
        public Engine.Transform? originParent;
        public Vector3 startPos;
        public Quaternion startRot;

        /// <summary>Recorded, not restored: the camera keeps the field of view it reached.</summary>
        public float startFov;
        public Engine.Camera camera = null!;
        public Engine.Transform to = null!;
        public float fov;
    }
}
