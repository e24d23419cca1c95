using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Packaged resources under "Resources/" in the content: text assets (.txt, .xml, .json, .bytes),
/// configuration assets (.asset.json), object templates (.template.json) and kinds registered
/// with <see cref="AddLoader{T}"/>. Loads are cached by path and kind until released.
/// </summary>
public sealed class ResourceManager
{
    public const string Folder = "Resources";

    private static readonly string[] TextExtensions = { ".txt", ".xml", ".json", ".bytes", ".csv" };

    private readonly record struct Loader(Type Type, string Extension, Func<string, byte[], EngineObject> Create);

    private readonly Runtime runtime;
    private readonly Dictionary<(string, Type), EngineObject> cache = new();

    // Each cached asset's keys, so an unload does not search the whole cache.
    private readonly Dictionary<EngineObject, List<(string, Type)>> cachedKeys = new(ReferenceEqualityComparer.Instance);
    private readonly List<Loader> loaders = new();
    private readonly List<ResourceRequest> requests = new();
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    internal ResourceManager(Runtime runtime, IContentSource source)
    {
        this.runtime = runtime;
        Source = source;
    }

    public IContentSource Source { get; }

    /// <summary>Counts the unloads, so what was kept of an earlier load can tell it may be stale.</summary>
    internal int UnloadCount { get; private set; }

    /// <summary>Registers a kind of asset read from files ending in <paramref name="extension"/>.</summary>
    public void AddLoader<T>(string extension, Func<string, byte[], T> create) where T : EngineObject =>
        loaders.Add(new Loader(typeof(T), extension, create));

    public T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The asset at a path whose kind fits <paramref name="type"/>, or null (logged when malformed).</summary>
    public EngineObject? Load(string path, Type type)
    {
        if (!ContentPath.IsSafe(path))
        {
            Log.Error("Resource path is not allowed: " + path);
            return null;
        }
        if (cache.TryGetValue((path, type), out var cached) && cached.Exists())
        {
            return cached;
        }
        if (!loading.Add(path))
        {
            // A configuration asset that (through its fields) refers back to itself.
            Log.Error("Cannot load resource " + path + ": it refers to itself.");
            return null;
        }
        EngineObject? asset;
        try
        {
            asset = LoadUncached(path, type);
        }
        finally
        {
            loading.Remove(path);
        }
        if (asset is not null)
        {
            Cache((path, type), asset);
        }
        return asset;
    }

    /// <summary>A non-blocking load that completes on the next frame.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    public ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest(() => Load(path, type)) { StartFrame = runtime.Time.FrameCount };
        requests.Add(request);
        return request;
    }

    /// <summary>Every asset of a kind directly in a folder, in name order.</summary>
    public T[] LoadAll<T>(string folder) where T : EngineObject
    {
        var result = new List<T>();
        if (folder.Length > 0 && !ContentPath.IsSafe(folder))
        {
            Log.Error("Resource path is not allowed: " + folder);
            return result.ToArray();
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Source.ListFiles(ContentPath.Combine(Folder, folder)))
        {
            string name = Path.GetFileName(file);
            string stem = StripExtension(name);
            if (seen.Add(stem) && Load(ContentPath.Combine(folder, stem), typeof(T)) is T asset)
            {
                result.Add(asset);
            }
        }
        return result.ToArray();
    }

    /// <summary>Frees one asset: references to it stop existing and the next load reads it again.</summary>
    public void Unload(EngineObject asset)
    {
        if (asset is SceneObject or Component)
        {
            Log.Error("Unload frees assets only; " + asset.Name + " is an object of a scene (destroy it instead).");
            return;
        }
        UnloadCount++;
        if (cachedKeys.Remove(asset, out var keys))
        {
            foreach (var key in keys)
            {
                cache.Remove(key);
            }
        }
        asset.IsDestroyed = true;
    }

    /// <summary>Drops the cache; assets still referenced stay valid, later loads read them anew.</summary>
    public void UnloadUnused()
    {
        UnloadCount++;
        cache.Clear();
        cachedKeys.Clear();
    }

    private void Cache((string, Type) key, EngineObject asset)
    {
        // A key whose asset went (destroyed) is taken over by the new one.
        if (cache.TryGetValue(key, out var previous) && !ReferenceEquals(previous, asset) && cachedKeys.TryGetValue(previous, out var theirs))
        {
            theirs.Remove(key);
            if (theirs.Count == 0)
            {
                cachedKeys.Remove(previous);
            }
        }
        cache[key] = asset;
        if (!cachedKeys.TryGetValue(asset, out var keys))
        {
            keys = new List<(string, Type)>(1);
            cachedKeys.Add(asset, keys);
        }
        if (!keys.Contains(key))
        {
            keys.Add(key);
        }
    }

    internal void Tick()
    {
        if (requests.Count == 0)
        {
            return;
        }
        // A request completes on the frame after the one it was made in, whichever phase made it.
        int frame = runtime.Time.FrameCount;
        List<ResourceRequest>? due = null;
        for (int i = requests.Count - 1; i >= 0; i--)
        {
            if (requests[i].StartFrame < frame)
            {
                (due ??= new List<ResourceRequest>()).Insert(0, requests[i]);
                requests.RemoveAt(i);
            }
        }
        if (due is null)
        {
            return;
        }
        foreach (var request in due)
        {
            request.Finish();
        }
    }

    private EngineObject? LoadUncached(string path, Type type)
    {
        string basePath = ContentPath.Combine(Folder, path);
        try
        {
            foreach (var loader in loaders)
            {
                if (type.IsAssignableFrom(loader.Type) && Source.Exists(basePath + loader.Extension))
                {
                    return loader.Create(Path.GetFileName(path), Source.ReadBytes(basePath + loader.Extension));
                }
            }
            if (type.IsAssignableFrom(typeof(ObjectTemplate)) && Source.Exists(basePath + ".template.json"))
            {
                using var document = JsonDocument.Parse(Source.ReadBytes(basePath + ".template.json"));
                return new ObjectTemplate(Path.GetFileName(path), document.RootElement.Clone());
            }
            if ((typeof(ConfigAsset).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(ConfigAsset))) && Source.Exists(basePath + ".asset.json"))
            {
                var asset = ReadConfig(path, basePath + ".asset.json");
                return type.IsInstanceOfType(asset) ? asset : null;
            }
            if (type.IsAssignableFrom(typeof(TextAsset)))
            {
                foreach (var extension in TextExtensions)
                {
                    if (Source.Exists(basePath + extension))
                    {
                        return new TextAsset(Path.GetFileName(path), Source.ReadBytes(basePath + extension));
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException || ContentBuilder.IsContentFault(ex))
        {
            Log.Error("Cannot load resource " + path + ": " + ex.Message);
        }
        return null;
    }

    private ConfigAsset? ReadConfig(string path, string file)
    {
        using var document = JsonDocument.Parse(Source.ReadBytes(file));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeData) || typeData.ValueKind != JsonValueKind.String)
        {
            throw new ContentException("a configuration asset is {\"type\": \"ClassName\", \"fields\": {...}}");
        }
        string typeName = typeData.GetString() ?? string.Empty;
        var type = TypeRegistry.Find(typeName);
        if (type is null || !typeof(ConfigAsset).IsAssignableFrom(type))
        {
            throw new ContentException("unknown configuration type " + typeName);
        }
        var asset = (ConfigAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = Path.GetFileName(path);
        if (root.TryGetProperty("fields", out var fields))
        {
            new ContentBuilder(runtime, file).FillAsset(asset, fields);
        }
        asset.OnLoaded();
        return asset;
    }

    private static string StripExtension(string name)
    {
        foreach (var compound in new[] { ".template.json", ".asset.json" })
        {
            if (name.EndsWith(compound, StringComparison.Ordinal))
            {
                return name[..^compound.Length];
            }
        }
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }
}
