namespace CityDrive.Engine;

/// <summary>
/// Process-wide state (statics, singletons, event listeners) registers a reset here, so one call
/// returns the whole process to a clean start; tests call it before building a world.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> resets = new();

    /// <summary>Registers a reset; usually from a static constructor.</summary>
    public static void Register(Action reset)
    {
        lock (resets)
        {
            resets.Add(reset);
        }
    }

    public static void Reset()
    {
        Action[] copy;
        lock (resets)
        {
            copy = resets.ToArray();
        }
        foreach (var reset in copy)
        {
            reset();
        }
    }
}
