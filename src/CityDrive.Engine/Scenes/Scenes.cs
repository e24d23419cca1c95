/*
 * Forwards static calls to the scene manager of whichever runtime is current, holding no state of
 * its own.
 */
namespace CityDrive.Engine;

/// <summary>The current runtime's scenes.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up on every call, so a change of runtime takes effect at once.
    /// </summary>
    private static SceneManager Manager => Runtime.Current.Scenes;

    public static Scene ActiveScene => Manager.ActiveScene;

    public static int SceneCountInBuildSettings => Manager.SceneCountInBuildSettings;

    public static bool IsLoaded(string name) => Manager.IsLoaded(name);

    /// <summary>
    /// Null when the index is outside the build list or the scene file cannot be read.
    /// </summary>
    public static Scene? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Manager.LoadScene(buildIndex, mode);

    /// <summary>
    /// Loads queue and run one at a time, so a held activation also holds those behind it.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Manager.LoadSceneAsync(buildIndex, mode);

    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Manager.LoadScene(name, mode);

    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Manager.LoadSceneAsync(name, mode);

    public static Scene? GetLoadedScene(int buildIndex) => Manager.GetLoadedScene(buildIndex);

    public static SceneUnloadOperation? UnloadSceneAsync(int buildIndex) => Manager.UnloadSceneAsync(buildIndex);
}
