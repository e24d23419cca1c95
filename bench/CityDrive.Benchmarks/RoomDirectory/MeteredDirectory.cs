using CityDrive.Benchmarks.RoomLoad;
using CityDrive.Net;

namespace CityDrive.Benchmarks.RoomDirectory;

/// <summary>
/// A room directory that counts the processor time and bytes its calls take on the calling
/// thread (one server's) up to their return: all of an in-process list's work, and the part of a
/// cluster call before it goes over to the cluster's own threads.
/// </summary>
internal sealed class MeteredDirectory(IRoomDirectory inner) : IRoomDirectory
{
    private long callNanos;
    private long callBytes;

    public string ServerId => inner.ServerId;

    /// <summary>Processor time of the calls so far, on the calling thread; read from any thread.</summary>
    public long CallNanos => Volatile.Read(ref callNanos);

    /// <summary>Bytes the calls allocated so far, on the calling thread; read from any thread.</summary>
    public long CallBytes => Volatile.Read(ref callBytes);

    public ValueTask AddAsync(RoomListing room) => Metered(() => inner.AddAsync(room));

    public ValueTask RemoveAsync(string id) => Metered(() => inner.RemoveAsync(id));

    public ValueTask SetFillAsync(string id, int players) => Metered(() => inner.SetFillAsync(id, players));

    public ValueTask SetLobbyAsync(string id, IReadOnlyDictionary<string, string> lobby) => Metered(() => inner.SetLobbyAsync(id, lobby));

    public ValueTask<RoomListing?> FindAsync(string gameVersion, IReadOnlyDictionary<string, string> expected) => Metered(() => inner.FindAsync(gameVersion, expected));

    public ValueTask<IReadOnlyList<RoomListing>> ListAsync(string gameVersion) => Metered(() => inner.ListAsync(gameVersion));

    private T Metered<T>(Func<T> call)
    {
        var start = Start();
        try
        {
            return call();
        }
        finally
        {
            Count(start);
        }
    }

    private static (long Nanos, long Bytes) Start() => (LoadTicker.ThreadCpuNanos(), GC.GetAllocatedBytesForCurrentThread());

    private void Count((long Nanos, long Bytes) start)
    {
        Volatile.Write(ref callNanos, callNanos + LoadTicker.ThreadCpuNanos() - start.Nanos);
        Volatile.Write(ref callBytes, callBytes + GC.GetAllocatedBytesForCurrentThread() - start.Bytes);
    }
}
