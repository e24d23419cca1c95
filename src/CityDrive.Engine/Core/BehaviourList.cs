namespace CityDrive.Engine;

/// <summary>
/// The behaviours that receive one per-frame callback. Removal leaves a hole that is compacted
/// after the pass, so the list can change while it is iterated and steady state allocates nothing.
/// </summary>
internal sealed class BehaviourList
{
    // A pass over a large world (a thousand cars) would wait on memory at each entry's callback:
    // the entry this many places ahead has its object fetched meanwhile. Only objects of some size
    // are fetched (a car's controller, its wheels): their callbacks read them through, where a small
    // behaviour's reads little, and a list of only small ones is passed without hints at all, as the
    // hints would cost a pass over many idle behaviours more than they save.
    private const int FetchAhead = 8;
    private const int FetchedBytes = 256;

    private Behaviour?[] items = new Behaviour?[64];
    // Per entry: the bytes of its object a hint fetches, 0 for a small one.
    private int[] fetchBytes = new int[64];
    private int fetchedEntries;
    private int count;
    private bool hasHoles;
    private readonly int slot;

    // The entry a pass is calling, so a caller that catches knows whose callback threw.
    private int cursor = -1;
    private Behaviour? removedAtCursor;

    public BehaviourList(int slot)
    {
        this.slot = slot;
    }

    public int Count => count;

    /// <summary>Entries that are not holes.</summary>
    public int LiveCount
    {
        get
        {
            int live = 0;
            for (int i = 0; i < count; i++)
            {
                if (items[i] is not null)
                {
                    live++;
                }
            }
            return live;
        }
    }

    public Behaviour? this[int index] => items[index];

    /// <summary>The index of the entry the pass called last.</summary>
    public int Cursor => cursor;

    /// <summary>The behaviour the pass called last, also when its callback took it out of the list.</summary>
    public Behaviour? AtCursor => cursor >= 0 && cursor < count && items[cursor] is { } b ? b : removedAtCursor;

    public void Add(Behaviour b)
    {
        if (b.listSlots[slot] >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref fetchBytes, items.Length);
        }
        int bytes = MemoryHints.InstanceBytes(b.GetType());
        bool fetched = bytes >= FetchedBytes;
        fetchBytes[count] = fetched ? bytes : 0;
        fetchedEntries += fetched ? 1 : 0;
        b.listSlots[slot] = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int index = b.listSlots[slot];
        if (index < 0)
        {
            return;
        }
        if (index == cursor)
        {
            removedAtCursor = b;
        }
        items[index] = null;
        if (fetchBytes[index] != 0)
        {
            fetchedEntries--;
        }
        b.listSlots[slot] = -1;
        hasHoles = true;
    }

    // One loop per callback (each struct below gets code of its own), with no exception handling
    // inside: the loop stays tight, and the caller that catches resumes after the entry that threw.
    // The array is read anew for each entry, since a callback may add behaviours (growing it) or remove them.

    /// <summary>Calls one callback on the entries from..end-1; returns end.</summary>
    public int Call<TCallback>(int from, int end) where TCallback : struct, ICallback
    {
        if (fetchedEntries > 0)
        {
            return CallFetching<TCallback>(from, end);
        }
        for (int i = from; i < end; i++)
        {
            cursor = i;
            if (items[i] is { } b)
            {
                default(TCallback).Call(b);
            }
        }
        return end;
    }

    private int CallFetching<TCallback>(int from, int end) where TCallback : struct, ICallback
    {
        for (int i = from; i < end; i++)
        {
            cursor = i;
            if (i + FetchAhead < end && fetchBytes[i + FetchAhead] is int bytes and not 0)
            {
                MemoryHints.Fetch(items[i + FetchAhead], bytes);
            }
            if (items[i] is { } b)
            {
                default(TCallback).Call(b);
            }
        }
        return end;
    }

    public interface ICallback
    {
        void Call(Behaviour b);
    }

    public struct UpdateCall : ICallback
    {
        public readonly void Call(Behaviour b) => b.InvokeUpdate();
    }

    public struct LateUpdateCall : ICallback
    {
        public readonly void Call(Behaviour b) => b.InvokeLateUpdate();
    }

    public struct FixedUpdateCall : ICallback
    {
        public readonly void Call(Behaviour b) => b.InvokeFixedUpdate();
    }

    public struct GuiCall : ICallback
    {
        public readonly void Call(Behaviour b) => b.InvokeGui();
    }

    /// <summary>Ends a pass: no entry is being called any more.</summary>
    public void EndPass()
    {
        cursor = -1;
        removedAtCursor = null;
    }

    public void Compact()
    {
        if (!hasHoles)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var b = items[read];
            if (b is null)
            {
                continue;
            }
            b.listSlots[slot] = write;
            fetchBytes[write] = fetchBytes[read];
            items[write++] = b;
        }
        Array.Clear(items, write, count - write);
        count = write;
        hasHoles = false;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } b)
            {
                b.listSlots[slot] = -1;
            }
        }
        Array.Clear(items, 0, count);
        count = 0;
        fetchedEntries = 0;
        hasHoles = false;
    }
}
