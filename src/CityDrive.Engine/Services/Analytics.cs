namespace CityDrive.Engine;

/// <summary>Sends custom analytics events through the runtime's analytics service; without one they go nowhere.</summary>
public static class Analytics
{
    public static void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) =>
        Runtime.Current.Services.Get<IAnalyticsService>()?.CustomEvent(name, parameters);
}
