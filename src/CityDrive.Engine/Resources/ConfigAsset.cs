namespace CityDrive.Engine;

/// <summary>
/// Base of configuration assets: records of a type whose fields are filled from a JSON resource
/// ("{ "type": ..., "fields": { ... } }").
/// </summary>
public abstract class ConfigAsset : EngineObject
{
    /// <summary>Called once after the fields were filled from content.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
