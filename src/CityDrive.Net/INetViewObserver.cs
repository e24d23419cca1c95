namespace CityDrive.Net;

/// <summary>What a networked object hears of its view: remote calls and streamed state.</summary>
public interface INetViewObserver
{
    void OnRpc(string method, int sender, object?[] args);

    void OnStream(int sender, int serverTime, ReadOnlySpan<byte> state);
}
