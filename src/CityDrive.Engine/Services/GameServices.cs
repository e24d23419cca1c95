namespace CityDrive.Engine;

/// <summary>The current runtime's game-services client; the embedded one is registered when none is.</summary>
public static class GameServices
{
    public static IGameServicesClient Client
    {
        get
        {
            var services = Runtime.Current.Services;
            var client = services.Get<IGameServicesClient>();
            if (client is null)
            {
                client = new EmbeddedGameServices(Runtime.Current);
                services.Register(client);
            }
            return client;
        }
    }
}
