namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Builds the parameters of an analytics event, one chained <see cref="Add"/> per parameter, on
/// a given dictionary or a new one. A key added twice is a caller's mistake and throws.
/// </summary>
public sealed class AnalyticsParameterBuilder
{
    public readonly Dictionary<string, object> dictionary;

    public AnalyticsParameterBuilder(Dictionary<string, object>? dictionary = null)
    {
        this.dictionary = dictionary ?? new Dictionary<string, object>(StringComparer.Ordinal);
    }

    public AnalyticsParameterBuilder Add(string key, object value)
    {
        dictionary.Add(key, value);
        return this;
    }

    public Dictionary<string, object> Build() => dictionary;
}
