using System.Diagnostics;
using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>
/// One run of the game: a runtime over the content folder and the data folder, the start-up scene,
/// the scripted player and the terminal view, frames paced in real time or run back to back,
/// until the script reaches its goal or the time limit passes.
/// </summary>
public sealed class GameSession
{
    public const float FrameTime = 1f / 60f;
    public const string SaveKey = "save.zq";
    public const string CloudSlotName = "save";
    public const string PrivacyKey = "privacy_policy_accepted";
    public const string PrivacyAcceptPath = "Canvas/PrivacyPolicy/AcceptButton";
    public const string MenuSceneName = "Menu";
    public const string PreloaderProgressPath = "Canvas/LoadingScreen/Progress";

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

        runtime.Scenes.LoadScene(0);
        bool reached = RunFrames(runtime, player, () => runtime.Scenes.ActiveScene.Name == MenuSceneName);
        if (reached)
        {
            // Let the menu settle for a second, as a player looking at it would.
            RunFrames(runtime, player, () => false, maxSeconds: 1f);
        }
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
        return reached ? 0 : 1;
    }

    /// <summary>The preloader's percentage as the player reads it on screen.</summary>
    private void ShowLoading(Runtime runtime)
    {
        var progress = World.Find(PreloaderProgressPath);
        var text = progress?.GetComponent<Text>();
        if (text is null || !progress!.ActiveInHierarchy || !text.text.EndsWith('%'))
        {
            return;
        }
        if (int.TryParse(text.text.AsSpan(0, text.text.Length - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
        {
            string target = runtime.Scenes.CurrentOperation is { } load ? runtime.Scenes.BuildList[load.BuildIndex] : "scene";
            view.Progress("loading " + target, percent / 100f);
        }
    }

    private bool RunFrames(Runtime runtime, ScriptedPlayer player, Func<bool> goal, float? maxSeconds = null)
    {
        var clock = Stopwatch.StartNew();
        double limit = runtime.Time.RealtimeSinceStartup + (maxSeconds ?? options.MaxSeconds);
        long frame = 0;
        while (!runtime.QuitRequested)
        {
            if (goal())
            {
                return true;
            }
            if (runtime.Time.RealtimeSinceStartup >= limit)
            {
                return false;
            }
            player.Frame();
            runtime.Step(FrameTime);
            ShowLoading(runtime);
            frame++;
            if (!options.Fast)
            {
                var due = TimeSpan.FromSeconds(frame * FrameTime);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
        }
        return goal();
    }
}
