namespace CityDrive.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene except objects kept across loads.</summary>
    Single,

    /// <summary>Adds the scene beside those loaded.</summary>
    Additive,
}
