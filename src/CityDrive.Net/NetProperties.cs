using LiteNetLib;

namespace CityDrive.Net;

/// <summary>What the client and the server share: property updates and the transport's settings.</summary>
internal static class NetProperties
{
    /// <summary>Applies changed properties; an empty value removes one.</summary>
    public static void Apply(Dictionary<string, string> target, IReadOnlyDictionary<string, string> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value.Length == 0)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }

    public static NetManager Transport(EventBasedNetListener listener)
    {
        TransportLog.Install();
        return new(listener)
        {
            ChannelsCount = NetProtocol.ChannelCount,
            IPv6Enabled = false,
            DisconnectTimeout = 10000,
            AutoRecycle = true,
        };
    }
}
