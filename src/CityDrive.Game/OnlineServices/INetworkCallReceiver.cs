namespace CityDrive.Game.OnlineServices;

/// <summary>A component that hears the remote calls of its object's network view.</summary>
public interface INetworkCallReceiver
{
    /// <summary>A call; <paramref name="sender"/> is the member the server saw sending it.</summary>
    void OnNetworkCall(string method, int sender, object?[] args);
}
