using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// The game services of a device without a platform account: a local account that signs in at
/// once, reports kept in memory, and cloud saved games kept as files in the data folder (in memory
/// without one). Completions arrive in a later frame, as the platform's would. The settings let
/// tests make sign-in or any saved-game step fail, delay completions, and inspect uploads.
/// </summary>
public sealed class EmbeddedGameServices : IGameServicesClient
{
    /// <summary>Folder of the saved-game files inside the data folder.</summary>
    public const string FolderName = "cloud";
    public const string SlotSuffix = ".slot";
    private const int MaxNameLength = 64;

    private readonly Runtime runtime;
    private readonly string? folder;
    private readonly Dictionary<string, StoredSlot> memorySlots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    private readonly List<byte[]> uploads = new();
    private readonly List<Report> reports = new();
    private readonly List<string> screens = new();
    private readonly HashSet<string> damagedSeen = new(StringComparer.Ordinal);
    private readonly List<string> keptAside = new();
    private readonly Dictionary<string, string> unreadable = new(StringComparer.Ordinal);
    private bool signedIn;
    private UserProfile? localUser;

    public EmbeddedGameServices(Runtime runtime)
    {
        this.runtime = runtime;
        folder = runtime.Options.DataFolder is null ? null : Path.Combine(runtime.Options.DataFolder, FolderName);
    }

    /// <summary>Registers a new embedded client in the runtime's services and returns it.</summary>
    public static EmbeddedGameServices Install(Runtime runtime)
    {
        var services = new EmbeddedGameServices(runtime);
        runtime.Services.Register<IGameServicesClient>(services);
        return services;
    }

    /// <summary>One report made to the service (kind "progress", "increment" or "score").</summary>
    public readonly record struct Report(string Kind, string Id, double Value);

    // Settings.

    public bool SignInSucceeds { get; set; } = true;

    public string UserId { get; set; } = "local_player";

    /// <summary>The account's address; handed out only while signed in with the e-mail requested.</summary>
    public string Email { get; set; } = "player@localhost";

    public string UserName { get; set; } = "Player";

    /// <summary>Frames before a profile's generated picture is there (0: at once).</summary>
    public int PictureDelayFrames { get; set; }

    /// <summary>When set, loading profiles throws at once with this message (the request cannot start).</summary>
    public string? LoadUsersStartError { get; set; }

    public GameServicesStatus OpenStatus { get; set; } = GameServicesStatus.Success;

    public GameServicesStatus ReadStatus { get; set; } = GameServicesStatus.Success;

    public GameServicesStatus CommitStatus { get; set; } = GameServicesStatus.Success;

    /// <summary>When set, opening a saved game throws at once with this message (the request cannot start).</summary>
    public string? OpenStartError { get; set; }

    /// <summary>Frames from a request to its completion (at least one).</summary>
    public int CompletionDelayFrames { get; set; } = 1;

    // What happened.

    public GameServicesConfig? Config { get; private set; }

    public int SignInAttempts { get; private set; }

    public IReadOnlyList<byte[]> Uploads => uploads;

    public IReadOnlyList<Report> Reports => reports;

    /// <summary>Screens asked for: "achievements", "leaderboards" or "leaderboard:{id}".</summary>
    public IReadOnlyList<string> ScreensShown => screens;

    // The client.

    public bool IsSignedIn => signedIn;

    public string LocalUserId => signedIn ? UserId : string.Empty;

    public string UserEmail => signedIn && Config is { RequestEmail: true } ? Email : string.Empty;

    public void Configure(GameServicesConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
    }

    public UserProfile? LocalUser
    {
        get
        {
            if (!signedIn)
            {
                return null;
            }
            if (localUser is null || localUser.Id != UserId)
            {
                localUser = Profile(UserId, UserName);
            }
            return localUser;
        }
    }

    /// <summary>Every well-formed id is an account here, with a picture made from its id.</summary>
    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> completed)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        ArgumentNullException.ThrowIfNull(completed);
        if (LoadUsersStartError is not null)
        {
            throw new InvalidOperationException(LoadUsersStartError);
        }
        var found = new List<UserProfile>();
        foreach (string id in userIds)
        {
            if (IsValidName(id))
            {
                found.Add(Profile(id, id == UserId ? UserName : "Player " + id));
            }
        }
        Later(() => completed(signedIn ? found : Array.Empty<UserProfile>()));
    }

    private UserProfile Profile(string id, string name)
    {
        var profile = new UserProfile(id, name);
        if (PictureDelayFrames <= 0)
        {
            profile.Image = AvatarPictures.Generate(id);
        }
        else
        {
            FrameCallbacks.For(runtime).PostLater(() => profile.Image = AvatarPictures.Generate(id), PictureDelayFrames);
        }
        return profile;
    }

    public void SignIn(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        SignInAttempts++;
        Later(() =>
        {
            signedIn = SignInSucceeds;
            completed(signedIn);
        });
    }

    public void SignOut() => signedIn = false;

    public void ReportProgress(string achievementId, double progress, Action<bool>? completed = null) =>
        Record(new Report("progress", achievementId, progress), completed);

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? completed = null) =>
        Record(new Report("increment", achievementId, steps), completed);

    public void ReportScore(string leaderboardId, long score, Action<bool>? completed = null)
    {
        if (signedIn)
        {
            var board = Board(leaderboardId);
            int mine = board.FindIndex(e => e.UserId == UserId);
            if (mine < 0 || board[mine].Value < score)
            {
                if (mine >= 0)
                {
                    board.RemoveAt(mine);
                }
                board.Add(new LeaderboardEntry(UserId, 0, score, score.ToString(System.Globalization.CultureInfo.InvariantCulture), runtime.Time.UtcNowTicks));
            }
        }
        Record(new Report("score", leaderboardId, score), completed);
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardEntry>> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var ranked = Board(leaderboardId).OrderByDescending(e => e.Value).Select((e, i) => e with { Rank = i + 1 }).ToList();
        Later(() => completed(signedIn ? ranked : Array.Empty<LeaderboardEntry>()));
    }

    /// <summary>Puts another player's score on a board (tests).</summary>
    public void AddScore(string leaderboardId, string userId, long value) =>
        Board(leaderboardId).Add(new LeaderboardEntry(userId, 0, value, value.ToString(System.Globalization.CultureInfo.InvariantCulture), runtime.Time.UtcNowTicks));

    public void ShowAchievementsScreen() => screens.Add("achievements");

    public void ShowLeaderboardScreen(string? leaderboardId) => screens.Add(leaderboardId is null ? "leaderboards" : "leaderboard:" + leaderboardId);

    public void OpenSavedGame(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<GameServicesStatus, SavedGameSlot?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (OpenStartError is not null)
        {
            throw new InvalidOperationException(OpenStartError);
        }
        // One copy per slot here, so there is never a conflict to settle.
        Later(() =>
        {
            if (!signedIn)
            {
                completed(GameServicesStatus.AuthenticationError, null);
                return;
            }
            if (!IsValidName(name))
            {
                completed(GameServicesStatus.BadInputError, null);
                return;
            }
            if (OpenStatus != GameServicesStatus.Success)
            {
                completed(OpenStatus, null);
                return;
            }
            if (!TryLoad(name, out var stored))
            {
                completed(GameServicesStatus.InternalError, null);
                return;
            }
            completed(GameServicesStatus.Success, new SavedGameSlot(name, stored.ModifiedTicks, stored.Description) { Owner = this });
        });
    }

    public void ReadSavedGame(SavedGameSlot slot, Action<GameServicesStatus, byte[]> completed)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(completed);
        Later(() =>
        {
            var status = Check(slot);
            if (status != GameServicesStatus.Success)
            {
                completed(status, Array.Empty<byte>());
                return;
            }
            if (ReadStatus != GameServicesStatus.Success)
            {
                completed(ReadStatus, Array.Empty<byte>());
                return;
            }
            if (!TryLoad(slot.Name, out var stored))
            {
                completed(GameServicesStatus.InternalError, Array.Empty<byte>());
                return;
            }
            completed(GameServicesStatus.Success, (byte[])stored.Data.Clone());
        });
    }

    public void CommitSavedGame(SavedGameSlot slot, byte[] data, string description, Action<GameServicesStatus, SavedGameSlot?> completed)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(completed);
        var copy = (byte[])data.Clone();
        Later(() =>
        {
            var status = Check(slot);
            if (status == GameServicesStatus.Success)
            {
                status = CommitStatus;
            }
            if (status != GameServicesStatus.Success)
            {
                completed(status, null);
                return;
            }
            slot.IsOpen = false;
            var stored = new StoredSlot(runtime.Time.UtcNowTicks, description ?? string.Empty, copy);
            try
            {
                Store(slot.Name, stored);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Cannot write the cloud saved game " + slot.Name + ": " + ex.Message);
                completed(GameServicesStatus.InternalError, null);
                return;
            }
            uploads.Add(copy);
            completed(GameServicesStatus.Success, new SavedGameSlot(slot.Name, stored.ModifiedTicks, stored.Description) { IsOpen = false, Owner = this });
        });
    }

    /// <summary>Slots whose file could not be read at all, with the reason.</summary>
    public IReadOnlyDictionary<string, string> UnreadableSlots => unreadable;

    /// <summary>Copies kept of damaged slot files (their paths), in the order they were found.</summary>
    public IReadOnlyList<string> KeptAside => keptAside;

    /// <summary>The stored bytes of a slot, or null when it was never written or cannot be read (tests).</summary>
    public byte[]? GetSlotData(string name) => TryLoad(name, out var stored) && stored.ModifiedTicks != 0 ? (byte[])stored.Data.Clone() : null;

    /// <summary>Writes a slot's bytes directly, as another device's upload would (tests).</summary>
    public void SetSlotData(string name, byte[] data)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException("Invalid saved game name.", nameof(name));
        }
        Store(name, new StoredSlot(runtime.Time.UtcNowTicks, string.Empty, (byte[])data.Clone()));
    }

    /// <summary>Slot names become file names, so only plain ones are accepted.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            {
                return false;
            }
        }
        return true;
    }

    private GameServicesStatus Check(SavedGameSlot slot)
    {
        if (!signedIn)
        {
            return GameServicesStatus.AuthenticationError;
        }
        if (!ReferenceEquals(slot.Owner, this) || !slot.IsOpen || !IsValidName(slot.Name))
        {
            return GameServicesStatus.BadInputError;
        }
        return GameServicesStatus.Success;
    }

    private void Record(Report report, Action<bool>? completed)
    {
        bool accepted = signedIn;
        if (accepted)
        {
            reports.Add(report);
        }
        if (completed is not null)
        {
            Later(() => completed(accepted));
        }
    }

    private List<LeaderboardEntry> Board(string id)
    {
        if (!boards.TryGetValue(id, out var board))
        {
            board = new List<LeaderboardEntry>();
            boards[id] = board;
        }
        return board;
    }

    private void Later(Action call) => FrameCallbacks.For(runtime).PostLater(call, CompletionDelayFrames);

    private string SlotPath(string name) => Path.Combine(folder!, name + SlotSuffix);

    /// <summary>
    /// A slot never written loads as empty; a damaged file falls back to its backup, else fails.
    /// A damaged file is copied aside the first time it is found, before any commit can replace
    /// it, and reported once.
    /// </summary>
    private bool TryLoad(string name, out StoredSlot stored)
    {
        if (folder is null)
        {
            stored = memorySlots.TryGetValue(name, out var s) ? s : StoredSlot.Empty;
            return true;
        }
        string path = SlotPath(name);
        try
        {
            byte[]? main = AtomicFile.TryReadMain(path);
            if (main is not null && StoredSlot.TryParse(main, out stored))
            {
                return true;
            }
            byte[]? backup = AtomicFile.TryReadBackup(path);
            if (main is null && backup is null)
            {
                stored = StoredSlot.Empty;
                return true;
            }
            if (main is not null)
            {
                KeepDamaged(path, main);
            }
            if (backup is not null && StoredSlot.TryParse(backup, out stored))
            {
                return true;
            }
            if (backup is not null)
            {
                KeepDamaged(path + AtomicFile.BackupSuffix, backup);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once; the slot then fails every open, so nothing is written over it.
            if (unreadable.TryAdd(name, ex.Message))
            {
                Log.Error("Cannot read the cloud saved game " + name + ": " + ex.Message);
            }
        }
        stored = StoredSlot.Empty;
        return false;
    }

    private void KeepDamaged(string path, byte[] content)
    {
        // One copy and one report per damaged content, however often the slot is opened.
        string seen = path + "\n" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(content));
        if (!damagedSeen.Add(seen))
        {
            return;
        }
        try
        {
            string kept = AtomicFile.KeepAside(path);
            keptAside.Add(kept);
            Log.Error("Cloud saved game file is damaged: " + Path.GetFileName(path) + " (kept as " + Path.GetFileName(kept) + ")");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cloud saved game file is damaged: " + Path.GetFileName(path) + " (cannot keep a copy: " + ex.Message + ")");
        }
    }

    private void Store(string name, StoredSlot stored)
    {
        if (folder is null)
        {
            memorySlots[name] = stored;
            return;
        }
        AtomicFile.WriteAllBytes(SlotPath(name), stored.ToBytes(), runtime.Options.Files);
    }

    private readonly record struct StoredSlot(long ModifiedTicks, string Description, byte[] Data)
    {
        public static readonly StoredSlot Empty = new(0, string.Empty, Array.Empty<byte>());

        public byte[] ToBytes()
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteNumber("modified", ModifiedTicks);
                writer.WriteString("description", Description);
                writer.WriteBase64String("data", Data);
                writer.WriteEndObject();
            }
            return buffer.ToArray();
        }

        public static bool TryParse(byte[] bytes, out StoredSlot slot)
        {
            slot = Empty;
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object
                    || !root.TryGetProperty("modified", out var modified) || !modified.TryGetInt64(out long ticks)
                    || !root.TryGetProperty("data", out var data) || !data.TryGetBytesFromBase64(out var content))
                {
                    return false;
                }
                string description = root.TryGetProperty("description", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : string.Empty;
                slot = new StoredSlot(ticks, description, content);
                return true;
            }
            catch (JsonException)
            {
                return false;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }
}
