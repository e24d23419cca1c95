namespace CityDrive.Engine;

/// <summary>The current runtime's remote configuration; the embedded one is registered when none is.</summary>
public static class RemoteConfig
{
    public static IRemoteConfig Service
    {
        get
        {
            var services = Runtime.Current.Services;
            var service = services.Get<IRemoteConfig>();
            if (service is null)
            {
                service = new EmbeddedRemoteConfig(Runtime.Current);
                services.Register(service);
            }
            return service;
        }
    }
}
