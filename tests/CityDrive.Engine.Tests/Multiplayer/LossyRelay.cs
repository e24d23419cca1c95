/*
 * Forwards datagrams between clients and a server from one background thread. Clients send to the
 * front socket, and each client endpoint gets an upstream socket of its own, so the server sees
 * separate senders and a reply's socket tells which client it is for. Datagrams that survive the
 * random drop wait in a queue until their due time. Only the thread touches the queue, so it needs
 * no lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>
/// A UDP relay on 127.0.0.1 between clients and a server that drops a share of the datagrams and
/// delays the rest, each way, so the transport's own resending and ordering are what is tested.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint server;
    private readonly double loss;
    private readonly long delayTicks;
    private readonly Random random = new(7);
    private readonly Dictionary<EndPoint, Socket> upstream = new();
    private readonly List<(long Due, Socket Via, byte[] Data, EndPoint To)> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private volatile bool running = true;

    public LossyRelay(int serverPort, double loss, int delayMs)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        this.loss = loss;
        // Milliseconds become Stopwatch ticks: at 10,000,000 ticks a second, 50 ms is 500,000.
        delayTicks = delayMs * Stopwatch.Frequency / 1000;
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        thread = new Thread(Run) { IsBackground = true };
        thread.Start();
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    private void Run()
    {
        var buffer = new byte[2048];
        while (running)
        {
            // Select strips the sockets that have nothing to read from the list it is given, so
            // the list is rebuilt for each pass.
            var readable = new List<Socket> { front };
            readable.AddRange(upstream.Values);
            // The timeout is in microseconds; 1 ms keeps delayed datagrams going out when nothing
            // new arrives.
            Socket.Select(readable, null, null, 1000);
            foreach (var socket in readable)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                if (socket == front)
                {
                    if (!upstream.TryGetValue(from, out var up))
                    {
                        up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        upstream[from] = up;
                    }
                    Enqueue(up, buffer, n, server);
                }
                else
                {
                    var client = upstream.First(p => p.Value == socket).Key;
                    Enqueue(front, buffer, n, client);
                }
            }
            long now = clock.ElapsedTicks;
            for (int i = 0; i < queue.Count; i++)
            {
                if (queue[i].Due <= now)
                {
                    queue[i].Via.SendTo(queue[i].Data, queue[i].To);
                    // Stepping back after the removal keeps the entry that moved into this slot
                    // from being skipped.
                    queue.RemoveAt(i--);
                }
            }
        }
    }

    private void Enqueue(Socket via, byte[] buffer, int length, EndPoint to)
    {
        if (random.NextDouble() < loss)
        {
            return;
        }
        // The receive buffer is reused for the next datagram, so the queue needs its own copy.
        queue.Add((clock.ElapsedTicks + delayTicks, via, buffer.AsSpan(0, length).ToArray(), to));
    }

    public void Dispose()
    {
        running = false;
        // The thread is joined before the sockets it uses are disposed.
        thread.Join(1000);
        front.Dispose();
        foreach (var s in upstream.Values)
        {
            s.Dispose();
        }
    }
}
