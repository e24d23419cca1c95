/*
 * Works out by reflection which physics callbacks a behaviour type overrides and caches the answer
 * as a bit mask per type. Of looks the type up and calls Compute on a miss, so the reflection cost
 * is paid once per type. The cache is guarded by a lock, so callers may be on different threads.
 */
using System.Reflection;

namespace CityDrive.Engine;

/// <summary>The trigger and collision callbacks a behaviour type overrides.</summary>
[Flags]
internal enum PhysicsCallbacks
{
    /// <summary>
    /// All bits set, so any flag test against it succeeds; compare for equality. Compute does not
    /// return it.
    /// </summary>
    Unknown = -1,
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    AnyTrigger = TriggerEnter | TriggerStay | TriggerExit,
    AnyCollision = CollisionEnter | CollisionStay | CollisionExit,
}

/// <summary>Per-type table of overridden physics callbacks, so events reach only behaviours that want them.</summary>
internal static class PhysicsCallbackTable
{
    private static readonly Dictionary<Type, PhysicsCallbacks> table = new();

    public static PhysicsCallbacks Of(Type type)
    {
        lock (table)
        {
            if (!table.TryGetValue(type, out var mask))
            {
                mask = Compute(type);
                table[type] = mask;
            }
            return mask;
        }
    }

    private static PhysicsCallbacks Compute(Type type)
    {
        var mask = PhysicsCallbacks.None;
        // DeclaredOnly because the loop visits each base class itself, which avoids seeing
        // inherited methods again at every level.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Stops before Behaviour, whose own declarations are not overrides.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                // An override traces back to Behaviour's declaration; a method that merely shares
                // the name, through new or other parameters, does not and is skipped.
                if (m.GetBaseDefinition().DeclaringType != typeof(Behaviour))
                {
                    continue;
                }
                // Bits add up along the chain: OnTriggerEnter overridden in the type and
                // OnCollisionExit in its base give 1 | 32 = 33.
                mask |= m.Name switch
                {
                    "OnTriggerEnter" => PhysicsCallbacks.TriggerEnter,
                    "OnTriggerStay" => PhysicsCallbacks.TriggerStay,
                    "OnTriggerExit" => PhysicsCallbacks.TriggerExit,
                    "OnCollisionEnter" => PhysicsCallbacks.CollisionEnter,
                    "OnCollisionStay" => PhysicsCallbacks.CollisionStay,
                    "OnCollisionExit" => PhysicsCallbacks.CollisionExit,
                    _ => PhysicsCallbacks.None,
                };
            }
        }
        return mask;
    }
}
