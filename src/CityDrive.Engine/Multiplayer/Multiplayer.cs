namespace CityDrive.Engine;

/// <summary>
/// The runtime's multiplayer client. Without one installed it is the offline client; the game
/// program installs the embedded room service (a loopback server started on the first connect)
/// or a client of a room server elsewhere.
/// </summary>
public static class Multiplayer
{
    private static readonly object gate = new();
    private static RoomServer? embedded;

    static Multiplayer()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopEmbeddedServer();
    }

    public static IMultiplayerClient Client => For(Runtime.Current);

    public static IMultiplayerClient For(Runtime runtime)
    {
        var client = runtime.Services.Get<IMultiplayerClient>();
        if (client is null)
        {
            client = new OfflineMultiplayerClient();
            runtime.Services.Register(client);
        }
        return client;
    }

    /// <summary>Installs a client of the room server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public static NetworkMultiplayerClient UseServer(Runtime runtime, string host, int port) =>
        Install(runtime, new NetworkMultiplayerClient(host, port));

    /// <summary>Installs a client of this process's own loopback room server, started on demand.</summary>
    public static NetworkMultiplayerClient UseEmbeddedServer(Runtime runtime) =>
        Install(runtime, new NetworkMultiplayerClient(() => ("127.0.0.1", EmbeddedServer().Port)));

    /// <summary>The process's loopback room server, started on first use.</summary>
    public static RoomServer EmbeddedServer()
    {
        lock (gate)
        {
            return embedded ??= RoomServer.StartLoopback();
        }
    }

    public static void StopEmbeddedServer()
    {
        lock (gate)
        {
            embedded?.Dispose();
            embedded = null;
        }
    }

    private static NetworkMultiplayerClient Install(Runtime runtime, NetworkMultiplayerClient client)
    {
        runtime.Services.Get<IMultiplayerClient>()?.Dispose();
        runtime.Services.Register<IMultiplayerClient>(client);
        return client;
    }
}
