namespace CityDrive.Engine;

/// <summary>A non-blocking resource load; the asset is there when the operation is done (null when missing).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly Func<EngineObject?> load;

    internal ResourceRequest(Func<EngineObject?> load)
    {
        this.load = load;
    }

    public EngineObject? Asset { get; private set; }

    internal int StartFrame { get; init; }

    internal void Finish()
    {
        Asset = load();
        Complete();
    }
}
