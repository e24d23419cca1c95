using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Object operations of the current runtime: create, find, instantiate, destroy, keep across loads.</summary>
public static class World
{
    private static Runtime Runtime => Runtime.Current;

    public static void Destroy(EngineObject? target, float delay = 0f) => Runtime.Destroy(target, delay);

    public static void DontDestroyOnLoad(SceneObject obj) => Runtime.Scenes.DontDestroyOnLoad(obj);

    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) => Runtime.Instantiate(template, parent);

    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    /// <summary>A copy of a live object with its children, components and configured actions; references inside point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Runtime.Instantiate(original, parent);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(original, position, rotation, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectsOfType<T>(includeInactive);

    public static SceneObject? Find(string path) => Runtime.FindByPath(path);
}
