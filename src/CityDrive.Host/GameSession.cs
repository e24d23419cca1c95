using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Host.Chapters;

namespace CityDrive.Host;

/// <summary>
/// One run of the game: a runtime over the content folder and the data folder, the start-up scene
/// and the scripted player, then the session the options ask for, and a summary. Whatever stops
/// the run (its end, a failed step, a signal, the time limit, a scene that does not load) goes
/// through the same ending: the game goes to the background, which saves it, and the summary says
/// whether that save reached the disk.
/// </summary>
public sealed class GameSession
{
    public const string SaveKey = "save.zq";
    public const string CloudSlotName = "save";
    public const string PrivacyKey = "privacy_policy_accepted";
    public const string PrivacyAcceptPath = "Canvas/PrivacyPolicy/AcceptButton";
    public const string ConflictDialogPath = "Canvas/SaveConflict";
    public const string ConflictKeepLocalPath = ConflictDialogPath + "/Local/Button";
    public const string MenuSceneName = "Menu";
    public const string LogFileName = "log.txt";
    private const string CannotStart = "CityDrive cannot start: ";

    private readonly HostOptions options;
    private readonly TerminalView view;

    public GameSession(HostOptions options, TerminalView view)
    {
        this.options = options;
        this.view = view;
    }

    /// <summary>Opens the files the game writes into the data folder (a test stands in a full disk).</summary>
    public StorageFiles Files { get; init; } = StorageFiles.Disk;

    public int Run()
    {
        string folder = options.DataFolder;
        if (PrepareDataFolder() is { } problem)
        {
            view.Error(CannotStart + "cannot use the data folder " + folder + " (" + options.DataFolderOrigin + "): " + problem);
            return ExitCodes.CannotStart;
        }
        DataFolderLock? folderLock;
        string holder;
        try
        {
            folderLock = DataFolderLock.TryAcquire(folder, out holder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = Directory.Exists(Path.Combine(folder, DataFolderLock.FileName)) ? ex.Message : "it cannot be written: " + ex.Message;
            view.Error(CannotStart + "cannot use the data folder " + folder + " (" + options.DataFolderOrigin + "): " + why);
            return ExitCodes.CannotStart;
        }
        if (folderLock is null)
        {
            view.Error(CannotStart + "another game, " + holder + ", is using the data folder " + folder
                + ". Close it, or start with another --data folder.");
            return ExitCodes.FolderInUse;
        }
        using (folderLock)
        {
            string logPath = Path.Combine(folder, LogFileName);
            FileLogSink fileLog;
            try
            {
                fileLog = FileLogSink.Open(logPath, files: Files);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                view.Error(CannotStart + "cannot write the log file " + logPath + ": " + ex.Message);
                return ExitCodes.CannotStart;
            }
            using (fileLog)
            {
                IContentSource content;
                try
                {
                    content = OpenContent();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    view.Error(CannotStart + ex.Message);
                    return ExitCodes.CannotStart;
                }
                try
                {
                    return Play(content, fileLog);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // The details go to the log file; the terminal gets one line.
                    fileLog.Write(new LogEntry(LogLevel.Error, "The game stopped: " + ex, 0));
                    view.Error("CityDrive stopped: " + ex.Message + " (details in " + logPath + ")");
                    return ExitCodes.InternalError;
                }
            }
        }
    }

    /// <summary>Null when the data folder is there (made if missing); else why it cannot be.</summary>
    private string? PrepareDataFolder()
    {
        string folder = options.DataFolder;
        if (File.Exists(folder))
        {
            return "it is a file, not a folder";
        }
        // A file on the way makes the folder impossible; say which one.
        for (var up = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up))
            {
                return up + " is a file, not a folder";
            }
            if (Directory.Exists(up))
            {
                break;
            }
        }
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it cannot be made: " + ex.Message;
        }
    }

    private IContentSource OpenContent()
    {
        if (options.ContentFolder is null)
        {
            return FileContentSource.FindDefault();
        }
        if (!File.Exists(Path.Combine(options.ContentFolder, SceneManager.BuildListFile)))
        {
            throw new DirectoryNotFoundException("the content folder " + options.ContentFolder + " (--content) has no " + SceneManager.BuildListFile);
        }
        return new FileContentSource(options.ContentFolder);
    }

    private int Play(IContentSource content, FileLogSink fileLog)
    {
        var runtimeOptions = new RuntimeOptions
        {
            Content = content,
            DataFolder = options.DataFolder,
            Files = Files,
            Clock = options.RealTime ? new SystemClock() : new SimulatedClock(DateTime.UtcNow.Ticks),
            Seed = options.Seed ?? Environment.TickCount,
            // About what a phone takes to read a city scene, so the preloader has something to show.
            SceneLoadFrames = 90,
        };
        // What the runtime says while it opens is held back until the game can start, so that a
        // start that fails shows its one line only (the log file gets everything).
        var opening = new MemoryLogSink();
        runtimeOptions.LogSinks.Add(opening);
        runtimeOptions.LogSinks.Add(fileLog);

        using var runtime = new Runtime(runtimeOptions);
        var preferences = runtime.Preferences;
        runtimeOptions.LogSinks.Remove(opening);
        if (preferences.ReadFailure is { } failure)
        {
            // Nothing is played over a saved game that could not be read.
            view.Error(CannotStart + failure + ". Make it readable or move it away, then start again.");
            return ExitCodes.CannotStart;
        }
        if (runtime.Scenes.BuildListFailure is { } unlisted)
        {
            // Without its scenes the game would only idle until the time limit.
            string file = content is FileContentSource files ? Path.Combine(files.Root, SceneManager.BuildListFile) : SceneManager.BuildListFile;
            view.Error(CannotStart + "the build list " + file + " cannot be used: " + unlisted);
            return ExitCodes.CannotStart;
        }
        runtimeOptions.LogSinks.Insert(0, view);
        foreach (var entry in opening.Entries)
        {
            view.Write(entry);
        }
        var gameServices = EmbeddedGameServices.Install(runtime);
        var analytics = EmbeddedAnalyticsService.Install(runtime);

        bool hadSave = preferences.HasKey(SaveKey);
        bool hadPrivacy = preferences.GetInt(PrivacyKey) == 1;
        view.Line(string.Format(CultureInfo.InvariantCulture,
            "CityDrive: data in {0} ({1}), seed {2}, {3}",
            options.DataFolder,
            !hadSave ? "no saved game yet" : preferences.RestoredFromBackup ? "saved game restored from its backup" : "saved game found",
            runtime.Random.Seed,
            options.RealTime ? "real time" : "as fast as possible"));

        bool cloudHadRecord = gameServices.GetSlotData(CloudSlotName) is { Length: > 0 };

        var player = new ScriptedPlayer(view);
        player.PressWhenShown(PrivacyAcceptPath, "Accept on the privacy-policy panel");
        player.PressWhenShown(ConflictKeepLocalPath, "Keep this device's game on the save-conflict dialog",
            () => view.Line("  the save-conflict dialog reads: " + ConflictDialogTexts()));
        StartupPanels.Watch(player, view);
        runtime.Scenes.SceneLoaded += (scene, _) => view.Line("  scene " + scene.Name + " loaded");
        var pacer = new FramePacer(runtime, player, view, options.RealTime, options.MaxSeconds);
        runtime.Scenes.SceneLoadFailed += (name, reason) =>
            pacer.RequestStop("the scene " + name + " could not be loaded: " + reason, ExitCodes.Unfinished);

        byte[]? cloudLoaded = null;
        bool restoredFromCloud = false;
        bool recordDamaged = false;
        SocialCloud.onGameLoaded += bytes =>
        {
            cloudLoaded = bytes;
            // Read before a record is applied, which clears it.
            recordDamaged |= GameData.StoredRecordUnreadable;
        };
        GameSaveManager.onConflictResolved += applied =>
            restoredFromCloud |= (!hadSave || recordDamaged) && cloudHadRecord && IsRecord(cloudLoaded, applied);

        bool reached = false;
        int result;
        using (new StopSignals(pacer))
        {
            try
            {
                runtime.Scenes.LoadScene(0);
                // However long start-up takes, the session's own limit ends it (and says so).
                reached = pacer.RunUntil(() => runtime.Scenes.ActiveScene.Name == MenuSceneName, float.PositiveInfinity);
                result = reached ? ExitCodes.Done : ExitCodes.Unfinished;
                if (reached)
                {
                    player.StopWaitingFor(ConflictKeepLocalPath);
                    // Let the menu settle for a second, as a player looking at it would.
                    pacer.RunUntil(() => false, 1f);
                    if (options.Session == HostOptions.DriveSession)
                    {
                        result = new DriveSession(options, view).Run(runtime, pacer);
                    }
                    else if (options.Session is HostOptions.GameSession or HostOptions.JobsSession or HostOptions.OnlineSession or HostOptions.PeerSession)
                    {
                        result = new CityDriveSession(options, view).Run(runtime, pacer);
                    }
                    if (result == ExitCodes.Done && options.Screenshot is not null && options.Session == HostOptions.StartupSession)
                    {
                        // The menu's view; the sessions of the game scene take it as their last chapter.
                        using var screen = new SessionContext(runtime, pacer, view, options);
                        result = new ScreenshotChapter().Play(screen) ? result : ExitCodes.Unfinished;
                    }
                }
            }
            catch (SessionStoppedException stopped)
            {
                result = stopped.ExitCode;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A fault of the program mid-game: said in one line, and the game is still saved below.
                fileLog.Write(new LogEntry(LogLevel.Error, "The session failed: " + ex, runtime.Time.FrameCount));
                view.Error("CityDrive stopped: " + ex.Message + " (details in " + fileLog.FilePath + ")");
                result = ExitCodes.InternalError;
            }

            // As on a phone: the game goes to the background before it is closed, which saves it.
            runtime.SetPaused(true);
            runtime.Quit();
        }

        string saved = preferences.GetString(SaveKey);
        view.Line(string.Empty);
        view.Line("Summary");
        view.Line(string.Format(CultureInfo.InvariantCulture, "  reached the menu:      {0}", reached ? "yes" : "no"));
        if (pacer.Stop is { } stop)
        {
            view.Line("  stopped:               " + stop.Message);
        }
        view.Line(string.Format(CultureInfo.InvariantCulture, "  game time:             {0:0.0} s in {1} frames", runtime.Time.Time, runtime.Time.FrameCount));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  saved record:          {0} characters under \"{1}\"", saved.Length, SaveKey));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  stored in:             {0}", preferences.FilePath));
        string? notSaved = NotSavedReason(preferences);
        view.Line("  save:                  " + (notSaved is null ? "saved" : "not saved: " + notSaved));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  privacy accepted:      {0}{1}",
            preferences.GetInt(PrivacyKey) == 1 ? "yes" : "no", hadPrivacy ? " (already on start)" : string.Empty));
        view.Line("  saved game on start:   " + OnStart(preferences, hadSave, recordDamaged, restoredFromCloud));
        byte[]? cloud = gameServices.GetSlotData(CloudSlotName);
        view.Line(string.Format(CultureInfo.InvariantCulture, "  game services:         {0}, {1} upload(s) this run, cloud copy {2}",
            gameServices.IsSignedIn ? "signed in" : "signed out",
            gameServices.Uploads.Count,
            cloud is not null ? cloud.Length + " bytes in " + Path.Combine(options.DataFolder, EmbeddedGameServices.FolderName)
            : gameServices.UnreadableSlots.TryGetValue(CloudSlotName, out string? unreadable) ? "unreadable, left as it is (" + unreadable + ")"
            : gameServices.KeptAside.Count > 0 ? "damaged, left as it is (a copy is kept as " + string.Join(", ", gameServices.KeptAside.Select(Path.GetFileName)) + ")"
            : "empty"));
        ServicesReport.WriteGameServices(view, gameServices.Reports);
        ServicesReport.WriteAnalytics(view, analytics.Events);

        // A signal's or a fault's own code says how the run ended; otherwise an unsaved game is the news.
        if (notSaved is not null && result is not (ExitCodes.Interrupted or ExitCodes.Terminated or ExitCodes.InternalError))
        {
            return ExitCodes.NotSaved;
        }
        return result;
    }

    private static string? NotSavedReason(PreferenceStore preferences)
    {
        if (preferences.IsSaved)
        {
            return null;
        }
        return preferences.ReadFailure ?? preferences.LastWriteError ?? "the last changes were not written";
    }

    private static string OnStart(PreferenceStore preferences, bool hadSave, bool recordDamaged, bool restoredFromCloud)
    {
        string kept = preferences.KeptAside.Count == 0 ? string.Empty
            : " (the damaged file is kept as " + string.Join(", ", preferences.KeptAside.Select(Path.GetFileName)) + ")";
        if (hadSave && recordDamaged)
        {
            return "damaged (its text is kept under \"" + GameData.BACKUP_KEY + "\")"
                + (restoredFromCloud ? "; restored from the cloud copy" : "; started anew");
        }
        if (hadSave)
        {
            return preferences.RestoredFromBackup ? "yes, restored from the backup" + kept : "yes";
        }
        if (restoredFromCloud)
        {
            return "restored from the cloud copy (none on this device)" + kept;
        }
        return kept.Length == 0 ? "no (first run)"
            : preferences.KeptAside.Count > 1 ? "no: the preferences file and its backup were damaged" + kept.Replace("the damaged file is", "the damaged files are", StringComparison.Ordinal)
            : "no: the preferences file was damaged" + kept;
    }

    /// <summary>The applied record is the one the cloud slot held (same stamps).</summary>
    private static bool IsRecord(byte[]? cloudBytes, GameData applied)
    {
        if (cloudBytes is not { Length: > 0 } || !GameData.TryFromBytes(cloudBytes, out var cloud))
        {
            return false;
        }
        return cloud.firstLaunch == applied.firstLaunch && cloud.lastSave == applied.lastSave;
    }

    /// <summary>What the two halves of the save-conflict dialog show.</summary>
    private static string ConflictDialogTexts()
    {
        string Half(string side)
        {
            string Read(string field) => World.Find(ConflictDialogPath + "/" + side + "/" + field)?.GetComponent<Text>()?.text ?? "?";
            return string.Format(CultureInfo.InvariantCulture, "{0} \"{1}\", money {2}, last save {3}, created {4}",
                Read("Heading"), Read("CarName"), Read("Money"), Read("LastSave"), Read("Created"));
        }
        return Half("Local") + "; " + Half("Cloud");
    }
}
