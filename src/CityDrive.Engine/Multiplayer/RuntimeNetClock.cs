namespace CityDrive.Engine;

/// <summary>The network's time read from the runtime's real-time counter: the wall clock when the game runs in real time, its own steps when it runs fast.</summary>
public sealed class RuntimeNetClock : INetClock
{
    private readonly Runtime runtime;

    private RuntimeNetClock(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public long Milliseconds => (long)(runtime.Time.RealtimeAsDouble * 1000.0);

    /// <summary>The runtime's one network clock.</summary>
    public static RuntimeNetClock Of(Runtime runtime)
    {
        var clock = runtime.Services.Get<RuntimeNetClock>();
        if (clock is null)
        {
            clock = new RuntimeNetClock(runtime);
            runtime.Services.Register(clock);
        }
        return clock;
    }
}
