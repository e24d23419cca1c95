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
    private List<string>? buildList;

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

    public IReadOnlyList<string> BuildList => buildList ??= ReadBuildList();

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
        int index = BuildList.ToList().IndexOf(name);
        return index < 0 ? null : LoadScene(index, mode);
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

    /// <summary>Moves a root object (and its children) into the scene kept across loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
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
    internal IEnumerable<Scene> SearchScenes()
    {
        foreach (var scene in loaded)
        {
            yield return scene;
        }
        yield return Persistent;
    }

    internal void Tick()
    {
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

    private Scene? Build(int buildIndex, LoadSceneMode mode)
    {
        string name = BuildList[buildIndex];
        string path = "Scenes/" + name + ".scene.json";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(runtime.Resources.Source.ReadBytes(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or ArgumentException)
        {
            Log.Error("Cannot load scene " + name + ": " + ex.Message);
            return null;
        }
        using (document)
        {
            if (mode == LoadSceneMode.Single)
            {
                foreach (var scene in loaded.ToList())
                {
                    Unload(scene);
                }
            }
            var created = new Scene(name, buildIndex);
            loaded.Add(created);
            if (mode == LoadSceneMode.Single || ActiveScene.BuildIndex < 0 && ActiveScene.RootObjects.Count == 0)
            {
                ActiveScene = created;
            }
            List<SceneObject> roots;
            try
            {
                roots = new ContentBuilder(runtime, path).BuildScene(document.RootElement, created);
            }
            catch (Exception ex) when (ex is ContentException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                Log.Error("Cannot load scene " + name + ": " + ex.Message);
                Unload(created);
                return null;
            }
            runtime.Time.levelLoadTime = runtime.Time.time;
            foreach (var root in roots)
            {
                root.Awaken();
            }
            SceneLoaded?.Invoke(created, mode);
            return created;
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
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.Count > 0 ? loaded[^1] : new Scene("Untitled", -1);
            if (!loaded.Contains(ActiveScene))
            {
                loaded.Add(ActiveScene);
            }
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
        using var document = JsonDocument.Parse(source.ReadBytes(BuildListFile));
        return document.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.Children)
        {
            SetScene(child.SceneObject, scene);
        }
    }
}
