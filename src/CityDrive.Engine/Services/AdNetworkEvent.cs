namespace CityDrive.Engine;

/// <summary>One notification of an ad network about a placement (empty for the network as a whole).</summary>
public readonly record struct AdNetworkEvent(string Network, string Placement, AdNetworkEventKind Kind);
