namespace CityDrive.Engine;

/// <summary>
/// Ads of a headless device: nothing is ever on screen, but every request is recorded. No ad is
/// ready unless a test marks it so; a shown ad ends a frame later with <see cref="ShowResult"/>.
/// </summary>
public sealed class EmbeddedAdsService : IAdsService
{
    private readonly Runtime runtime;
    private readonly HashSet<string> initialized = new(StringComparer.Ordinal);
    private readonly HashSet<(string, string)> ready = new();
    private readonly List<AdCall> requests = new();

    public EmbeddedAdsService(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Registers a new embedded service in the runtime's services and returns it.</summary>
    public static EmbeddedAdsService Install(Runtime runtime)
    {
        var service = new EmbeddedAdsService(runtime);
        runtime.Services.Register<IAdsService>(service);
        return service;
    }

    /// <summary>One call made to the service: kind "init", "request" or "show".</summary>
    public readonly record struct AdCall(string Kind, string Network, string Placement);

    /// <summary>Every placement of every network counts as ready.</summary>
    public bool AllReady { get; set; }

    /// <summary>How every shown ad ends.</summary>
    public AdShowResult ShowResult { get; set; } = AdShowResult.Finished;

    public IReadOnlyList<AdCall> Requests => requests;

    /// <summary>The "show" requests only.</summary>
    public IEnumerable<AdCall> Shown => requests.Where(r => r.Kind == "show");

    public void SetReady(string network, string placement, bool isReady = true)
    {
        if (isReady)
        {
            ready.Add((network, placement));
        }
        else
        {
            ready.Remove((network, placement));
        }
    }

    public bool IsInitialized(string network) => initialized.Contains(network);

    public void Initialize(string network, string appId, bool testMode)
    {
        initialized.Add(network);
        requests.Add(new AdCall("init", network, appId));
    }

    public bool IsReady(string network, string placement) => AllReady || ready.Contains((network, placement));

    public void Request(string network, string placement) => requests.Add(new AdCall("request", network, placement));

    public void Show(string network, string placement, Action<AdShowResult>? completed)
    {
        bool available = IsReady(network, placement);
        requests.Add(new AdCall("show", network, placement));
        ready.Remove((network, placement));
        var result = available ? ShowResult : AdShowResult.Failed;
        if (completed is not null)
        {
            FrameCallbacks.For(runtime).PostLater(() => completed(result));
        }
    }
}
