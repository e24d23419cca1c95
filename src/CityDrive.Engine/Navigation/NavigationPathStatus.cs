namespace CityDrive.Engine;

/// <summary>How far a path gets toward its destination.</summary>
public enum NavigationPathStatus
{
    /// <summary>It ends at the destination.</summary>
    Complete = 0,

    /// <summary>The destination cannot be reached; it ends at the closest reachable point.</summary>
    Partial = 1,

    /// <summary>There is no path (the start is off the graph, or no area of the mask exists).</summary>
    Invalid = 2,
}
