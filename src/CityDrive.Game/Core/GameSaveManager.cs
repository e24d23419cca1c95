using CityDrive.Engine;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Core;

/// <summary>
/// The one way the saved game reaches storage during play: writes the record locally, then hands
/// it to the cloud slot (at most once a minute unless forced, one save waiting while an upload is
/// in flight), and settles the local record against the cloud one after sign-in. Lives from the
/// start-up scene on across every scene load.
/// </summary>
public class GameSaveManager : Behaviour
{
    // The cloud record being settled came from the signed-in account (not the local stand-in).
    private static bool settlingCloudRecord;

    static GameSaveManager()
    {
        ProcessState.Register(() =>
        {
            Instance = null;
            onConflictDetected = null;
            onConflictResolved = null;
            hasWaitingSaveRequest = false;
            CloudSettled = false;
            settlingCloudRecord = false;
        });
    }

    /// <summary>How far ahead of this device's clock a record's stamps may be and still be settled by rule.</summary>
    public static readonly long FUTURE_STAMP_TOLERANCE = TimeSpan.TicksPerDay;

    public static GameSaveManager? Instance { get; private set; }

    /// <summary>Neither record can be chosen by rule: (local, cloud); the player must choose.</summary>
    public static event Action<GameData, GameData>? onConflictDetected;

    /// <summary>A record has been applied as the local save and the live tables.</summary>
    public static event Action<GameData>? onConflictResolved;

    /// <summary>A save was asked for while a cloud request was in flight; it is repeated, forced, when the request ends.</summary>
    public static bool hasWaitingSaveRequest { get; private set; }

    /// <summary>
    /// This process has loaded the cloud record and settled it against the local one (an empty
    /// slot included). Until then nothing is uploaded: after a failed or missing load the cloud
    /// copy may be newer than this device's, and an upload would overwrite it.
    /// </summary>
    public static bool CloudSettled { get; private set; }

    protected override void Awake()
    {
        if (Instance.Exists())
        {
            if (Instance != this)
            {
                World.Destroy(this);
            }
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(SceneObject);
        try
        {
            GameData.Load();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Game data loading failed! " + ex.Message);
        }
    }

    protected override void OnEnable()
    {
        if (Instance != this)
        {
            return;
        }
        SocialCloud.onGameSaved += OnGameSaved;
        SocialCloud.onSavingFail += OnSavingFail;
    }

    protected override void OnDisable()
    {
        SocialCloud.onGameSaved -= OnGameSaved;
        SocialCloud.onSavingFail -= OnSavingFail;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Writes the record locally, then uploads it or leaves one save waiting. Never throws.</summary>
    public static void Save(bool ignoreSavePeriod)
    {
        try
        {
            GameData.Save();
            if (SocialCloud.RequestInProgress)
            {
                hasWaitingSaveRequest = true;
                return;
            }
            if (!CloudSettled && SocialInstance.Authentificated)
            {
                Log.Warning("Cloud copy is not loaded yet. Saved locally only.");
                return;
            }
            SocialCloud.Save(GameData.Serialize(), ignoreSavePeriod);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.ErrorFormat("Saving error: {0}", ex.Message);
        }
    }

    /// <summary>
    /// Applies the local or the cloud record by rule and returns true, or raises
    /// <see cref="onConflictDetected"/> and returns false when the player has to choose.
    /// </summary>
    public static bool TryToResolveConflict(GameData localData, GameData cloudData)
    {
        ArgumentNullException.ThrowIfNull(localData);
        ArgumentNullException.ThrowIfNull(cloudData);
        Log.InfoFormat("Local data: last save {0} first launch {1}", localData.LastSavedDate, localData.FirstLaunchDate);
        Log.InfoFormat("Cloud data: last save {0} first launch {1}", cloudData.LastSavedDate, cloudData.FirstLaunchDate);

        if (cloudData.IsUnreadable)
        {
            // Unreadable cloud bytes are a failed load, not a rival record: keep the local record
            // and never upload over a cloud copy that may hold newer progress.
            Log.Error("Cloud data cannot be read. Apply local data");
            settlingCloudRecord = false;
            ResolveConflict(localData);
            return true;
        }

        settlingCloudRecord = SocialInstance.Authentificated && !SocialCloud.LastLoadFailed;

        // A stamp from the future (a clock set wrong here or on the other device) would win every
        // rule from now on, so the player chooses, as when the records come from different games.
        // Two records with the same stamps (an empty slot stands for the local record) are one.
        bool sameStamps = localData.lastSave == cloudData.lastSave && localData.firstLaunch == cloudData.firstLaunch;
        if (!sameStamps && (IsStampedInTheFuture(localData) || IsStampedInTheFuture(cloudData)))
        {
            Log.Warning("A saved game is stamped in the future. The player chooses");
            onConflictDetected?.Invoke(localData, cloudData);
            return false;
        }

        // A stored record that did not parse left empty tables (its text is kept aside): nothing
        // local is there to choose, and choosing it would wipe the cloud copy at the next upload.
        if (!GameData.HasLocalSave || GameData.StoredRecordUnreadable)
        {
            Log.Info("Local data is empty. Apply cloud data");
            ResolveConflict(cloudData);
            return true;
        }

        if (localData.firstLaunch == cloudData.firstLaunch && localData.firstLaunch > 0)
        {
            if (localData.lastSave > cloudData.lastSave)
            {
                Log.Info("Apply local data");
                ResolveConflict(localData);
            }
            else
            {
                Log.Info("Apply cloud data");
                ResolveConflict(cloudData);
            }
            return true;
        }

        onConflictDetected?.Invoke(localData, cloudData);
        return false;
    }

    /// <summary>Makes the snapshot the stored record and the live tables, stamps unchanged, and raises <see cref="onConflictResolved"/>.</summary>
    public static void ResolveConflict(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        Log.Info("Conflict resolved");
        Log.InfoFormat("Applying data: last save {0} first launch {1}", gameData.LastSavedDate, gameData.FirstLaunchDate);
        GameData.Load(gameData);
        if (settlingCloudRecord)
        {
            settlingCloudRecord = false;
            CloudSettled = true;
        }
        onConflictResolved?.Invoke(gameData);
    }

    /// <summary>A stamp more than <see cref="FUTURE_STAMP_TOLERANCE"/> ahead of this device's clock.</summary>
    public static bool IsStampedInTheFuture(GameData data)
    {
        long limit = GameTimer.Now > long.MaxValue - FUTURE_STAMP_TOLERANCE ? long.MaxValue : GameTimer.Now + FUTURE_STAMP_TOLERANCE;
        return data.lastSave > limit || data.firstLaunch > limit;
    }

    private static void OnGameSaved() => RepeatWaitingSave();

    private static void OnSavingFail(SocialCloud.Status status) => RepeatWaitingSave();

    private static void RepeatWaitingSave()
    {
        if (!hasWaitingSaveRequest)
        {
            return;
        }
        hasWaitingSaveRequest = false;
        Save(true);
    }
}
