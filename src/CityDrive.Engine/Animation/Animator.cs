namespace CityDrive.Engine;

/// <summary>
/// Animation state of an object: parameters by name (int, float, bool, trigger) and the current
/// state. Entering a state tells the state behaviours attached to it.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<StateMachineBehaviour>> stateBehaviours = new(StringComparer.Ordinal);

    /// <summary>The state last entered, or null before any.</summary>
    public string? CurrentState { get; private set; }

    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => ints[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Attaches a state behaviour to a state; it hears every entry into that state.</summary>
    public void AddStateBehaviour(string state, StateMachineBehaviour behaviour)
    {
        if (!stateBehaviours.TryGetValue(state, out var list))
        {
            list = new List<StateMachineBehaviour>();
            stateBehaviours.Add(state, list);
        }
        list.Add(behaviour);
    }

    /// <summary>Enters a state: the previous state's behaviours hear the exit, the new state's the entry.</summary>
    public void Play(string state, int layerIndex = 0)
    {
        if (CurrentState is { } previous && stateBehaviours.TryGetValue(previous, out var leaving))
        {
            foreach (var behaviour in leaving.ToArray())
            {
                behaviour.OnStateExit(this, layerIndex);
            }
        }
        CurrentState = state;
        if (stateBehaviours.TryGetValue(state, out var entering))
        {
            foreach (var behaviour in entering.ToArray())
            {
                behaviour.OnStateEnter(this, layerIndex);
            }
        }
    }
}
