/*
 * Passes each call on to the resource manager of the current runtime, which is looked up anew
 * every time, so no state is held here and caching follows that runtime.
 */
namespace CityDrive.Engine;

/// <summary>The current runtime's packaged resources.</summary>
public static class Resources
{
    private static ResourceManager Manager => Runtime.Current.Resources;

    public static T? Load<T>(string path) where T : EngineObject => Manager.Load<T>(path);

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => Manager.LoadAsync<T>(path);

    public static T[] LoadAll<T>(string folder) where T : EngineObject => Manager.LoadAll<T>(folder);

    public static void Unload(EngineObject asset) => Manager.Unload(asset);

    public static void UnloadUnused() => Manager.UnloadUnused();
}
