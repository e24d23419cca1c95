namespace CityDrive.Engine.Tests;

/// <summary>
/// The callbacks test behaviours saw, in order, for the test running on this thread (engine
/// tests run in parallel, one runtime per thread).
/// </summary>
public static class CallTrace
{
    [ThreadStatic]
    private static List<string>? events;

    public static List<string> Events => events ??= new List<string>();

    public static void Add(string entry) => Events.Add(entry);

    public static void Clear() => Events.Clear();

    /// <summary>The entries of one object, without its name: "Awake", "OnEnable"...</summary>
    public static List<string> Of(string name) =>
        Events.Where(e => e.StartsWith(name + ".", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToList();
}

/// <summary>A behaviour that records every callback as "ObjectName.Callback" and can run code in any of them.</summary>
public class Probe : Behaviour
{
    public Action<Probe>? onAwake;
    public Action<Probe>? onEnable;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onLateUpdate;
    public Action<Probe>? onDisable;
    public Action<Probe>? onDestroy;

    /// <summary>Set by content, to check fields are filled before wake.</summary>
    public int number;

    public int NumberAtAwake { get; private set; }

    public int Updates { get; private set; }

    private void Record(string callback) => CallTrace.Add(Name + "." + callback);

    protected override void Awake()
    {
        NumberAtAwake = number;
        Record("Awake");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Record("OnEnable");
        onEnable?.Invoke(this);
    }

    protected override void Start()
    {
        Record("Start");
        onStart?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        Record("Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        Record("LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void OnGUI() => Record("OnGUI");

    protected override void OnDisable()
    {
        Record("OnDisable");
        onDisable?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Record("OnDestroy");
        onDestroy?.Invoke(this);
    }
}
