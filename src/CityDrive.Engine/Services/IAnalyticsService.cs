namespace CityDrive.Engine;

/// <summary>The analytics platform service: named custom events with optional parameters.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters);
}
