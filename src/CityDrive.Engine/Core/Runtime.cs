namespace CityDrive.Engine;

/// <summary>
/// One engine runtime: objects, scenes, resources, preferences, services, time and the frame loop.
/// <see cref="Step"/> advances one frame: physics steps, frame update, routines, delayed calls,
/// late update, interface pass, end-of-frame waits, then pending preferences reach disk.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? current;

    private readonly BehaviourList updates = new(Behaviour.UpdateSlot);
    private readonly BehaviourList lateUpdates = new(Behaviour.LateSlot);
    private readonly BehaviourList fixedUpdates = new(Behaviour.FixedSlot);
    private readonly BehaviourList guis = new(Behaviour.GuiSlot);
    private readonly BehaviourList lifecycle = new(Behaviour.PauseSlot);
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private double accumulator;
    private bool disposed;

    /// <summary>Changes whenever a component is added or destroyed, so what depends on the component lists can be kept.</summary>
    internal int componentVersion;

    /// <summary>Changes whenever a transform gets another parent, so what depends on the hierarchy can be kept.</summary>
    internal int hierarchyVersion;

    // Copies of components and children that hierarchy walks take before running callbacks.
    internal readonly CopyStack<Component> componentCopies = new();
    internal readonly CopyStack<Transform> childCopies = new();

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        current = this;
        Time = new TimeState();
        Random = new RandomSource(Options.Seed);
        Preferences = Options.DataFolder is null ? new PreferenceStore() : new PreferenceStore(Options.DataFolder, Options.Files);
        Resources = new ResourceManager(this, Options.Content ?? FileContentSource.FindDefault());
        Resources.AddLoader(AudioClipFile.Extension, AudioClipFile.Read);
        Resources.AddLoader(MeshFile.Extension, MeshFile.Read);
        Resources.AddLoader(SpriteFile.Extension, SpriteFile.Read);
        Scenes = new SceneManager(this);
        Components = new ComponentIndex(Scenes);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Input = new InputState();
        Screen = new ScreenState();
        Time.UtcNowTicks = Options.Clock.UtcTicks(0);
    }

    /// <summary>The runtime of this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine runtime is running on this thread.");

    public static Runtime? CurrentOrNull => current;

    public RuntimeOptions Options { get; }

    public TimeState Time { get; }

    public RandomSource Random { get; }

    public PreferenceStore Preferences { get; }

    public ResourceManager Resources { get; }

    /// <summary>The layer names of the content, read on first use.</summary>
    public LayerTable Layers => layers ??= LayerTable.Read(Resources.Source);

    private LayerTable? layers;

    public SceneManager Scenes { get; }

    public ServiceRegistry Services { get; } = new();

    public InputState Input { get; }

    public ScreenState Screen { get; }

    /// <summary>The physics simulation, when the game uses one.</summary>
    public IPhysicsStep? Physics { get; set; }

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    internal RoutineScheduler Routines { get; }

    /// <summary>The attached components by type, for searches of the loaded scenes.</summary>
    internal ComponentIndex Components { get; }

    internal InvokeScheduler Invokes { get; }

    /// <summary>Running step routines (diagnostics and tests).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Makes this the current runtime of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Advances one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        if (deltaTime < 0f || float.IsNaN(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime));
        }
        current = this;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = deltaTime;
        time.unscaledTime += deltaTime;
        time.realtime += deltaTime;
        time.UtcNowTicks = Options.Clock.UtcTicks(time.realtime);
        float scaled = MathF.Min(deltaTime, time.MaximumDeltaTime) * time.TimeScale;

        RunStarts();
        // Physics time the catch-up cap drops is taken out of game time too, so scaled time and
        // physics time stay in step: a frame too heavy to catch up slows the game instead.
        scaled -= RunPhysics(scaled);
        time.frameDelta = scaled;
        time.time += scaled;

        Scenes.Tick();
        Resources.Tick();
        RunStarts();
        Dispatch(updates, Callbacks.Update);
        Routines.ResumeFrame();
        Invokes.Run();
        Services.Get<FrameCallbacks>()?.Run(time.FrameCount);
        RunDelayedDestroys();
        RunStarts();
        Dispatch(lateUpdates, Callbacks.LateUpdate);
        Services.Get<RendererVisibility>()?.Update();
        RunStarts();
        Dispatch(guis, Callbacks.Gui);
        Routines.ResumeEndOfFrame();
        Input.EndFrame();
        Preferences.Flush();
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>Runs frames until the condition holds or the real-time limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameTime = 1f / 60f)
    {
        double end = Time.realtime + maxSeconds;
        while (!condition())
        {
            if (Time.realtime >= end)
            {
                return false;
            }
            Step(frameTime);
        }
        return true;
    }

    /// <summary>The application goes to the background or comes back.</summary>
    public void SetPaused(bool paused)
    {
        current = this;
        IsPaused = paused;
        DispatchLifecycle(Callbacks.Focus, !paused);
        DispatchLifecycle(Callbacks.Pause, paused);
        Preferences.Flush();
    }

    /// <summary>Asks the application to quit; the Host ends its loop.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        DispatchLifecycle(Callbacks.Quit, false);
        Preferences.Flush();
    }

    /// <summary>Destroys an object or component now, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!target.Exists())
        {
            return;
        }
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Time.TimeAsDouble + delay));
            return;
        }
        switch (target)
        {
            case SceneObject obj:
                obj.DestroyNow();
                break;
            case Component component:
                component.SceneObject.DestroyComponentNow(component);
                break;
            default:
                target.IsDestroyed = true;
                break;
        }
    }

    /// <summary>Instantiates a template at its own pose (or the given one) under an optional parent.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) => Awakened(BuildInstance(template, parent));

    public SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Awakened(Posed(BuildInstance(template, parent), position, rotation));

    /// <summary>
    /// A copy of a live object with its children, components and configured actions, under an
    /// optional parent at the original's local pose; references inside the copy point into the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) => Awakened(BuildCopy(original, parent));

    /// <summary>A copy of a live object placed at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Awakened(Posed(BuildCopy(original, parent), position, rotation));

    private static SceneObject Posed(SceneObject root, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        root.Transform.SetPositionAndRotation(position, rotation);
        return root;
    }

    private static SceneObject Awakened(SceneObject root)
    {
        SceneObject.Awaken(root);
        return root;
    }

    private SceneObject BuildCopy(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy destroyed object " + original.Name + ".", nameof(original));
        }
        return BuildUnder(original.Name, parent, scene => new ObjectCloner(this).Clone(original, scene));
    }

    private SceneObject BuildInstance(ObjectTemplate template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return BuildUnder(template.Name, parent, scene => new ContentBuilder(this, template.Name).BuildTemplate(template, scene));
    }

    /// <summary>Builds a dormant tree in the parent's scene and puts it under the parent; a destroyed parent gives the root.</summary>
    private SceneObject BuildUnder(string name, Transform? parent, Func<Scene, SceneObject> build)
    {
        if (parent is not null && !parent.SceneObject.Exists())
        {
            Log.Error("Cannot instantiate " + name + " under destroyed object " + parent.Name + "; it is placed at the root.");
            parent = null;
        }
        var root = build(parent?.SceneObject.Scene ?? Scenes.ActiveScene);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        return root;
    }

    /// <summary>The first component of a type on an object of the loaded scenes, in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (Components.TryFindFirst(typeof(T), includeInactive, out var first))
        {
            return first as T;
        }
        for (int s = 0; s < Scenes.SearchSceneCount; s++)
        {
            var roots = Scenes.SearchScene(s).RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        if (Components.TryFindAll<T>(includeInactive, out var all))
        {
            return all;
        }
        var result = new List<T>();
        for (int s = 0; s < Scenes.SearchSceneCount; s++)
        {
            foreach (var root in Scenes.SearchScene(s).RootObjects.ToArray())
            {
                root.CollectInChildren(result, includeInactive);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// A root or descendant by slash path of names ("Canvas/Panel/Button"), inactive ones included.
    /// Where several objects match the path, an active one is preferred.
    /// </summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        SceneObject? inactive = null;
        for (int s = 0; s < Scenes.SearchSceneCount; s++)
        {
            var roots = Scenes.SearchScene(s).RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (FindByPath(root, parts, 0, ref inactive) is { } found)
                {
                    return found;
                }
            }
        }
        return inactive;
    }

    /// <summary>The first active match below <paramref name="obj"/>; the first inactive one is kept aside.</summary>
    private static SceneObject? FindByPath(SceneObject obj, string[] parts, int index, ref SceneObject? inactive)
    {
        if (obj.Name != parts[index])
        {
            return null;
        }
        if (index == parts.Length - 1)
        {
            if (obj.ActiveInHierarchy)
            {
                return obj;
            }
            inactive ??= obj;
            return null;
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            if (FindByPath(child.SceneObject, parts, index + 1, ref inactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        var previous = current;
        current = this;
        Routines.StopEverything();
        Invokes.Clear();
        Scenes.Clear();
        Preferences.Flush();
        Multiplayer.Release(this);
        current = previous == this ? null : previous;
    }

    internal void Register(Behaviour b)
    {
        var mask = b.CallbackMask;
        if ((mask & Callbacks.Update) != 0) updates.Add(b);
        if ((mask & Callbacks.LateUpdate) != 0) lateUpdates.Add(b);
        if ((mask & Callbacks.FixedUpdate) != 0) fixedUpdates.Add(b);
        if ((mask & Callbacks.Gui) != 0) guis.Add(b);
        if ((mask & (Callbacks.Pause | Callbacks.Focus | Callbacks.Quit)) != 0) lifecycle.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
        guis.Remove(b);
        lifecycle.Remove(b);
    }

    internal void QueueStart(Behaviour b)
    {
        // Loads in a row without a frame between them queue a scene's behaviours each time; the ones
        // destroyed since never start, so they are dropped rather than kept (with their scene) until a frame.
        if (startQueue.Count == startQueue.Capacity && startQueue.Count > 0)
        {
            startQueue.RemoveAll(static queued =>
            {
                if (!queued.IsDestroyed)
                {
                    return false;
                }
                queued.startQueued = false;
                return true;
            });
        }
        startQueue.Add(b);
    }

    /// <summary>How many behaviours receive a per-frame callback (diagnostics and tests).</summary>
    internal int CountReceivers(Callbacks kind) => kind switch
    {
        Callbacks.Update => updates.LiveCount,
        Callbacks.LateUpdate => lateUpdates.LiveCount,
        Callbacks.FixedUpdate => fixedUpdates.LiveCount,
        Callbacks.Gui => guis.LiveCount,
        _ => lifecycle.LiveCount,
    };

    internal void WriteLog(in LogEntry entry)
    {
        foreach (var sink in Options.LogSinks)
        {
            sink.Write(entry);
        }
    }

    /// <summary>Runs a callback; an exception is logged (or rethrown in tests) and the frame goes on.</summary>
    /// <summary>Runs a lifecycle callback through a static lambda, so switching objects on and off allocates nothing.</summary>
    internal void Guard(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception ex)
        {
            ReportException(b, ex);
        }
    }

    internal void Guard(Behaviour b, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportException(b, ex);
        }
    }

    internal void ReportException(EngineObject? source, Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }
        if (Options.RethrowCallbackExceptions)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
        }
        string where = source is null ? string.Empty : " in " + source.GetType().Name + " on " + source.Name;
        Log.Error(ex.GetType().Name + where + ": " + ex.Message + "\n" + ex.StackTrace);
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                b.startQueued = false;
                if (b.IsDestroyed || b.started || !b.enableCalled)
                {
                    continue;
                }
                b.started = true;
                try
                {
                    b.InvokeStart();
                }
                catch (Exception ex)
                {
                    ReportException(b, ex);
                }
            }
            startBatch.Clear();
        }
    }

    /// <summary>Runs the physics steps this frame's scaled time makes due; returns the scaled time the catch-up cap dropped.</summary>
    private float RunPhysics(float scaled)
    {
        var time = Time;
        float step = time.FixedDeltaTime;
        accumulator += scaled;
        int steps = 0;
        float dropped = 0f;
        while (accumulator >= step - 1e-6 && step > 0f)
        {
            if (steps >= Options.MaxPhysicsStepsPerFrame)
            {
                // Keep the part of a step already owed; drop the whole steps beyond the cap.
                double excess = accumulator - (accumulator % step);
                dropped = (float)Math.Min(excess, scaled);
                accumulator -= excess;
                break;
            }
            RunStarts();
            time.InFixedStep = true;
            time.fixedTime += step;
            Dispatch(fixedUpdates, Callbacks.FixedUpdate);
            Physics?.Simulate(step);
            Routines.ResumeFixed();
            time.InFixedStep = false;
            accumulator -= step;
            steps++;
        }
        time.InFixedStep = false;
        return dropped;
    }

    private void Dispatch(BehaviourList list, Callbacks kind)
    {
        // Behaviours added during the pass wait for the next one.
        int count = list.Count;
        int next = 0;
        while (next < count)
        {
            try
            {
                next = kind switch
                {
                    Callbacks.Update => list.Call<BehaviourList.UpdateCall>(next, count),
                    Callbacks.LateUpdate => list.Call<BehaviourList.LateUpdateCall>(next, count),
                    Callbacks.FixedUpdate => list.Call<BehaviourList.FixedUpdateCall>(next, count),
                    _ => list.Call<BehaviourList.GuiCall>(next, count),
                };
            }
            catch (Exception ex)
            {
                next = list.Cursor + 1;
                var source = list.AtCursor;
                list.EndPass();
                ReportException(source, ex);
            }
        }
        list.EndPass();
        list.Compact();
    }

    private void DispatchLifecycle(Callbacks kind, bool value)
    {
        int count = lifecycle.Count;
        for (int i = 0; i < count; i++)
        {
            var b = lifecycle[i];
            if (b is null || (b.CallbackMask & kind) == 0)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case Callbacks.Pause:
                        b.InvokePause(value);
                        break;
                    case Callbacks.Focus:
                        b.InvokeFocus(value);
                        break;
                    default:
                        b.InvokeQuit();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportException(b, ex);
            }
        }
        lifecycle.Compact();
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }
        double now = Time.time + TimeState.WaitTolerance;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due <= now)
            {
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }
}
