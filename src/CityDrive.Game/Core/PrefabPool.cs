using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// The scene's pool of object instances keyed by their template. It hands out an inactive
/// instance before making a new one and takes instances back as inactive children of its own
/// object. Lists never shrink; an instance its user destroyed stays as a dead entry and is skipped.
/// </summary>
public class PrefabPool : Behaviour
{
    public const string OBJECT_NAME = "PrefabPool";

    private static PrefabPool? instance;

    private readonly Dictionary<ObjectTemplate, List<SceneObject>> entries = new();

    static PrefabPool()
    {
        ProcessState.Register(() => instance = null);
    }

    /// <summary>The scene's pool; created on first use when missing.</summary>
    public static PrefabPool Instance => EnsurePool();

    /// <summary>Every instance the current pool has made, per template, in creation order.</summary>
    public static IReadOnlyDictionary<ObjectTemplate, List<SceneObject>> Entries
    {
        get => EnsurePool().entries;
    }

    private static bool IsLive(PrefabPool? pool) => pool.Exists() && pool.SceneObject.Exists();

    /// <summary>An active instance of the template under <paramref name="parent"/> at the given world pose.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = EnsurePool();
        var obj = pool.GetObject(template);
        if (obj is null)
        {
            obj = World.Instantiate(template);
            if (!pool.entries.TryGetValue(template, out var list))
            {
                list = new List<SceneObject>();
                pool.entries.Add(template, list);
            }
            list.Add(obj);
        }
        obj.Transform.SetParent(parent, worldPositionStays: true);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        return obj;
    }

    public static SceneObject Instantiate(ObjectTemplate template) => Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Takes the instance back when the template's list holds it; otherwise destroys it.</summary>
    public static void Destroy(ObjectTemplate? template, SceneObject? obj)
    {
        var pool = EnsurePool();
        if (template is not null && pool.entries.TryGetValue(template, out var list) && obj is not null && list.Contains(obj))
        {
            pool.Return(obj);
            return;
        }
        World.Destroy(obj);
    }

    /// <summary>Takes the instance back into whichever template's list holds it; otherwise destroys it.</summary>
    public static void Destroy(SceneObject? obj)
    {
        var pool = EnsurePool();
        if (obj is not null)
        {
            foreach (var list in pool.entries.Values)
            {
                if (list.Contains(obj))
                {
                    pool.Return(obj);
                    return;
                }
            }
        }
        World.Destroy(obj);
    }

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            // A second pool (brought by a scene) gives way; the first keeps its instances.
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    private static PrefabPool EnsurePool()
    {
        if (!IsLive(instance))
        {
            Create();
        }
        return instance!;
    }

    private static void Create()
    {
        var obj = new SceneObject(OBJECT_NAME);
        instance = obj.AddComponent<PrefabPool>();
    }

    private SceneObject? GetObject(ObjectTemplate template)
    {
        if (!entries.TryGetValue(template, out var list))
        {
            return null;
        }
        foreach (var obj in list)
        {
            if (obj.Exists() && !obj.ActiveSelf)
            {
                return obj;
            }
        }
        return null;
    }

    private void Return(SceneObject obj)
    {
        if (!obj.Exists())
        {
            return;
        }
        obj.Transform.SetParent(Transform, worldPositionStays: true);
        obj.SetActive(false);
    }
}
