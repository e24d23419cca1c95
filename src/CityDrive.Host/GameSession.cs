using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>
/// One run of the game: a runtime over the content folder and the data folder, the start-up scene
/// and the scripted player, then the session the options ask for, and a summary.
/// </summary>
public sealed class GameSession
{
    public const string SaveKey = "save.zq";
    public const string CloudSlotName = "save";
    public const string PrivacyKey = "privacy_policy_accepted";
    public const string PrivacyAcceptPath = "Canvas/PrivacyPolicy/AcceptButton";
    public const string MenuSceneName = "Menu";

    private readonly HostOptions options;
    private readonly TerminalView view;

    public GameSession(HostOptions options, TerminalView view)
    {
        this.options = options;
        this.view = view;
    }

    public int Run()
    {
        Directory.CreateDirectory(options.DataFolder);
        using var fileLog = TextWriterLogSink.ToFile(Path.Combine(options.DataFolder, "log.txt"));
        var runtimeOptions = new RuntimeOptions
        {
            Content = FileContentSource.FindDefault(),
            DataFolder = options.DataFolder,
            Clock = options.Fast ? new SimulatedClock(DateTime.UtcNow.Ticks) : new SystemClock(),
            Seed = options.Seed ?? Environment.TickCount,
            // About what a phone takes to read a city scene, so the preloader has something to show.
            SceneLoadFrames = 90,
        };
        runtimeOptions.LogSinks.Add(view);
        runtimeOptions.LogSinks.Add(fileLog);

        using var runtime = new Runtime(runtimeOptions);
        var gameServices = EmbeddedGameServices.Install(runtime);

        bool hadSave = runtime.Preferences.HasKey(SaveKey);
        bool hadPrivacy = runtime.Preferences.GetInt(PrivacyKey) == 1;
        view.Line(string.Format(CultureInfo.InvariantCulture,
            "CityDrive: data in {0} ({1}), seed {2}, {3}",
            options.DataFolder,
            hadSave ? "saved game found" : "no saved game yet",
            runtime.Random.Seed,
            options.Fast ? "as fast as possible" : "real time"));

        var player = new ScriptedPlayer(view);
        player.PressWhenShown(PrivacyAcceptPath, "Accept on the privacy-policy panel");
        runtime.Scenes.SceneLoaded += (scene, _) => view.Line("  scene " + scene.Name + " loaded");
        var pacer = new FramePacer(runtime, player, view, options.Fast);

        runtime.Scenes.LoadScene(0);
        bool reached = pacer.RunUntil(() => runtime.Scenes.ActiveScene.Name == MenuSceneName, options.MaxSeconds);
        int result = reached ? 0 : 1;
        if (reached)
        {
            // Let the menu settle for a second, as a player looking at it would.
            pacer.RunUntil(() => false, 1f);
            if (options.Session == HostOptions.DriveSession)
            {
                result = new DriveSession(options, view).Run(runtime, pacer);
            }
            else if (options.Session == HostOptions.GameSession)
            {
                result = new CityDriveSession(options, view).Run(runtime, pacer);
            }
        }
        // As on a phone: the game goes to the background before it is closed, which saves it.
        runtime.SetPaused(true);
        runtime.Quit();

        string saved = runtime.Preferences.GetString(SaveKey);
        view.Line(string.Empty);
        view.Line("Summary");
        view.Line(string.Format(CultureInfo.InvariantCulture, "  reached the menu:      {0}", reached ? "yes" : "no"));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  game time:             {0:0.0} s in {1} frames", runtime.Time.Time, runtime.Time.FrameCount));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  saved record:          {0} characters under \"{1}\"", saved.Length, SaveKey));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  stored in:             {0}", runtime.Preferences.FilePath));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  privacy accepted:      {0}{1}",
            runtime.Preferences.GetInt(PrivacyKey) == 1 ? "yes" : "no", hadPrivacy ? " (already on start)" : string.Empty));
        view.Line(string.Format(CultureInfo.InvariantCulture, "  saved game on start:   {0}", hadSave ? "yes" : "no (first run)"));
        byte[]? cloud = gameServices.GetSlotData(CloudSlotName);
        view.Line(string.Format(CultureInfo.InvariantCulture, "  game services:         {0}, {1} upload(s) this run, cloud copy {2}",
            gameServices.IsSignedIn ? "signed in" : "signed out",
            gameServices.Uploads.Count,
            cloud is null ? "empty" : cloud.Length + " bytes in " + Path.Combine(options.DataFolder, EmbeddedGameServices.FolderName)));
        return result;
    }
}
