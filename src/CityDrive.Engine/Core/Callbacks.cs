/*
 * Works out by reflection which callbacks a Behaviour type overrides, as a bit mask cached per
 * type. Behaviour.CallbackMask asks once per instance and keeps the answer. Methods are matched by
 * name strings, so renaming a callback in Behaviour without changing Compute would silently lose
 * its flag.
 */
using System.Reflection;

namespace CityDrive.Engine;

/// <summary>The per-frame callbacks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Gui = 8,
    Pause = 16,
    Focus = 32,
    Quit = 64,
}

internal static class CallbackTable
{
    // Read without a lock: every behaviour a load makes asks once, and runtimes on other threads may ask at the same time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Callbacks> table = new();

    /// <summary>
    /// Racing threads may both run Compute for one type; the result depends on the type alone, so
    /// either will do.
    /// </summary>
    public static Callbacks Of(Type type) => table.GetOrAdd(type, static t => Compute(t));

    private static Callbacks Compute(Type type)
    {
        // A type overriding Update and OnGUI gets 1 | 8 = 9.
        var mask = Callbacks.None;
        if (Overrides(type, "Update")) mask |= Callbacks.Update;
        if (Overrides(type, "LateUpdate")) mask |= Callbacks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) mask |= Callbacks.FixedUpdate;
        if (Overrides(type, "OnGUI")) mask |= Callbacks.Gui;
        if (Overrides(type, "OnApplicationPause")) mask |= Callbacks.Pause;
        if (Overrides(type, "OnApplicationFocus")) mask |= Callbacks.Focus;
        if (Overrides(type, "OnApplicationQuit")) mask |= Callbacks.Quit;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Stops before Behaviour, whose own empty methods must not count; overrides inherited from
        // classes in between do.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                // An overload or a method hiding the callback with "new" has a different base
                // definition and is not counted.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
