namespace CityDrive.Game.OnlineServices;

/// <summary>A component whose values a network view streams, in the order of the view's observed list.</summary>
public interface INetworkObserved
{
    /// <summary>Bytes the component writes on each send; it reads back exactly as many.</summary>
    int StreamBytes { get; }

    /// <summary>Writes the values when the local client owns the view, reads them otherwise.</summary>
    void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info);
}
