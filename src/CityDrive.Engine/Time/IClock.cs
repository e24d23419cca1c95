namespace CityDrive.Engine;

/// <summary>Source of UTC time. The runtime asks it once per frame; nothing else reads the wall clock.</summary>
public interface IClock
{
    /// <summary>UTC now in 100-ns ticks since 0001-01-01, given the real seconds the runtime has run.</summary>
    long UtcTicks(double realtimeSinceStartup);
}
