namespace CityDrive.Net;

/// <summary>
/// Places a directory has promised to joins on their way to a room's server, each until its lapse.
/// Shared by the directories so that a place is promised once, and given back the same way.
/// </summary>
public sealed class RoomHolds
{
    private readonly List<long> lapses = new();

    /// <summary>Holds still running at <paramref name="now"/>; lapsed ones are dropped.</summary>
    public int Live(long now)
    {
        // A loop rather than RemoveAll with a lambda: every find asks each room, and the capture of
        // now would be an allocation a room a find.
        int kept = 0;
        for (int i = 0; i < lapses.Count; i++)
        {
            if (lapses[i] > now)
            {
                lapses[kept++] = lapses[i];
            }
        }
        lapses.RemoveRange(kept, lapses.Count - kept);
        return kept;
    }

    public void Add(long lapse) => lapses.Add(lapse);

    /// <summary>The host counted <paramref name="joined"/> more members: as many holds, the oldest first, are used up.</summary>
    public void Arrived(int joined, long now)
    {
        Live(now);
        lapses.RemoveRange(0, Math.Clamp(joined, 0, lapses.Count));
    }
}
