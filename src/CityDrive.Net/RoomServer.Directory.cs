/*
 * Links the room server to the room directory: finds rooms for joins, lists new rooms and takes
 * closed ones off. A directory call that is already complete is handled in place; a pending one is
 * parked in directoryWaits with its member marked Waiting, until ApplyDirectoryAnswers finishes
 * the same steps. That method has to be called regularly, or parked members get no answer. Calls
 * with no member waiting go through Forget, and failures from both paths end in DirectoryFailed,
 * whose counts SummariseDirectory logs.
 */
namespace CityDrive.Net;

public sealed partial class RoomServer
{
    /// <summary>
    /// Sent as an I16, so it must not exceed 32767, and it has to differ from the 32760 of "No
    /// match found" and the 32765 of "Server full".
    /// </summary>
    private const short DirectoryUnreachableCode = 32758;

    /// <summary>
    /// Waits hold a member to answer; directoryCalls holds tasks polled only to notice their
    /// failure.
    /// </summary>
    private readonly List<DirectoryWait> directoryWaits = new();
    private readonly List<Task> directoryCalls = new();
    private long directoryFailuresSinceSummary;
    private string lastDirectoryFailure = "";

    /// <summary>Directory calls that failed since the start: the directory could not be reached.</summary>
    public long DirectoryFailures { get; private set; }

    /// <summary>The message a client is refused with while the directory cannot be reached.</summary>
    public const string DirectoryUnreachableMessage = "Online matchmaking is unavailable right now. Please try again later.";

    /// <summary>Finds a room for a join: the one a redirect named first, where a place is held for it, then the directory's.</summary>
    private void Find(Member member, Dictionary<string, string> expected, bool byKey)
    {
        // Taken and cleared at once, so the name a redirect gave serves this find only and cannot
        // steer a later one.
        string? asked = member.AskedRoom;
        member.AskedRoom = null;
        if (asked is not null)
        {
            var named = rooms.Find(r => r.Name == asked);
            if (named is not null && OpenTo(named, member, expected))
            {
                Join(member, named);
                return;
            }
        }
        var call = Directory.FindAsync(member.GameVersion, expected);
        if (!call.IsCompleted)
        {
            // Waiting makes Handle refuse another join or create until the answer is applied. The
            // ValueTask is consumed once: here as a task, or below by reading its result.
            member.Waiting = true;
            directoryWaits.Add(new DirectoryWait(member, expected, byKey, null, call.AsTask()));
            return;
        }
        RoomListing? found;
        try
        {
            found = call.Result;
        }
        catch (Exception ex)
        {
            DirectoryFailed(ex);
            Unreachable(member, NetOperation.JoinRandom);
            return;
        }
        Found(member, expected, byKey, found);
    }

    private void Found(Member member, Dictionary<string, string> expected, bool byKey, RoomListing? found)
    {
        // The room lives on another server, so the client gets its address and the room's name,
        // which it can send there as the asked room.
        if (found is not null && found.Server != Directory.ServerId)
        {
            Send(member, writer.Reset().Kind(NetMessageKind.Redirect).U8((byte)NetOperation.JoinRandom).Str(found.Host).U16((ushort)found.Port).Str(found.Name));
            return;
        }
        // A listing whose room has already gone from this server leaves room null and ends as no
        // match.
        var room = found is null ? null : rooms.Find(r => r.Id == found.Id);
        // The first matching room may not hold this member's bytes, or have filled since: the
        // next of its own that does serves as well, as the server needs no hold for its own.
        if (room is not null && !OpenTo(room, member, expected))
        {
            room = rooms.Find(r => OpenTo(r, member, expected));
        }
        if (room is not null)
        {
            Join(member, room);
        }
        else if (byKey)
        {
            // Only a join by key goes through the failure count and its delay; a public join is
            // just told there was no match.
            KeyJoinFailed(member);
        }
        else
        {
            NoMatch(member);
        }
    }

    /// <summary>Lists a new room, and lets its creator in once it is listed.</summary>
    private void Register(Member member, Room room)
    {
        // The room is already in rooms, but OpenTo refuses a room with no members, so nobody can
        // be matched into it before its creator. A PublicPort of 0 means the listening port is
        // announced.
        var call = Directory.AddAsync(new RoomListing
        {
            Id = room.Id,
            Name = room.Name,
            GameVersion = room.GameVersion,
            MaxPlayers = room.MaxPlayers,
            Lobby = room.Lobby(),
            Server = Directory.ServerId,
            Host = PublicHost,
            Port = PublicPort != 0 ? PublicPort : Port,
        });
        if (!call.IsCompleted)
        {
            member.Waiting = true;
            directoryWaits.Add(new DirectoryWait(member, null, false, room, call.AsTask()));
            return;
        }
        try
        {
            call.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // The room was added before it was listed, so a failed listing has to take it out
            // again; otherwise it would stay as an empty room counting towards MaxRooms.
            DirectoryFailed(ex);
            rooms.Remove(room);
            Unreachable(member, NetOperation.CreateRoom);
            return;
        }
        Join(member, room);
    }

    /// <summary>
    /// Removed locally first, so no join can land in the room while the directory still lists it.
    /// </summary>
    private void Close(Room room)
    {
        rooms.Remove(room);
        Forget(Directory.RemoveAsync(room.Id));
    }

    /// <summary>Applies the directory's answers that came in since the last poll; returns how many.</summary>
    private int ApplyDirectoryAnswers()
    {
        int applied = 0;
        for (int i = 0; i < directoryWaits.Count; i++)
        {
            var wait = directoryWaits[i];
            if (!wait.Call.IsCompleted)
            {
                continue;
            }
            // Stepping i back keeps the entry that slides into this slot from being skipped:
            // removing index 0 sets i to -1 and the loop returns to 0. The wait leaves the list
            // before its answer is acted on.
            directoryWaits.RemoveAt(i--);
            applied++;
            wait.Member.Waiting = false;
            // A cancelled task has a null Exception, so it is not counted here, yet it still takes
            // the unreachable branches below because it did not complete successfully.
            if (wait.Call.Exception is { } failure)
            {
                DirectoryFailed(failure.InnerException ?? failure);
            }
            if (wait.Created is { } room)
            {
                if (wait.Call.IsCompletedSuccessfully && !wait.Member.Gone && !wait.Member.Cut)
                {
                    Join(wait.Member, room);
                    continue;
                }
                // The creator left or the listing failed, so the room goes. If the directory did
                // accept it, the listing must be withdrawn too, or joins would be sent to a room
                // that does not exist.
                rooms.Remove(room);
                if (wait.Call.IsCompletedSuccessfully)
                {
                    Forget(Directory.RemoveAsync(room.Id));
                }
                else if (!wait.Member.Gone)
                {
                    Unreachable(wait.Member, NetOperation.CreateRoom);
                }
                continue;
            }
            if (wait.Member.Gone || wait.Member.Cut)
            {
                continue;
            }
            if (wait.Call.IsCompletedSuccessfully)
            {
                // A wait without a Created room came from Find, which set Expected and stored the
                // task of FindAsync, so the null assertion and the cast hold.
                Found(wait.Member, wait.Expected!, wait.ByKey, ((Task<RoomListing?>)wait.Call).Result);
            }
            else
            {
                Unreachable(wait.Member, NetOperation.JoinRandom);
            }
        }
        // Walked backwards so that RemoveAt does not shift entries still to be visited. These
        // calls are not part of the returned count.
        for (int i = directoryCalls.Count - 1; i >= 0; i--)
        {
            var call = directoryCalls[i];
            if (call.IsCompleted)
            {
                directoryCalls.RemoveAt(i);
                if (call.Exception is { } failure)
                {
                    DirectoryFailed(failure.InnerException ?? failure);
                }
            }
        }
        return applied;
    }

    /// <summary>A call whose answer nothing waits for: only its failure is counted.</summary>
    private void Forget(ValueTask call)
    {
        // A pending call is kept for ApplyDirectoryAnswers to check; a completed one is consumed
        // here so that its exception surfaces and is counted.
        if (!call.IsCompleted)
        {
            directoryCalls.Add(call.AsTask());
            return;
        }
        try
        {
            call.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            DirectoryFailed(ex);
        }
    }

    /// <summary>
    /// DirectoryFailures runs on for the server's life, while the second counter restarts with each
    /// summary. Only the latest failure's type and message are kept.
    /// </summary>
    private void DirectoryFailed(Exception failure)
    {
        DirectoryFailures++;
        directoryFailuresSinceSummary++;
        lastDirectoryFailure = failure.GetType().Name + ": " + failure.Message;
    }

    private void Unreachable(Member member, NetOperation operation) =>
        Send(member, writer.Reset().Kind(NetMessageKind.OperationFailed).U8((byte)operation).I16(DirectoryUnreachableCode).Str(DirectoryUnreachableMessage));

    /// <summary>
    /// Turns many failures into one line: three failed calls since the last summary log "3 calls
    /// failed" with the last reason, and none log nothing.
    /// </summary>
    private void SummariseDirectory()
    {
        if (directoryFailuresSinceSummary > 0)
        {
            settings.Log?.Invoke("Room server: the room directory could not be reached: " + directoryFailuresSinceSummary + " calls failed (last: " + lastDirectoryFailure + ")");
        }
        directoryFailuresSinceSummary = 0;
    }

    /// <summary>A join or create waiting for the directory: a find's answer, or a new room's listing.</summary>
    private sealed record DirectoryWait(Member Member, Dictionary<string, string>? Expected, bool ByKey, Room? Created, Task Call);
}
