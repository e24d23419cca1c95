using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CityDrive.Game.City;

/// <summary>
/// Zones that care about cars, not colliders: a car with several colliders enters on its first and
/// leaves on its last, and one car coming or going never touches another's entry.
/// </summary>
internal sealed class InsideCounter<T> where T : class
{
    private readonly Dictionary<T, int> colliders = new(ReferenceEqualityComparer.Instance);

    public int Count => colliders.Count;

    public bool Contains(T key) => colliders.ContainsKey(key);

    /// <summary>One more collider of <paramref name="key"/> inside; true when it is its first.</summary>
    public bool Enter(T key)
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(colliders, key, out _);
        return ++count == 1;
    }

    /// <summary>One collider of <paramref name="key"/> left; true when it was its last.</summary>
    public bool Exit(T key)
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(colliders, key);
        if (Unsafe.IsNullRef(ref count))
        {
            return false;
        }
        if (--count > 0)
        {
            return false;
        }
        colliders.Remove(key);
        return true;
    }

    public void Clear() => colliders.Clear();
}
