using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// The build list and the loaded scenes. The build list comes from "build.json" in the content
/// ({"scenes": [names]}); each scene is "Scenes/{name}.scene.json".
/// </summary>
public sealed class SceneManager
{
    public const string BuildListFile = "build.json";
    public const string PersistentSceneName = "KeptAcrossLoads";

    private readonly Runtime runtime;
    private readonly List<Scene> loaded = new();
    private readonly Queue<SceneLoadOperation> operations = new();
    private readonly List<SceneUnloadOperation> unloads = new();
    private List<string>? buildList;
    private string? buildListFailure;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(PersistentSceneName, -1);
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
    }

    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene Persistent { get; }

    /// <summary>Where new objects are created.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised when a scene cannot be read: (scene name, reason). The scenes loaded stay as they are.</summary>
    public event Action<string, string>? SceneLoadFailed;

    public IReadOnlyList<string> BuildList => buildList ??= ReadBuildList();

    /// <summary>Why the content's build list could not be read (then <see cref="BuildList"/> is empty); null when it was.</summary>
    public string? BuildListFailure
    {
        get
        {
            _ = BuildList;
            return buildListFailure;
        }
    }

    /// <summary>The non-blocking load in progress, if any (the Host shows its progress).</summary>
    public SceneLoadOperation? CurrentOperation => operations.Count > 0 ? operations.Peek() : null;

    public int SceneCountInBuildSettings => BuildList.Count;

    /// <summary>Replaces the build list (tests).</summary>
    public void SetBuildList(IEnumerable<string> names) => buildList = names.ToList();

    public bool IsLoaded(string name) => loaded.Exists(s => s.Name == name);

    /// <summary>Loads a scene at once.</summary>
    public Scene? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!IsValidIndex(buildIndex))
        {
            return null;
        }
        return Build(buildIndex, mode);
    }

    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error("Scene " + name + " is not in the build list.");
            return null;
        }
        return LoadScene(index, mode);
    }

    /// <summary>The build index of a scene by name, or -1.</summary>
    public int IndexOf(string name)
    {
        var list = BuildList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Starts a non-blocking load; progress is reported each frame.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!IsValidIndex(buildIndex))
        {
            return null;
        }
        var operation = new SceneLoadOperation(buildIndex, mode, runtime.Options.SceneLoadFrames);
        operations.Enqueue(operation);
        return operation;
    }

    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error("Scene " + name + " is not in the build list.");
            return null;
        }
        return LoadSceneAsync(index, mode);
    }

    /// <summary>The loaded scene of a build index, or none.</summary>
    public Scene? GetLoadedScene(int buildIndex) => loaded.Find(s => s.BuildIndex == buildIndex);

    /// <summary>
    /// Starts a non-blocking unload of a scene loaded beside others; on the next frame every object
    /// of it is disabled (the whole scene first) and then destroyed. The last loaded scene is never
    /// unloaded, nor one that is not loaded or already going.
    /// </summary>
    public SceneUnloadOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = GetLoadedScene(buildIndex);
        if (scene is null)
        {
            Log.Error("Scene with build index " + buildIndex + " is not loaded.");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    public SceneUnloadOperation? UnloadSceneAsync(Scene scene)
    {
        if (!loaded.Contains(scene) || unloads.Exists(u => u.Scene == scene))
        {
            Log.Error("Scene " + scene.Name + " is not loaded or is already being unloaded.");
            return null;
        }
        if (loaded.Count - unloads.Count <= 1)
        {
            Log.Error("Scene " + scene.Name + " is the only loaded scene and cannot be unloaded.");
            return null;
        }
        var operation = new SceneUnloadOperation(scene);
        unloads.Add(operation);
        return operation;
    }

    /// <summary>Moves a root object (and its children) into the scene kept across loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        if (!obj.Exists())
        {
            return;
        }
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Persistent)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetScene(root, Persistent);
    }

    /// <summary>Every scene whose objects are searched: loaded scenes and the persistent one.</summary>
    internal int SearchSceneCount => loaded.Count + 1;

    /// <summary>The loaded scenes in load order, then the persistent one (by index, so searching allocates nothing).</summary>
    internal Scene SearchScene(int index) => index < loaded.Count ? loaded[index] : Persistent;

    internal void Tick()
    {
        if (unloads.Count > 0)
        {
            RunUnloads();
        }
        if (operations.Count == 0)
        {
            return;
        }
        var operation = operations.Peek();
        if (operation.FramesLoaded < operation.LoadFrames)
        {
            operation.FramesLoaded++;
            operation.SetProgress(0.9f * operation.FramesLoaded / operation.LoadFrames);
            return;
        }
        if (!operation.AllowSceneActivation)
        {
            return;
        }
        operations.Dequeue();
        Build(operation.BuildIndex, operation.Mode);
        operation.Finish();
    }

    internal void Clear()
    {
        operations.Clear();
        unloads.Clear();
        foreach (var scene in loaded.Append(Persistent).ToList())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                root.DestroyNow();
            }
        }
        loaded.Clear();
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
    }

    /// <summary>A scene file as it was last read, parsed and compiled, for the next load of the same bytes.</summary>
    private sealed class ReadScene(byte[] bytes, JsonDocument document)
    {
        public readonly byte[] Bytes = bytes;
        public readonly JsonDocument Document = document;
        public readonly ContentBuilder.ObjectPlan[]? Plans = CompileOrNone(document.RootElement);

        // A scene that cannot be compiled is built from its JSON, which reports what is wrong where it is.
        private static ContentBuilder.ObjectPlan[]? CompileOrNone(JsonElement scene)
        {
            try
            {
                return ContentBuilder.CompileScene(scene);
            }
            catch (Exception ex) when (ContentBuilder.IsContentFault(ex))
            {
                return null;
            }
        }
    }

    private readonly Dictionary<string, ReadScene> readScenes = new(StringComparer.Ordinal);

    /// <summary>The scene file parsed, and compiled into plans; the file is read each time, and parsed again only when it changed.</summary>
    private ReadScene Read(string path)
    {
        var bytes = runtime.Resources.Source.ReadBytes(path);
        if (readScenes.TryGetValue(path, out var known) && known.Bytes.AsSpan().SequenceEqual(bytes))
        {
            return known;
        }
        var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new FormatException("a scene must be a JSON object.");
        }
        // The one it replaces is left to the collector: a build may still be reading it.
        var read = new ReadScene(bytes, document);
        readScenes[path] = read;
        return read;
    }

    private Scene? Build(int buildIndex, LoadSceneMode mode)
    {
        string name = BuildList[buildIndex];
        string path = "Scenes/" + name + ".scene.json";
        ReadScene read;
        try
        {
            read = Read(path);
        }
        catch (Exception ex) when (ex is JsonException or IOException or ArgumentException or UnauthorizedAccessException or FormatException)
        {
            // The scenes loaded now stay as they are: a broken file never leaves the game empty.
            return Failed(name, ex.Message);
        }
        var document = read.Document;
        var created = new Scene(name, buildIndex);
        if (mode == LoadSceneMode.Single)
        {
            // Objects made while the old scenes go (in their destroy callbacks) belong to the new one.
            ActiveScene = created;
            foreach (var scene in loaded.ToList())
            {
                Unload(scene);
            }
            // A scene of its own brings its own lighting; scenes loaded beside it keep it.
            runtime.Services.Register(new SceneLighting());
        }
        else if (ActiveScene.BuildIndex < 0 && ActiveScene.RootObjects.Count == 0)
        {
            // An empty scene made at start-up gives way to the first scene loaded beside it.
            loaded.Remove(ActiveScene);
            ActiveScene.IsLoaded = false;
            ActiveScene = created;
        }
        loaded.Add(created);
        var roots = new ContentBuilder(runtime, path).BuildScene(document.RootElement, created, read.Plans);
        runtime.Time.levelLoadTime = runtime.Time.time;
        SceneObject.Awaken(roots);
        SceneLoaded?.Invoke(created, mode);
        return created;
    }

    private Scene? Failed(string name, string reason)
    {
        Log.Error("Cannot load scene " + name + ": " + reason);
        SceneLoadFailed?.Invoke(name, reason);
        return null;
    }

    private void RunUnloads()
    {
        var due = unloads.ToArray();
        unloads.Clear();
        foreach (var operation in due)
        {
            var scene = operation.Scene;
            if (loaded.Contains(scene))
            {
                // Every object of the scene hears its disable before any is destroyed.
                var roots = scene.RootObjects.ToArray();
                foreach (var root in roots)
                {
                    root.DeactivateForUnload();
                }
                Unload(scene);
            }
            operation.Finish();
        }
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            root.DestroyNow();
        }
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene && loaded.Count > 0)
        {
            ActiveScene = loaded[^1];
        }
    }

    private bool IsValidIndex(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < BuildList.Count)
        {
            return true;
        }
        Log.Error("Scene with build index " + buildIndex + " is not in the build list.");
        return false;
    }

    private List<string> ReadBuildList()
    {
        var source = runtime.Resources.Source;
        if (!source.Exists(BuildListFile))
        {
            return new List<string>();
        }
        try
        {
            using var document = JsonDocument.Parse(source.ReadBytes(BuildListFile));
            var names = new List<string>();
            foreach (var entry in document.RootElement.GetProperty("scenes").EnumerateArray())
            {
                string? name = entry.GetString();
                if (string.IsNullOrEmpty(name) || !ContentPath.IsSafe(name))
                {
                    throw new FormatException("scene name " + entry.GetRawText() + " is not allowed");
                }
                names.Add(name);
            }
            if (names.Count == 0)
            {
                throw new FormatException("it lists no scenes");
            }
            return names;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            buildListFailure = ex.Message;
            Log.Error("Cannot read the build list " + BuildListFile + ": " + ex.Message);
            return new List<string>();
        }
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            SetScene(child.SceneObject, scene);
        }
    }
}
