namespace CityDrive.Engine;

/// <summary>
/// Copies of lists that a walk of the hierarchy goes over while callbacks may change the lists
/// themselves, kept one above the other in one array: a walk inside a callback copies above the
/// walk that called it, and each gives its place back when it ends. No pool, no lock, no allocation
/// once the array has grown to the deepest walk.
/// </summary>
internal sealed class CopyStack<T> where T : class
{
    private T[] items = new T[64];
    private int top;

    public T this[int index] => items[index];

    /// <summary>Copies the list on top; returns where its copy starts.</summary>
    public int Push(List<T>? list)
    {
        int start = top;
        int count = list?.Count ?? 0;
        if (count == 0)
        {
            return start;
        }
        if (start + count > items.Length)
        {
            Array.Resize(ref items, Math.Max(items.Length * 2, start + count));
        }
        list!.CopyTo(0, items, start, count);
        top = start + count;
        return start;
    }

    /// <summary>Gives back the copy that starts at <paramref name="start"/> and every one above it.</summary>
    public void Pop(int start)
    {
        if (top > start)
        {
            Array.Clear(items, start, top - start);
            top = start;
        }
    }
}
