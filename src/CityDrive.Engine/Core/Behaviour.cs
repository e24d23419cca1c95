using System.Collections;

namespace CityDrive.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Wake runs once when the object
/// first becomes active; enable and disable follow the enabled flag and the object's activity;
/// start runs before the first frame update. Only overridden per-frame callbacks are dispatched.
/// </summary>
public abstract class Behaviour : Component
{
    internal const int UpdateSlot = 0;
    internal const int LateSlot = 1;
    internal const int FixedSlot = 2;
    internal const int GuiSlot = 3;
    internal const int PauseSlot = 4;

    /// <summary>Where this behaviour stands in each per-frame list, -1 when it is in none; kept inline so a behaviour is one object.</summary>
    internal ListSlots listSlots = ListSlots.None;
    private bool enabled = true;
    internal bool awoken;
    internal bool enableCalled;
    internal bool started;
    internal bool startQueued;

    /// <summary>Routines hosted here that have not ended.</summary>
    internal int runningRoutines;

    /// <summary>Routines started here, newest first; those that ended are dropped when the next one starts.</summary>
    internal Routine? routines;
    private Callbacks? callbacks;

    internal Callbacks CallbackMask => callbacks ??= CallbackTable.Of(GetType());

    /// <summary>Enabled behaviours on active objects receive callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsDestroyed || !awoken || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy (enable has run).</summary>
    public bool IsActiveAndEnabled => enableCalled;

    protected Runtime Runtime => OwnerRuntime;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    /// <summary>The interface pass, at least once per frame after the late update.</summary>
    protected virtual void OnGUI()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // Physics events, delivered by the physics world after its step to enabled behaviours that override them.

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeGui() => OnGUI();

    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    internal void InvokeFocus(bool focused) => OnApplicationFocus(focused);

    internal void InvokeQuit() => OnApplicationQuit();

    private PhysicsCallbacks physicsCallbacks = PhysicsCallbacks.Unknown;

    /// <summary>The physics events this behaviour's type overrides, found once per type.</summary>
    internal PhysicsCallbacks PhysicsCallbackMask =>
        physicsCallbacks != PhysicsCallbacks.Unknown ? physicsCallbacks : physicsCallbacks = PhysicsCallbackTable.Of(GetType());

    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);

    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);

    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void InvokeCollisionStay(Collision collision) => OnCollisionStay(collision);

    internal void InvokeCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal override void OnObjectActivated()
    {
        var runtime = SceneObject.Runtime;
        if (!awoken)
        {
            awoken = true;
            runtime.Guard(this, static b => b.Awake());
            if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (enabled)
        {
            RunEnable();
        }
    }

    internal override void OnObjectDeactivated()
    {
        if (enableCalled)
        {
            RunDisable();
        }
        // Routines belong to the object's activity, not to the enabled flag.
        SceneObject.Runtime.Routines.StopAll(this);
    }

    internal override void OnComponentDestroyed()
    {
        var runtime = SceneObject.Runtime;
        if (enableCalled)
        {
            RunDisable();
        }
        runtime.Routines.StopAll(this);
        runtime.Invokes.CancelAll(this);
        if (awoken)
        {
            runtime.Guard(this, static b => b.OnDestroy());
        }
    }

    private void RunEnable()
    {
        if (enableCalled)
        {
            return;
        }
        enableCalled = true;
        var runtime = SceneObject.Runtime;
        runtime.Register(this);
        if (!started && !startQueued)
        {
            startQueued = true;
            runtime.QueueStart(this);
        }
        runtime.Guard(this, static b => b.OnEnable());
    }

    private void RunDisable()
    {
        if (!enableCalled)
        {
            return;
        }
        enableCalled = false;
        SceneObject.Runtime.Unregister(this);
        SceneObject.Runtime.Guard(this, static b => b.OnDisable());
    }

    // Step routines

    /// <summary>
    /// Starts a step routine hosted by this behaviour; it runs at once up to its first wait.
    /// It ends when this object is deactivated or this behaviour destroyed, not when merely disabled.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error("Routine cannot start because the object " + Name + " is inactive.");
            return null;
        }
        return SceneObject.Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Host == this)
        {
            SceneObject.Runtime.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (!IsDestroyed)
        {
            SceneObject.Runtime.Routines.StopAll(this);
        }
    }

    // Delayed calls by name

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => SceneObject.Runtime.Invokes.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        SceneObject.Runtime.Invokes.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke() => SceneObject.Runtime.Invokes.CancelAll(this);

    public void CancelInvoke(string methodName) => SceneObject.Runtime.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => SceneObject.Runtime.Invokes.IsPending(this, null);

    public bool IsInvoking(string methodName) => SceneObject.Runtime.Invokes.IsPending(this, methodName);
}
