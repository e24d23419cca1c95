using CityDrive.Net;

namespace CityDrive.Engine;

/// <summary>
/// The runtime's multiplayer client. Without one installed it is the offline client; the game
/// program installs the embedded room service (a server of this runtime's own on an in-memory
/// network, polled on the game thread and run on the game's clock) or a client of a room server
/// elsewhere over UDP, which runs in real time since the other side does.
/// </summary>
public static class Multiplayer
{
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

    /// <summary>The clock the installed client runs on: the game's for the embedded service, real time for a server elsewhere.</summary>
    public static INetClock Clock(Runtime runtime) =>
        (For(runtime) as NetworkMultiplayerClient)?.Clock ?? RuntimeNetClock.Of(runtime);

    /// <summary>Installs a client of the room server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public static NetworkMultiplayerClient UseServer(Runtime runtime, string host, int port) =>
        Install(runtime, new NetworkMultiplayerClient(host, port));

    /// <summary>Installs a client of this runtime's own room server, started on demand.</summary>
    public static NetworkMultiplayerClient UseEmbeddedServer(Runtime runtime)
    {
        var client = new NetworkMultiplayerClient(Network(runtime));
        Install(runtime, client);
        client.LocalServer = EmbeddedServer(runtime);
        return client;
    }

    /// <summary>The runtime's room server on its in-memory network and the game's clock, started on first use; each client of it polls it.</summary>
    public static RoomServer EmbeddedServer(Runtime runtime)
    {
        var server = runtime.Services.Get<RoomServer>();
        if (server is null)
        {
            server = new RoomServer(RuntimeNetClock.Of(runtime));
            server.Listen(Network(runtime));
            runtime.Services.Register(server);
        }
        return server;
    }

    /// <summary>A client of the runtime's embedded server besides the game's own, polling it on the same thread and clock.</summary>
    public static NetworkMultiplayerClient EmbeddedMember(Runtime runtime) =>
        new(Network(runtime)) { LocalServer = EmbeddedServer(runtime), Warn = Log.Warning };

    /// <summary>The in-memory network between the embedded server and its members: on the game's clock, its losses (if any) drawn from the runtime's seed.</summary>
    public static InMemoryNetwork Network(Runtime runtime)
    {
        var network = runtime.Services.Get<InMemoryNetwork>();
        if (network is null)
        {
            network = new InMemoryNetwork(RuntimeNetClock.Of(runtime), runtime.Options.Seed);
            runtime.Services.Register(network);
        }
        return network;
    }

    /// <summary>Closes the runtime's client and its embedded server.</summary>
    public static void Release(Runtime runtime)
    {
        runtime.Services.Get<IMultiplayerClient>()?.Dispose();
        runtime.Services.Remove<IMultiplayerClient>();
        runtime.Services.Get<RoomServer>()?.Dispose();
        runtime.Services.Remove<RoomServer>();
        runtime.Services.Remove<InMemoryNetwork>();
    }

    private static NetworkMultiplayerClient Install(Runtime runtime, NetworkMultiplayerClient client)
    {
        client.Warn = Log.Warning;
        runtime.Services.Get<IMultiplayerClient>()?.Dispose();
        runtime.Services.Register<IMultiplayerClient>(client);
        return client;
    }
}
