namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>
/// A server under load and its members: the room server, or the bare relay it is measured against.
/// Each builds its rooms its own way; the load, the loop that polls the server and the measures are the same.
/// </summary>
internal abstract class LoadRig : IDisposable
{
    private readonly List<LoadMember> members = new();

    /// <summary>A rig whose server listens on loopback, polled from now on by the load's loop; <see cref="Fill"/> brings the members.</summary>
    protected LoadRig(LoadPlan plan)
    {
        Plan = plan;
    }

    public LoadPlan Plan { get; }

    /// <summary>Names the server in the report.</summary>
    public abstract string Name { get; }

    public IReadOnlyList<LoadMember> Members => members;

    /// <summary>UDP payload bytes the server has sent since the start.</summary>
    public abstract long BytesSent { get; }

    /// <summary>Datagrams the server has sent since the start.</summary>
    public abstract long PacketsSent { get; }

    /// <summary>Bytes of one forwarded message, as it leaves the server.</summary>
    public abstract string MessageBytes { get; }

    /// <summary>One tick of the server; true when anything arrived.</summary>
    public abstract bool Poll();

    /// <summary>Connects the members and fills the rooms until every member may stream, while the loop polls the server.</summary>
    public abstract void Fill();

    protected void Add(LoadMember member) => members.Add(member);

    public virtual void Dispose()
    {
        foreach (var m in members)
        {
            m.Dispose();
        }
    }
}
