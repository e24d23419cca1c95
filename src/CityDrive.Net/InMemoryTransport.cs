/*
 * Carries requests, messages and closings between a client and a server by placing them in each
 * other's inbox. Post gets the arrival time from the link's direction and calls Enqueue on the
 * other end; Receive takes due entries with Next, and Handle turns them into listener calls, so
 * the listener is called only from within Receive. A server has to Listen before a client's
 * Connect can reach it. Both ends hold the same InMemoryLink, whose Id is the peer number on
 * either side.
 */
using System.Buffers;
using System.Net;

namespace CityDrive.Net;

/// <summary>
/// One end of an <see cref="InMemoryNetwork"/>: the server's, or a client's. What is sent waits in
/// the receiver's inbox until its arrival time on the network's clock; the receiver's
/// <see cref="Receive"/> hands over what is due, earliest first.
/// </summary>
internal sealed class InMemoryTransport : INetTransport
{
    private readonly InMemoryNetwork network;
    private readonly INetTransportListener listener;
    private readonly LinkConditions? conditions;
    /// <summary>
    /// Connections open at this end. Handle reports a rejection, failure or remote close only if it
    /// can still remove the link here, so a Close that crosses this end's own Disconnect is not
    /// reported twice.
    /// </summary>
    private readonly Dictionary<int, InMemoryLink> links = new();
    private readonly List<Datagram> inbox = new();
    private bool listening;

    /// <summary>
    /// An end on <paramref name="network"/>; a client's links take <paramref name="conditions"/>, or
    /// the network's, and go to the server at <paramref name="port"/>.
    /// </summary>
    public InMemoryTransport(InMemoryNetwork network, INetTransportListener listener, LinkConditions? conditions = null, int port = 0)
    {
        this.network = network;
        this.listener = listener;
        this.conditions = conditions;
        Port = port;
    }

    /// <summary>A server's port on the network, or the one a client connects to.</summary>
    public int Port { get; private set; }

    public bool IsRunning { get; private set; }

    public IPAddress? LocalAddress { get; set; }

    /// <summary>Datagrams on their way to this end.</summary>
    public int InFlight => inbox.Count;

    /// <summary>Makes this end the network's server at <paramref name="port"/>.</summary>
    public void Listen(int port = 0)
    {
        if (!network.Bind(port, this))
        {
            throw new InvalidOperationException("A room server already listens on this network at port " + port + ".");
        }
        Port = port;
        listening = IsRunning = true;
    }

    public bool Connect(ReadOnlySpan<byte> request, out int peer, out string failure)
    {
        // Post drops what is meant for an end that is not running, so the client must be running
        // to get the server's answer.
        IsRunning = true;
        var server = network.ServerAt(Port);
        var link = new InMemoryLink(network, this, server, conditions ?? network.Conditions, (LocalAddress ?? IPAddress.Loopback).ToString());
        links[link.Id] = link;
        peer = link.Id;
        failure = "";
        if (server is null || !server.IsRunning)
        {
            // Nobody is there to answer, so the failure goes into this end's own inbox and the
            // listener hears of it from Receive, not from inside Connect.
            Enqueue(link, Kind.Failed, network.Clock.Milliseconds, 0, default);
        }
        else
        {
            Post(link, Kind.Connect, request);
        }
        return true;
    }

    public int Receive()
    {
        long now = network.Clock.Milliseconds;
        int received = 0;
        // The time is fixed for the whole call, but the inbox is searched again after each
        // datagram, and a handler that calls Stop ends the loop.
        while (IsRunning && Next(now, out var datagram))
        {
            received++;
            try
            {
                Handle(datagram);
            }
            finally
            {
                // Next has already taken the datagram out of the inbox, so a Stop during Handle
                // does not return this buffer a second time.
                if (datagram.Buffer is not null)
                {
                    ArrayPool<byte>.Shared.Return(datagram.Buffer);
                }
            }
        }
        return received;
    }

    public void Tick()
    {
    }

    public void Send(int peer, ReadOnlySpan<byte> message, bool reliable)
    {
        if (links.TryGetValue(peer, out var link))
        {
            Post(link, reliable ? Kind.Reliable : Kind.Sequenced, message);
        }
    }

    /// <summary>
    /// Looks into the other end's inbox: a reliable message counts as unacknowledged until that end
    /// takes it out.
    /// </summary>
    public bool HasUnacknowledged(int peer) =>
        links.TryGetValue(peer, out var link) && (link.Client == this ? link.Server : link.Client)?.Holds(link) == true;

    public void Disconnect(int peer)
    {
        // With the link removed, Handle drops messages still waiting here for it.
        if (links.Remove(peer, out var link))
        {
            Post(link, Kind.Close, default);
            Enqueue(link, Kind.Closed, network.Clock.Milliseconds, 0, default);
        }
    }

    public void Stop()
    {
        foreach (var link in links.Values)
        {
            Post(link, Kind.Close, default);
        }
        links.Clear();
        foreach (var datagram in inbox)
        {
            if (datagram.Buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(datagram.Buffer);
            }
        }
        inbox.Clear();
        IsRunning = false;
        // A client's Port belongs to the server it connects to, so only a listening end gives its
        // port up.
        if (listening)
        {
            network.Unbind(Port, this);
        }
        listening = false;
    }

    private void Handle(in Datagram datagram)
    {
        var link = datagram.Link;
        var body = datagram.Buffer is null ? ReadOnlySpan<byte>.Empty : datagram.Buffer.AsSpan(0, datagram.Length);
        switch (datagram.Kind)
        {
            case Kind.Connect:
            {
                var refusal = listener.Admit(link.Address, body);
                if (refusal is { } r)
                {
                    Span<byte> answer = [(byte)r];
                    Post(link, Kind.Reject, answer);
                    return;
                }
                // Stored before Admitted is called, so that the listener can already Send to this
                // peer from there.
                links[link.Id] = link;
                Post(link, Kind.Accept, default);
                listener.Admitted(link.Id, link.Address, body);
                return;
            }
            case Kind.Accept:
                return;
            case Kind.Reject:
                if (links.Remove(link.Id))
                {
                    listener.Disconnected(link.Id, "ConnectionRejected", body.Length == 1 ? (NetRefusal)body[0] : null);
                }
                return;
            case Kind.Failed:
                if (links.Remove(link.Id))
                {
                    listener.Disconnected(link.Id, "ConnectionFailed", null);
                }
                return;
            case Kind.Close:
                if (links.Remove(link.Id))
                {
                    listener.Disconnected(link.Id, "RemoteConnectionClose", null);
                }
                return;
            case Kind.Closed:
                // Links is not checked here, because Disconnect removed the link before it queued
                // this note.
                listener.Disconnected(link.Id, "DisconnectPeerCalled", null);
                return;
            case Kind.Sequenced:
            {
                var direction = link.Client == this ? link.Down : link.Up;
                // An older state overtaken by a newer one is of no use any more.
                if (links.ContainsKey(link.Id) && datagram.Sequence > direction.ReceivedSequence)
                {
                    direction.ReceivedSequence = datagram.Sequence;
                    listener.Received(link.Id, body);
                }
                return;
            }
            default:
                if (links.ContainsKey(link.Id))
                {
                    listener.Received(link.Id, body);
                }
                return;
        }
    }

    /// <summary>Sends over <paramref name="link"/> to its other end, through that direction's loss and delay.</summary>
    private void Post(InMemoryLink link, Kind kind, ReadOnlySpan<byte> body)
    {
        var target = link.Client == this ? link.Server : link.Client;
        if (target is null || !target.IsRunning)
        {
            return;
        }
        var direction = link.Client == this ? link.Up : link.Down;
        bool reliable = kind != Kind.Sequenced;
        // With 50 ms each way the resend delay is 50 + 50 + 25 = 125. A reliable datagram sent at
        // 100 and lost once is due at 100 + 125 + 50 = 275; one sent at 110 without loss is held
        // from 160 to 275 behind it. Only a sequenced one can be lost for good.
        if (!direction.Arrival(network.Clock.Milliseconds, reliable, out long due))
        {
            return;
        }
        // Numbering starts at 1, above the receiver's initial 0, and a lost state uses up no
        // number. Reliable kinds carry 0, as Handle does not check theirs.
        int sequence = reliable ? 0 : ++direction.SentSequence;
        target.Enqueue(link, kind, due, sequence, body);
    }

    private void Enqueue(InMemoryLink link, Kind kind, long due, int sequence, ReadOnlySpan<byte> body)
    {
        byte[]? buffer = null;
        if (!body.IsEmpty)
        {
            // The pool may hand out a longer array, so the body's length is stored with it and
            // Handle slices by that.
            buffer = ArrayPool<byte>.Shared.Rent(body.Length);
            body.CopyTo(buffer);
        }
        inbox.Add(new Datagram(due, network.NextOrder(), link, kind, sequence, buffer, body.Length));
    }

    /// <summary>True while a reliable datagram over <paramref name="link"/> waits here to be received.</summary>
    private bool Holds(InMemoryLink link)
    {
        foreach (var datagram in inbox)
        {
            if (datagram.Link == link && datagram.Kind == Kind.Reliable)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes the earliest datagram due by <paramref name="now"/>, in the order sent among equals.</summary>
    private bool Next(long now, out Datagram datagram)
    {
        // The inbox is not sorted, so all of it is searched. Order comes from a counter the whole
        // network shares and settles equal times, such as two reliable datagrams both held to 275.
        int best = -1;
        for (int i = 0; i < inbox.Count; i++)
        {
            var d = inbox[i];
            if (d.Due <= now && (best < 0 || d.Due < inbox[best].Due || (d.Due == inbox[best].Due && d.Order < inbox[best].Order)))
            {
                best = i;
            }
        }
        if (best < 0)
        {
            datagram = default;
            return false;
        }
        datagram = inbox[best];
        inbox.RemoveAt(best);
        return true;
    }

    /// <summary>
    /// Failed and Closed are notes an end queues for itself; the others cross the link through
    /// Post. All but Sequenced travel as reliable there, so a Close does not overtake reliable
    /// messages sent before it.
    /// </summary>
    private enum Kind : byte
    {
        Connect,
        Accept,
        Reject,
        Failed,
        Close,
        Closed,
        Reliable,
        Sequenced,
    }

    private readonly record struct Datagram(long Due, long Order, InMemoryLink Link, Kind Kind, int Sequence, byte[]? Buffer, int Length);
}
