using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// The colliders a trigger zone was told entered. The physics engine talks to enabled zones only,
/// so a zone switched off while something is inside would miss its exit and, once back, see stays
/// without an enter. The zone keeps this set to turn the engine's contacts into balanced ones:
/// one enter, stays, one exit per collider, whatever was disabled in between.
/// </summary>
internal sealed class TriggerContactSet
{
    public enum Contact
    {
        None,
        Enter,
        Stay,
    }

    private struct Inside
    {
        /// <summary>How many of the zone's own colliders touch it.</summary>
        public int Contacts;
        public int LastStayStep;
    }

    private readonly Dictionary<Collider, Inside> inside = new();

    public int Count => inside.Count;

    public bool Contains(Collider other) => inside.ContainsKey(other);

    /// <summary>The engine's enter: true when the zone is to be told.</summary>
    public bool Enter(Collider other, int step)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(inside, other, out bool known);
        entry.Contacts++;
        if (known)
        {
            return false;
        }
        entry.LastStayStep = step;
        return true;
    }

    /// <summary>The engine's stay: an enter for a collider the zone does not know yet, one stay per step otherwise.</summary>
    public Contact Stay(Collider other, int step)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(inside, other, out bool known);
        if (!known)
        {
            // Inside since before the zone was enabled again: it enters now.
            entry.Contacts = 1;
            entry.LastStayStep = step;
            return Contact.Enter;
        }
        if (entry.LastStayStep == step)
        {
            // Another collider of the same zone touches it too.
            return Contact.None;
        }
        entry.LastStayStep = step;
        return Contact.Stay;
    }

    /// <summary>The engine's exit: true when the zone is to be told (its last contact ended and it was inside).</summary>
    public bool Exit(Collider other)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(inside, other);
        if (Unsafe.IsNullRef(ref entry))
        {
            // Already told when the zone was disabled.
            return false;
        }
        if (--entry.Contacts > 0)
        {
            return false;
        }
        inside.Remove(other);
        return true;
    }

    /// <summary>Empties the set, returning what was inside: everything inside leaves a zone that goes off.</summary>
    public Collider[] TakeAll()
    {
        if (inside.Count == 0)
        {
            return Array.Empty<Collider>();
        }
        var leaving = new Collider[inside.Count];
        inside.Keys.CopyTo(leaving, 0);
        inside.Clear();
        return leaving;
    }

    public static int CurrentStep(Runtime runtime) => PhysicsWorld.Install(runtime).StepCount;
}
