namespace CityDrive.Net;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member, the sender included, in the server's order.</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
    /// <summary>The room's master only.</summary>
    MasterClient = 2,
}
