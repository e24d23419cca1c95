using System.Buffers.Binary;
using System.Diagnostics;

namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>
/// One simulated member of a load run: a client of its own, on a loopback address of its own,
/// whose state carries its send time in its first eight bytes so the receivers can tell how late it is.
/// </summary>
internal abstract class LoadMember : IDisposable
{
    private readonly byte[] state;

    protected LoadMember(int stateBytes)
    {
        state = new byte[Math.Max(8, stateBytes)];
    }

    /// <summary>The driver thread that sends and polls this member, and counts what reaches it.</summary>
    public LoadDriver? Driver { get; set; }

    /// <summary>When this member's next state is due, in stopwatch ticks.</summary>
    public long NextSend { get; set; }

    /// <summary>True once the member may stream: connected, in its room, known to its room mates.</summary>
    public abstract bool Ready { get; }

    /// <summary>Stamps the state with <paramref name="now"/> and sends it.</summary>
    public void Send(long now)
    {
        BinaryPrimitives.WriteInt64LittleEndian(state, now);
        Send(state);
    }

    /// <summary>Receives what arrived and sends what is queued.</summary>
    public abstract void Update();

    public abstract void Dispose();

    protected abstract void Send(ReadOnlySpan<byte> stamped);

    /// <summary>A room mate's state arrived.</summary>
    protected void Arrived(ReadOnlySpan<byte> stamped)
    {
        if (Driver is { } driver && stamped.Length >= 8)
        {
            driver.Arrived(BinaryPrimitives.ReadInt64LittleEndian(stamped), Stopwatch.GetTimestamp());
        }
    }
}
