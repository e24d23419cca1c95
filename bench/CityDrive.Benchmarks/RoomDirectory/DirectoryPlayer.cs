using System.Diagnostics;
using System.Globalization;
using CityDrive.Net;

namespace CityDrive.Benchmarks.RoomDirectory;

/// <summary>
/// A player of a directory run: connects, asks for a room by join-random and creates one when none
/// has a place, as the game does; the time from the ask to being in a room is its join's latency.
/// </summary>
internal sealed class DirectoryPlayer : IMultiplayerCallbacks, IDisposable
{
    public const string Map = "online_free_ride_mission";

    public const string Language = "en";

    /// <summary>The server's answer when no room matched.</summary>
    private const short NoMatchCode = 32760;

    private static readonly Dictionary<string, string> Wanted = new(StringComparer.Ordinal) { ["map"] = Map, ["language"] = Language };

    private readonly int perRoom;
    private bool asked;
    private bool noMatch;
    private long askedAt;

    public DirectoryPlayer(string gameVersion, int index, int port, int perRoom)
    {
        this.perRoom = perRoom;
        Client = new NetworkMultiplayerClient("127.0.0.1", port) { ManualTransport = true, LocalAddress = DirectoryPlan.AddressOf(index), Callbacks = this };
        Client.Connect(gameVersion, "player " + index.ToString(CultureInfo.InvariantCulture));
    }

    public NetworkMultiplayerClient Client { get; }

    /// <summary>From the join-random to being in a room, in milliseconds; NaN until then.</summary>
    public double LatencyMs { get; private set; } = double.NaN;

    /// <summary>Found no room and made one.</summary>
    public bool Created { get; private set; }

    public string? Failure { get; private set; }

    public bool Done => !double.IsNaN(LatencyMs) || Failure is not null;

    /// <summary>Receives, and takes the next step once the last one was answered.</summary>
    public void Step()
    {
        Client.Update();
        if (!asked && Client.IsConnected)
        {
            asked = true;
            askedAt = Stopwatch.GetTimestamp();
            Client.JoinRandomRoom(Wanted);
        }
        if (noMatch)
        {
            noMatch = false;
            Created = true;
            var options = new RoomOptions { MaxPlayers = perRoom };
            foreach (var (key, value) in Wanted)
            {
                options.Properties[key] = value;
                options.LobbyProperties.Add(key);
            }
            Client.CreateRoom(options);
        }
        if (asked && double.IsNaN(LatencyMs) && Client.InRoom)
        {
            LatencyMs = Stopwatch.GetElapsedTime(askedAt).TotalMilliseconds;
        }
    }

    public void OnRandomJoinFailed(short code, string message)
    {
        if (code == NoMatchCode)
        {
            noMatch = true;
        }
        else
        {
            Failure ??= "join-random refused: " + message;
        }
    }

    public void OnCreateRoomFailed(short code, string message) => Failure ??= "create refused: " + message;

    public void OnFailedToConnect(string cause) => Failure ??= "could not connect: " + cause;

    public void OnDisconnected(string cause) => Failure ??= "disconnected: " + cause;

    public void Dispose() => Client.Dispose();
}
