using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace CityDrive.Engine;

/// <summary>
/// Asks the processor to bring an object's memory into its caches ahead of use. A pass over a
/// large world (a thousand cars) otherwise waits on memory for each object in turn: the next
/// object's address is known long before it is read, but nothing fetches it until then.
/// A hint never faults and changes no result; where the processor has no prefetch it does nothing.
/// Hint only what will be read: lines fetched past an object's end cost memory traffic.
/// </summary>
internal static class MemoryHints
{
    private const int Line = 64;

    // Past this a hint of the whole object fetches more than a callback is likely to read.
    private const int MostInstanceBytes = 1024;

    private static readonly ConcurrentDictionary<Type, int> instanceBytes = new();

    /// <summary>Hints the first <paramref name="bytes"/> of the object (and what lies after it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? target, int bytes)
    {
        if (!Sse.IsSupported || target is null)
        {
            return;
        }
        // The address is only a hint: should the collector move the object meanwhile, the fetch
        // brings the wrong line and nothing else happens.
        byte* start = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(target).FirstField);
        for (int offset = 0; offset < bytes; offset += Line)
        {
            Sse.Prefetch0(start + offset);
        }
    }

    /// <summary>
    /// About the bytes of an instance of <paramref name="type"/> after its type pointer (its fields'
    /// sizes summed, up to a kilobyte): what a hint of a whole object of the type fetches.
    /// </summary>
    public static int InstanceBytes(Type type) => instanceBytes.GetOrAdd(type, static t =>
    {
        const BindingFlags fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int total = 0;
        for (var k = t; k is not null; k = k.BaseType)
        {
            foreach (var f in k.GetFields(fields))
            {
                var ft = f.FieldType;
                total += !ft.IsValueType ? IntPtr.Size
                    : RuntimeHelpers.SizeOf((ft.IsEnum ? Enum.GetUnderlyingType(ft) : ft).TypeHandle);
            }
        }
        return Math.Min(total, MostInstanceBytes);
    });

    /// <summary>The shape every object starts with: its first field right after the type pointer.</summary>
    private sealed class RawObject
    {
#pragma warning disable CS0649 // never written: only its place is taken
        public byte FirstField;
#pragma warning restore CS0649
    }
}
