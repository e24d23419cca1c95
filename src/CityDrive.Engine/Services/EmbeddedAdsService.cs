namespace CityDrive.Engine;

/// <summary>
/// Ads of a headless device. Nothing is drawn, but every ad plays out in the runtime's simulated
/// (unscaled) time: a request loads after <see cref="LoadSeconds"/>, a shown ad runs for
/// <see cref="AdSeconds"/> and then reports how it ended and closes. Every call is recorded.
/// Tests steer it: <see cref="FailShows"/> makes shown ads fail, <see cref="RunOut"/> leaves
/// the networks without ads to give, <see cref="ShowResult"/> says how a played ad ends.
/// </summary>
public sealed class EmbeddedAdsService : IAdsService
{
    private readonly Runtime runtime;
    private readonly HashSet<string> initialized = new(StringComparer.Ordinal);
    private readonly HashSet<(string, string)> ready = new();
    private readonly HashSet<(string, string)> loading = new();
    private readonly List<AdCall> requests = new();
    private readonly List<Playing> playing = new();
    private readonly List<Loading> loads = new();
    private bool ticking;

    private readonly Action tick;

    public EmbeddedAdsService(Runtime runtime)
    {
        this.runtime = runtime;
        tick = Tick;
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

    private readonly record struct Playing(string Network, string Placement, Action<AdShowResult>? Completed, float EndsAt, AdShowResult Result);

    private readonly record struct Loading(string Network, string Placement, float LoadedAt);

    public event Action<AdNetworkEvent>? NetworkEvent;

    /// <summary>Every placement of every network counts as ready.</summary>
    public bool AllReady { get; set; }

    /// <summary>How a played ad ends.</summary>
    public AdShowResult ShowResult { get; set; } = AdShowResult.Finished;

    /// <summary>Every shown ad fails at once instead of playing.</summary>
    public bool FailShows { get; set; }

    /// <summary>The networks have no ads left: requests fail and nothing becomes ready.</summary>
    public bool RunOut { get; set; }

    /// <summary>Seconds a request takes to load its ad.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Seconds a shown ad plays.</summary>
    public float AdSeconds { get; set; } = 5f;

    /// <summary>True while an ad is on screen.</summary>
    public bool IsPlaying => playing.Count > 0;

    public IReadOnlyList<AdCall> Requests => requests;

    /// <summary>The "show" requests only.</summary>
    public IEnumerable<AdCall> Shown => requests.Where(r => r.Kind == "show");

    /// <summary>Marks a placement loaded (the network says so) or takes its ad away silently.</summary>
    public void SetReady(string network, string placement, bool isReady = true)
    {
        if (isReady)
        {
            ready.Add((network, placement));
            Raise(new AdNetworkEvent(network, placement, AdNetworkEventKind.Loaded));
        }
        else
        {
            ready.Remove((network, placement));
        }
    }

    /// <summary>The loaded ad of a placement expires; the network says so.</summary>
    public void Expire(string network, string placement)
    {
        ready.Remove((network, placement));
        Raise(new AdNetworkEvent(network, placement, AdNetworkEventKind.Expired));
    }

    public bool IsInitialized(string network) => initialized.Contains(network);

    public void Initialize(string network, string appId, bool testMode)
    {
        initialized.Add(network);
        requests.Add(new AdCall("init", network, appId));
        Post(() => Raise(new AdNetworkEvent(network, string.Empty, AdNetworkEventKind.Initialized)));
    }

    public bool IsReady(string network, string placement) => !RunOut && (AllReady || ready.Contains((network, placement)));

    public void Request(string network, string placement)
    {
        requests.Add(new AdCall("request", network, placement));
        if (RunOut)
        {
            Post(() => Raise(new AdNetworkEvent(network, placement, AdNetworkEventKind.LoadFailed)));
            return;
        }
        if (IsReady(network, placement) || !loading.Add((network, placement)))
        {
            return;
        }
        loads.Add(new Loading(network, placement, Now + LoadSeconds));
        StartTicking();
    }

    public void Show(string network, string placement, Action<AdShowResult>? completed)
    {
        bool available = IsReady(network, placement);
        requests.Add(new AdCall("show", network, placement));
        ready.Remove((network, placement));
        if (!available || FailShows)
        {
            var result = available ? AdShowResult.Failed : AdShowResult.NotLoaded;
            Post(() => completed?.Invoke(result));
            return;
        }
        playing.Add(new Playing(network, placement, completed, Now + AdSeconds, ShowResult));
        StartTicking();
    }

    private float Now => runtime.Time.UnscaledTime;

    private void Post(Action call) => FrameCallbacks.For(runtime).PostLater(call);

    private void Raise(AdNetworkEvent e) => NetworkEvent?.Invoke(e);

    private void StartTicking()
    {
        if (!ticking)
        {
            ticking = true;
            Post(tick);
        }
    }

    // Polled once a frame while anything loads or plays; idle otherwise.
    private void Tick()
    {
        float now = Now;
        for (int i = 0; i < loads.Count; i++)
        {
            var load = loads[i];
            if (load.LoadedAt > now)
            {
                continue;
            }
            loads.RemoveAt(i--);
            loading.Remove((load.Network, load.Placement));
            if (RunOut)
            {
                Raise(new AdNetworkEvent(load.Network, load.Placement, AdNetworkEventKind.LoadFailed));
            }
            else
            {
                ready.Add((load.Network, load.Placement));
                Raise(new AdNetworkEvent(load.Network, load.Placement, AdNetworkEventKind.Loaded));
            }
        }
        for (int i = 0; i < playing.Count; i++)
        {
            var ad = playing[i];
            if (ad.EndsAt > now)
            {
                continue;
            }
            playing.RemoveAt(i--);
            ad.Completed?.Invoke(ad.Result);
            Raise(new AdNetworkEvent(ad.Network, ad.Placement, AdNetworkEventKind.Closed));
        }
        ticking = false;
        if (loads.Count > 0 || playing.Count > 0)
        {
            StartTicking();
        }
    }
}
