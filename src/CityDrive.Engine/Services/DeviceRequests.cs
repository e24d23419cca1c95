namespace CityDrive.Engine;

/// <summary>The device requests one runtime has made (addresses opened, files shared), kept for the Host and tests.</summary>
public sealed class DeviceRequests
{
    internal readonly List<string> Opened = new();
    internal readonly List<ShareRequest> Shared = new();

    /// <summary>The current runtime's record, made on first use.</summary>
    public static DeviceRequests Current
    {
        get
        {
            var services = Runtime.Current.Services;
            var requests = services.Get<DeviceRequests>();
            if (requests is null)
            {
                requests = new DeviceRequests();
                services.Register(requests);
            }
            return requests;
        }
    }
}
