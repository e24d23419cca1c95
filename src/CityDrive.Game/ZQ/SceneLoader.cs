using System.Collections;
using CityDrive.Engine;

namespace ZQ;

/// <summary>
/// Every change of the main scene goes through the preloader, the last scene of the build: the
/// caller records the target in a process-wide request and loads the preloader; the preloader's
/// loader finds the request when it starts, loads the target without blocking, reports progress
/// 0..100 and holds the target's activation until loading has reached 90 percent.
/// </summary>
public class SceneLoader : Behaviour
{
    /// <summary>The process-wide scene request; replaced by a fresh one when consumed.</summary>
    public sealed class Storage
    {
        private static Storage? instance;

        static Storage()
        {
            ProcessState.Register(() => instance = null);
        }

        /// <summary>Build index of the target scene.</summary>
        public int sceneIndex;

        /// <summary>A request is pending.</summary>
        public bool loadScene;

        public static Storage Instance
        {
            get => instance ??= new Storage();
            internal set => instance = value;
        }
    }

    /// <summary>Engine loading progress at which activation is no longer held (the engine stops there while it is).</summary>
    public const float ACTIVATION_PROGRESS = 0.9f;

    static SceneLoader()
    {
        ProcessState.Register(() =>
        {
            onSceneLoadingProgressChanged = null;
            onSceneLoadingStateChanged = null;
        });
    }

    /// <summary>Loading progress, 0 to 100.</summary>
    public static event Action<float>? onSceneLoadingProgressChanged;

    /// <summary>True while loading.</summary>
    public static event Action<bool>? onSceneLoadingStateChanged;

    /// <summary>The request this loader took when it started.</summary>
    public Storage? storage;

    public static void LoadScene(int buildSceneIndex, bool usePreloader, bool async, LoadSceneMode mode)
    {
        if (usePreloader)
        {
            var request = Storage.Instance;
            request.sceneIndex = buildSceneIndex;
            request.loadScene = true;
            Scenes.LoadSceneAsync(Scenes.SceneCountInBuildSettings - 1, mode);
        }
        else if (async)
        {
            Scenes.LoadSceneAsync(buildSceneIndex, mode);
        }
        else
        {
            Scenes.LoadScene(buildSceneIndex, mode);
        }
    }

    /// <summary>Loads a scene through the preloader; bound in the scene data.</summary>
    public void LoadSceneBehaviour(int scene) => LoadScene(scene, true, true, LoadSceneMode.Single);

    /// <summary>Loads a scene at once, blocking, without the preloader; bound in the scene data.</summary>
    public void LoadSceneBehaviourSync(int scene) => LoadScene(scene, false, false, LoadSceneMode.Single);

    protected override void Start()
    {
        storage = Storage.Instance;
        if (storage.loadScene)
        {
            StartRoutine(LoadRoutine(storage.sceneIndex));
        }
    }

    private static IEnumerator LoadRoutine(int sceneIndex)
    {
        onSceneLoadingStateChanged?.Invoke(true);
        var operation = Scenes.LoadSceneAsync(sceneIndex, LoadSceneMode.Single);
        Storage.Instance = new Storage();
        if (operation is null)
        {
            // Not in the build list (logged by the engine): nothing is coming.
            onSceneLoadingStateChanged?.Invoke(false);
            yield break;
        }
        operation.AllowSceneActivation = false;
        while (true)
        {
            if (operation.IsDone)
            {
                operation.AllowSceneActivation = true;
                onSceneLoadingStateChanged?.Invoke(false);
                yield break;
            }
            float progress = operation.Progress;
            onSceneLoadingProgressChanged?.Invoke(100f * Math.Clamp(progress / ACTIVATION_PROGRESS, 0f, 1f));
            if (progress >= ACTIVATION_PROGRESS)
            {
                operation.AllowSceneActivation = true;
            }
            yield return null;
        }
    }
}
