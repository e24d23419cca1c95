namespace CityDrive.Engine;

/// <summary>The current runtime's ad service; the embedded one is registered when none is.</summary>
public static class AdsServices
{
    public static IAdsService Service
    {
        get
        {
            var services = Runtime.Current.Services;
            var service = services.Get<IAdsService>();
            if (service is null)
            {
                service = new EmbeddedAdsService(Runtime.Current);
                services.Register(service);
            }
            return service;
        }
    }
}
