using System.Buffers;
using System.Text;
using System.Text.Json;

namespace CityDrive.Game.OnlineServices;

public partial class OnlineFreeRideRace
{
    /// <summary>
    /// The race's shared record: one room property, written whole by the race's host (or the
    /// master while there is none) and replaced whole by every client that accepts it.
    /// </summary>
    public sealed class State
    {
        public bool started;
        public bool finished;
        public int host = -1;

        /// <summary>Member number → ready flag, in the order the players were added.</summary>
        public readonly OrderedDictionary<int, bool> players = new();

        /// <summary>Member number → grid index.</summary>
        public readonly Dictionary<int, int> spawns = new();

        public int RegisteredCount => players.Count;

        public bool Contains(int member) => players.ContainsKey(member);

        /// <summary>Adds a player; the first one of a hostless record becomes its host.</summary>
        public void AddPlayer(int member, bool ready, int gridIndex)
        {
            players[member] = ready;
            spawns[member] = gridIndex;
            if (host == -1)
            {
                host = member;
            }
        }

        /// <summary>Removes a player from both tables; the host is left as it is.</summary>
        public void RemovePlayer(int member)
        {
            players.Remove(member);
            spawns.Remove(member);
        }

        public void RemoveAllPlayers()
        {
            players.Clear();
            spawns.Clear();
            host = -1;
        }

        public int ReadyCount()
        {
            int count = 0;
            foreach (var (_, ready) in players)
            {
                if (ready)
                {
                    count++;
                }
            }
            return count;
        }

        /// <summary>The lowest grid index no listed player holds, or -1 when all of <paramref name="gridCount"/> are held.</summary>
        public int FreeGridIndex(int gridCount)
        {
            for (int i = 0; i < gridCount; i++)
            {
                if (!spawns.ContainsValue(i))
                {
                    return i;
                }
            }
            return -1;
        }

        public string ToJson()
        {
            var buffer = new ArrayBufferWriter<byte>(128);
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteBoolean("started", started);
                json.WriteBoolean("finished", finished);
                json.WriteNumber("host", host);
                json.WriteStartArray("keys");
                foreach (var (member, _) in players)
                {
                    json.WriteNumberValue(member);
                }
                json.WriteEndArray();
                json.WriteStartArray("valsSpawn");
                foreach (var (member, _) in players)
                {
                    json.WriteNumberValue(spawns.TryGetValue(member, out int index) ? index : -1);
                }
                json.WriteEndArray();
                json.WriteStartArray("valsReady");
                foreach (var (_, ready) in players)
                {
                    json.WriteBooleanValue(ready);
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>Reads a record; null with the reason when the text is not one (a wrong type, arrays of different lengths, a member listed twice).</summary>
        public static State? Parse(string text, out string? error)
        {
            error = null;
            try
            {
                using var document = JsonDocument.Parse(text);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    error = "the record is not an object";
                    return null;
                }
                var state = new State
                {
                    started = root.GetProperty("started").GetBoolean(),
                    finished = root.GetProperty("finished").GetBoolean(),
                    host = root.GetProperty("host").GetInt32(),
                };
                var keys = root.GetProperty("keys");
                var grid = root.GetProperty("valsSpawn");
                var ready = root.GetProperty("valsReady");
                int count = keys.GetArrayLength();
                if (grid.GetArrayLength() != count || ready.GetArrayLength() != count)
                {
                    error = "its arrays differ in length";
                    return null;
                }
                for (int i = 0; i < count; i++)
                {
                    int member = keys[i].GetInt32();
                    if (state.Contains(member))
                    {
                        error = "member " + member + " is listed twice";
                        return null;
                    }
                    state.players[member] = ready[i].GetBoolean();
                    state.spawns[member] = grid[i].GetInt32();
                }
                return state;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
            {
                error = ex.GetType().Name + ": " + ex.Message;
                return null;
            }
        }

        /// <summary>Why a parsed record cannot stand for a race on this grid in this room; null when it can.</summary>
        public string? Check(int gridCount, Func<int, bool> inRoom)
        {
            foreach (var (member, index) in spawns)
            {
                if (index < 0 || index >= gridCount)
                {
                    return "member " + member + " stands on grid place " + index + " of " + gridCount;
                }
            }
            if (host != -1 && !inRoom(host))
            {
                return "its host " + host + " is not in the room";
            }
            return null;
        }
    }
}
