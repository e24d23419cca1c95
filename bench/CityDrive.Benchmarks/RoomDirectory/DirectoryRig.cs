using CityDrive.Benchmarks.RoomLoad;
using CityDrive.Net;

namespace CityDrive.Benchmarks.RoomDirectory;

/// <summary>
/// Two room servers on loopback sharing one room directory, each polled on its own thread through
/// the server program's loop; the directory is what differs between the rigs of a run.
/// </summary>
internal sealed class DirectoryRig : IDisposable
{
    private readonly CityDrive.Net.RoomServer[] servers;
    private readonly MeteredDirectory[] directories;
    private readonly long[] threadNanos = new long[2];
    private readonly long[] threadBytes = new long[2];
    private readonly Thread[] threads;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Task>? shutdown;
    private bool stopped;

    /// <param name="shutdown">Ends what the directory runs on, after the servers.</param>
    public DirectoryRig(string name, IRoomDirectory one, IRoomDirectory two, Func<Task>? shutdown = null)
    {
        Name = name;
        this.shutdown = shutdown;
        directories = [new MeteredDirectory(one), new MeteredDirectory(two)];
        servers = directories.Select(d => new CityDrive.Net.RoomServer(null, null, d)).ToArray();
        foreach (var server in servers)
        {
            server.Start(0);
        }
        threads = servers.Select((server, i) => new Thread(() => new ServerLoop(() => MeteredPoll(i), new RealTimeNetClock()).Run(stop.Token))
        {
            IsBackground = true,
            Name = "Directory server " + (i + 1),
        }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
    }

    public string Name { get; }

    /// <summary>The loopback port of server 0 or 1.</summary>
    public int PortOf(int server) => servers[server].Port;

    /// <summary>Rooms on both servers; read once <see cref="Stop"/> has returned.</summary>
    public int Rooms => servers.Sum(s => s.RoomCount);

    /// <summary>Directory calls that failed on either server; read once <see cref="Stop"/> has returned.</summary>
    public long DirectoryFailures => servers.Sum(s => s.DirectoryFailures);

    /// <summary>What the servers' threads and their directory calls have used so far; read from any thread.</summary>
    public DirectoryMeters Meters()
    {
        long nanos = 0, bytes = 0;
        for (int i = 0; i < servers.Length; i++)
        {
            nanos += Volatile.Read(ref threadNanos[i]);
            bytes += Volatile.Read(ref threadBytes[i]);
        }
        return new DirectoryMeters(nanos, bytes, directories.Sum(d => d.CallNanos), directories.Sum(d => d.CallBytes));
    }

    /// <summary>A poll of server <paramref name="i"/>, on its thread, which then tells what that thread has used.</summary>
    private bool MeteredPoll(int i)
    {
        bool received = servers[i].Poll();
        Volatile.Write(ref threadNanos[i], LoadTicker.ThreadCpuNanos());
        Volatile.Write(ref threadBytes[i], GC.GetAllocatedBytesForCurrentThread());
        return received;
    }

    /// <summary>Stops polling the servers.</summary>
    public void Stop()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        stop.Cancel();
        foreach (var thread in threads)
        {
            thread.Join();
        }
    }

    public void Dispose()
    {
        Stop();
        foreach (var server in servers)
        {
            server.Dispose();
        }
        stop.Dispose();
        shutdown?.Invoke().GetAwaiter().GetResult();
    }
}
