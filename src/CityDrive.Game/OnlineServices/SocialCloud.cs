using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The cloud copy of the saved game: one snapshot "save" in the signed-in player's saved-game
/// storage. Loaded once after sign-in, written by the save service after local saves (at most
/// once a minute unless forced). Progress is published as a state and as events.
/// </summary>
public static class SocialCloud
{
    /// <summary>The name of the one snapshot.</summary>
    public const string SAVE_NAME = "save";

    /// <summary>Least unscaled seconds from the end of one upload to the next unforced one.</summary>
    public const float SAVE_PERIOD = 60.0f;

    public enum State
    {
        NONE = 0,
        LOADING = 1,
        LOADED = 2,
        LOADING_ERROR = 3,
        SAVING = 4,
        SAVED = 5,
        SAVING_ERROR = 6,
    }

    /// <summary>The game service's request status, passed through unchanged.</summary>
    public enum Status
    {
        Success = 1,
        TimeoutError = -1,
        InternalError = -2,
        AuthenticationError = -3,
        BadInputError = -4,
    }

    private static float lastSaved;

    // Completions of requests started before a process reset are dropped.
    private static int generation;

    static SocialCloud()
    {
        ProcessState.Register(() =>
        {
            generation++;
            CurrentState = State.NONE;
            RequestInProgress = false;
            lastSaved = 0f;
            LastLoadFailed = false;
            onGameSaved = null;
            onSavingFail = null;
            onGameLoaded = null;
            onLoadingFail = null;
            onStateChanged = null;
        });
    }

    public static event Action? onGameSaved;

    public static event Action<Status>? onSavingFail;

    public static event Action<byte[]>? onGameLoaded;

    public static event Action<Status>? onLoadingFail;

    public static event Action<State>? onStateChanged;

    /// <summary>The last state entered; NONE until the first operation.</summary>
    public static State CurrentState { get; private set; }

    /// <summary>True while an open (load) or an open and commit (save) is pending.</summary>
    public static bool RequestInProgress { get; private set; }

    /// <summary>Unscaled time at which the last commit completed, with or without success; 0 until then.</summary>
    public static float LastSaved => lastSaved;

    /// <summary>
    /// True when the last cloud load failed (open, read, or bytes that are not a saved game).
    /// The cloud copy may then be newer than the local one, so nothing is uploaded over it.
    /// </summary>
    public static bool LastLoadFailed { get; private set; }

    public static void Load()
    {
        Log.Info("Loading save started");
        SetState(State.LOADING);

        if (!SocialInstance.Authentificated)
        {
            GameData.Load();
            byte[] local = GameData.Serialize();
            LastLoadFailed = false;
            SetState(State.LOADED);
            onGameLoaded?.Invoke(local);
            Log.Info("User not authentificated. Abort loading.");
            return;
        }

        var client = GameServices.Client;
        int request = generation;
        RequestInProgress = true;
        try
        {
            client.OpenSavedGame(SAVE_NAME, SavedGameDataSource.ReadNetworkOnly, SavedGameConflictPolicy.UseMostRecentlySaved,
                (status, slot) =>
                {
                    if (request == generation)
                    {
                        OnLoadOpened(client, ToStatus(status), slot);
                    }
                });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.ErrorFormat("Cannot load cloud data: {0}", ex.Message);
            RequestInProgress = false;
            LoadingFailed(Status.InternalError);
        }
    }

    public static void Save(byte[] data, bool ignoreSavePeriod)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Info("Saving started");
        if (!SocialInstance.Authentificated)
        {
            Log.Info("User not authentificated. Abort saving.");
            return;
        }
        if (LastLoadFailed)
        {
            Log.Warning("Cloud copy was not loaded. Abort saving.");
            return;
        }
        if (!ignoreSavePeriod && lastSaved > 0f)
        {
            float passed = Time.UnscaledTime - lastSaved;
            if (passed < SAVE_PERIOD)
            {
                Log.InfoFormat("Pass autosave. Too much requests. Next save in {0} seconds", SAVE_PERIOD - passed);
                return;
            }
        }

        var client = GameServices.Client;
        var bytes = (byte[])data.Clone();
        int request = generation;
        RequestInProgress = true;
        try
        {
            client.OpenSavedGame(SAVE_NAME, SavedGameDataSource.ReadNetworkOnly, SavedGameConflictPolicy.UseMostRecentlySaved,
                (status, slot) =>
                {
                    if (request == generation)
                    {
                        OnSaveOpened(client, ToStatus(status), slot, bytes, request);
                    }
                });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.ErrorFormat("Cannot save cloud data: {0}", ex.Message);
            RequestInProgress = false;
            SavingFailed(Status.InternalError);
        }
    }

    private static void OnLoadOpened(IGameServicesClient client, Status status, SavedGameSlot? slot)
    {
        Log.InfoFormat("Automatic conflict resolution result {0}", status);
        RequestInProgress = false;
        if (status != Status.Success || slot is null)
        {
            LoadingFailed(status == Status.Success ? Status.InternalError : status);
            return;
        }
        SetState(State.LOADED);
        Log.InfoFormat("Loaded data: last modified {0}", FormatTicks(slot.LastModifiedUtcTicks));
        int request = generation;
        try
        {
            client.ReadSavedGame(slot, (readStatus, bytes) =>
            {
                if (request == generation)
                {
                    OnLoadRead(ToStatus(readStatus), bytes);
                }
            });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.ErrorFormat("Cannot load cloud data: {0}", ex.Message);
            LoadingFailed(Status.InternalError);
        }
    }

    private static void OnLoadRead(Status status, byte[]? bytes)
    {
        Log.InfoFormat("OnCloudDataRead {0}", status);
        if (status != Status.Success)
        {
            LoadingFailed(status);
            return;
        }
        bytes ??= Array.Empty<byte>();
        if (!IsReadableRecord(bytes))
        {
            // Unreadable cloud bytes are a failed load, never an empty one: the cloud copy must not be overwritten.
            Log.Error("Cloud save data cannot be read (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            LoadingFailed(Status.BadInputError);
            return;
        }
        LastLoadFailed = false;
        SetState(State.LOADED);
        onGameLoaded?.Invoke(bytes);
    }

    private static void OnSaveOpened(IGameServicesClient client, Status status, SavedGameSlot? slot, byte[] data, int request)
    {
        Log.InfoFormat("Automatic conflict resolution result {0}", status);
        if (status != Status.Success || slot is null)
        {
            RequestInProgress = false;
            SavingFailed(status == Status.Success ? Status.InternalError : status);
            return;
        }
        SetState(State.SAVING);
        try
        {
            client.CommitSavedGame(slot, data, CommitDescription(), (commitStatus, _) =>
            {
                if (request == generation)
                {
                    OnCommitted(ToStatus(commitStatus));
                }
            });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.ErrorFormat("Cannot save cloud data: {0}", ex.Message);
            OnCommitted(Status.InternalError);
        }
    }

    private static void OnCommitted(Status status)
    {
        Log.InfoFormat("OnGameSaved {0}", status);
        lastSaved = Time.UnscaledTime;
        RequestInProgress = false;
        if (status == Status.Success)
        {
            SetState(State.SAVED);
            onGameSaved?.Invoke();
        }
        else
        {
            SavingFailed(status);
        }
    }

    private static void LoadingFailed(Status status)
    {
        LastLoadFailed = true;
        SetState(State.LOADING_ERROR);
        onLoadingFail?.Invoke(status);
    }

    private static void SavingFailed(Status status)
    {
        SetState(State.SAVING_ERROR);
        onSavingFail?.Invoke(status);
    }

    private static void SetState(State state)
    {
        CurrentState = state;
        onStateChanged?.Invoke(state);
    }

    /// <summary>Empty (a snapshot never written) or a saved-game record that the record itself can read.</summary>
    private static bool IsReadableRecord(byte[] bytes) => bytes.Length == 0 || GameData.TryFromBytes(bytes, out _);

    private static Status ToStatus(GameServicesStatus status) =>
        Enum.IsDefined(typeof(Status), (int)status) ? (Status)(int)status : Status.InternalError;

    // Nothing reads the description; it is the long date text of the zero date in the device's language.
    private static string CommitDescription() => default(DateTime).ToString("D", CultureInfo.CurrentCulture);

    private static string FormatTicks(long ticks) =>
        new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
