namespace CityDrive.Net;

/// <summary>The room operations whose failure the server reports.</summary>
public enum NetOperation : byte
{
    JoinRandom = 1,
    CreateRoom = 2,
}
