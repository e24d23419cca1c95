namespace CityDrive.Engine;

/// <summary>
/// The components attached in a runtime, listed by their exact type as they are added and
/// destroyed, so a search of the loaded scenes for a type looks at the few components of that
/// type instead of walking every object. The search still answers in hierarchy order.
/// </summary>
internal sealed class ComponentIndex
{
    // More candidates than this are put in order by walking the scenes, which then costs less than sorting them.
    private const int MostToSort = 16;

    private readonly Dictionary<Type, TypeList> byType = new();

    // For each type searched for, the lists of the exact types that match it; dropped when a new exact type appears.
    private readonly Dictionary<Type, TypeList[]> matching = new();
    private readonly SceneManager scenes;
    private readonly List<Component> found = new();

    public ComponentIndex(SceneManager scenes)
    {
        this.scenes = scenes;
    }

    public void Add(Component component)
    {
        var type = component.GetType();
        if (!byType.TryGetValue(type, out var list))
        {
            list = new TypeList();
            byType.Add(type, list);
            matching.Clear();
        }
        list.Add(component);
    }

    /// <summary>The live components listed under exactly <paramref name="type"/>.</summary>
    internal int ListedCount(Type type) => byType.TryGetValue(type, out var list) ? list.Live : 0;

    public void Remove(Component component)
    {
        if (byType.TryGetValue(component.GetType(), out var list))
        {
            list.Remove(component);
        }
    }

    /// <summary>
    /// The first component of the type in hierarchy order (scenes in search order, then roots, then
    /// pre-order with an object's own components before its children's); null when there is none.
    /// False when there are too many candidates to order here and the caller must walk the scenes.
    /// </summary>
    public bool TryFindFirst(Type type, bool includeInactive, out Component? first)
    {
        first = null;
        var lists = Matching(type);
        if (LiveCount(lists) > MostToSort)
        {
            return false;
        }
        foreach (var list in lists)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is { } candidate && IsReached(candidate, includeInactive) && (first is null || Precedes(candidate, first)))
                {
                    first = candidate;
                }
            }
        }
        return true;
    }

    /// <summary>Every component of the type in hierarchy order, or false when the caller must walk the scenes.</summary>
    public bool TryFindAll<T>(bool includeInactive, out T[] all) where T : class
    {
        all = Array.Empty<T>();
        var lists = Matching(typeof(T));
        if (LiveCount(lists) > MostToSort)
        {
            return false;
        }
        found.Clear();
        foreach (var list in lists)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is { } candidate && IsReached(candidate, includeInactive))
                {
                    found.Add(candidate);
                }
            }
        }
        if (found.Count == 0)
        {
            return true;
        }
        found.Sort(static (a, b) => a == b ? 0 : Precedes(a, b) ? -1 : 1);
        all = new T[found.Count];
        for (int i = 0; i < all.Length; i++)
        {
            all[i] = (T)(object)found[i];
        }
        found.Clear();
        return true;
    }

    private static int LiveCount(TypeList[] lists)
    {
        int count = 0;
        foreach (var list in lists)
        {
            list.CompactIfSparse();
            count += list.Live;
        }
        return count;
    }

    private TypeList[] Matching(Type type)
    {
        if (matching.TryGetValue(type, out var lists))
        {
            return lists;
        }
        var list = new List<TypeList>();
        foreach (var (exact, components) in byType)
        {
            if (type.IsAssignableFrom(exact))
            {
                list.Add(components);
            }
        }
        lists = list.ToArray();
        matching.Add(type, lists);
        return lists;
    }

    /// <summary>Whether a walk of the searched scenes from their roots reaches this component.</summary>
    private bool IsReached(Component component, bool includeInactive)
    {
        if (component.IsDestroyed)
        {
            return false;
        }
        var t = component.Transform;
        while (true)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                return false;
            }
            if (t.Parent is null)
            {
                break;
            }
            t = t.Parent;
        }
        var root = t.SceneObject;
        return SceneOrder(root.Scene) >= 0 && root.Scene.Contains(root);
    }

    private int SceneOrder(Scene scene)
    {
        for (int i = 0; i < scenes.SearchSceneCount; i++)
        {
            if (scenes.SearchScene(i) == scene)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether a walk of the scenes meets <paramref name="a"/> before <paramref name="b"/> (both reached).</summary>
    private static bool Precedes(Component a, Component b)
    {
        var objectA = a.SceneObject;
        var objectB = b.SceneObject;
        if (objectA == objectB)
        {
            return IndexOf(objectA.components, a) < IndexOf(objectA.components, b);
        }
        var ta = objectA.Transform;
        var tb = objectB.Transform;
        int depthA = Depth(ta);
        int depthB = Depth(tb);
        // An ancestor comes before everything below it.
        while (depthA > depthB)
        {
            ta = ta.Parent!;
            depthA--;
            if (ta == tb)
            {
                return false;
            }
        }
        while (depthB > depthA)
        {
            tb = tb.Parent!;
            depthB--;
            if (tb == ta)
            {
                return true;
            }
        }
        while (ta.Parent != tb.Parent)
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        var parent = ta.Parent;
        if (parent is not null)
        {
            return IndexOf(parent.Children, ta) < IndexOf(parent.Children, tb);
        }
        var rootA = ta.SceneObject;
        var rootB = tb.SceneObject;
        if (rootA.Scene != rootB.Scene)
        {
            var manager = rootA.Runtime.Scenes;
            for (int i = 0; i < manager.SearchSceneCount; i++)
            {
                var scene = manager.SearchScene(i);
                if (scene == rootA.Scene)
                {
                    return true;
                }
                if (scene == rootB.Scene)
                {
                    return false;
                }
            }
        }
        var roots = rootA.Scene.RootObjects;
        return IndexOf(roots, rootA) < IndexOf(roots, rootB);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The components of one exact type. A removal leaves a hole instead of moving the last one into
    /// its place: a scene's unload removes thousands, and each move would reach into another
    /// component, cold by then. The holes are closed up once they are more than the live ones, the
    /// next time the list is added to or searched, when mostly nothing is left to move.
    /// </summary>
    private sealed class TypeList
    {
        private const int FewHoles = 8;

        private Component?[] items = new Component?[4];
        private int holes;

        public int Count { get; private set; }

        public int Live => Count - holes;

        public Component? this[int index] => items[index];

        public void Add(Component component)
        {
            CompactIfSparse();
            if (Count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
            component.indexSlot = Count;
            items[Count++] = component;
        }

        public void Remove(Component component)
        {
            int slot = component.indexSlot;
            if ((uint)slot >= (uint)Count || items[slot] != component)
            {
                return;
            }
            items[slot] = null;
            component.indexSlot = -1;
            holes++;
            if (slot == Count - 1)
            {
                // Trailing holes go at once: nothing moves.
                while (Count > 0 && items[Count - 1] is null)
                {
                    Count--;
                    holes--;
                }
            }
        }

        public void CompactIfSparse()
        {
            if (holes <= FewHoles || holes <= Live)
            {
                return;
            }
            int kept = 0;
            for (int i = 0; i < Count; i++)
            {
                if (items[i] is { } c)
                {
                    c.indexSlot = kept;
                    items[kept++] = c;
                }
            }
            Array.Clear(items, kept, Count - kept);
            Count = kept;
            holes = 0;
        }
    }
}
