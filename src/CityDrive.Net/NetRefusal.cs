namespace CityDrive.Net;

/// <summary>Why the server refused a connection (the one byte of its reject answer).</summary>
public enum NetRefusal : byte
{
    Malformed = 1,
    ProtocolVersion = 2,
    ServerFull = 3,
    /// <summary>The address holds too many connections, or opens them too fast.</summary>
    TooManyConnections = 4,
}
