namespace CityDrive.Engine;

/// <summary>Analytics of a headless device: events are only recorded, in order.</summary>
public sealed class EmbeddedAnalyticsService : IAnalyticsService
{
    private readonly List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> events = new();

    /// <summary>Registers a new embedded service in the runtime's services and returns it.</summary>
    public static EmbeddedAnalyticsService Install(Runtime runtime)
    {
        var service = new EmbeddedAnalyticsService();
        runtime.Services.Register<IAnalyticsService>(service);
        return service;
    }

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events => events;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters) => events.Add((name, parameters));
}
