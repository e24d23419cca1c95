namespace CityDrive.Engine;

/// <summary>
/// The behaviours that receive one per-frame callback. Removal leaves a hole that is compacted
/// after the pass, so the list can change while it is iterated and steady state allocates nothing.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private bool hasHoles;
    private readonly int slot;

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

    public void Add(Behaviour b)
    {
        if (b.listSlots[slot] >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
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
        items[index] = null;
        b.listSlots[slot] = -1;
        hasHoles = true;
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
        hasHoles = false;
    }
}
