/*
 * Wraps a room directory so that a test decides when and whether its calls answer. Each operation
 * goes through one of the two Run methods, which fails it, passes it on or holds it, depending on
 * Down and Holding at the time of the call. Held calls reach the inner directory only when the
 * test calls Release.
 */
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>A directory in front of another that can be cut off (every call fails) or slowed (calls answer when released).</summary>
internal sealed class TestDirectory(IRoomDirectory inner) : IRoomDirectory
{
    private readonly List<Action> held = new();

    public bool Down { get; set; }

    public bool Holding { get; set; }

    /// <summary>Rooms listed, as the server listed them.</summary>
    public List<RoomListing> Added { get; } = new();

    public int Waiting => held.Count;

    public string ServerId => inner.ServerId;

    /// <summary>Answers every held call, in the order made.</summary>
    public void Release()
    {
        // Copied and cleared first, because answering a call can run the code awaiting it, which
        // may make a new call. That one is held for the next Release and does not disturb this
        // loop.
        var calls = held.ToArray();
        held.Clear();
        foreach (var call in calls)
        {
            call();
        }
    }

    public ValueTask AddAsync(RoomListing room)
    {
        // Recorded before Run, so a room counts as added even when the call fails or is held.
        Added.Add(room);
        return Run(() => inner.AddAsync(room));
    }

    public ValueTask RemoveAsync(string id) => Run(() => inner.RemoveAsync(id));

    public ValueTask SetFillAsync(string id, int players) => Run(() => inner.SetFillAsync(id, players));

    public ValueTask SetLobbyAsync(string id, IReadOnlyDictionary<string, string> lobby) => Run(() => inner.SetLobbyAsync(id, lobby));

    public ValueTask<RoomListing?> FindAsync(string gameVersion, IReadOnlyDictionary<string, string> expected) => Run(() => inner.FindAsync(gameVersion, expected));

    public ValueTask<IReadOnlyList<RoomListing>> ListAsync(string gameVersion) => Run(() => inner.ListAsync(gameVersion));

    private ValueTask Run(Func<ValueTask> call)
    {
        // Down wins over Holding. The failure arrives through the returned task, not as an
        // exception thrown at the caller. Calls already held are not affected and still go to the
        // inner directory on Release.
        if (Down)
        {
            return ValueTask.FromException(new TimeoutException("The directory did not answer."));
        }
        if (!Holding)
        {
            return call();
        }
        var answer = new TaskCompletionSource();
        held.Add(() =>
        {
            // Waits for the inner call to finish before the caller's task completes, so its effect
            // is in place when the caller goes on.
            call().GetAwaiter().GetResult();
            answer.SetResult();
        });
        return new ValueTask(answer.Task);
    }

    private ValueTask<T> Run<T>(Func<ValueTask<T>> call)
    {
        if (Down)
        {
            return ValueTask.FromException<T>(new TimeoutException("The directory did not answer."));
        }
        if (!Holding)
        {
            return call();
        }
        var answer = new TaskCompletionSource<T>();
        held.Add(() => answer.SetResult(call().Result));
        return new ValueTask<T>(answer.Task);
    }
}
