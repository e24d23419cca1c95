using System.Diagnostics;
using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>
/// Runs the frames of a session: the scripted player acts, the runtime steps, the terminal shows
/// the preloader's progress, and in real-time mode the loop waits for the frame's due time.
/// </summary>
public sealed class FramePacer
{
    public const float FrameTime = 1f / 60f;
    public const string PreloaderProgressPath = "Canvas/LoadingScreen/Progress";

    private readonly Runtime runtime;
    private readonly ScriptedPlayer player;
    private readonly TerminalView view;
    private readonly bool fast;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long frames;

    public FramePacer(Runtime runtime, ScriptedPlayer player, TerminalView view, bool fast)
    {
        this.runtime = runtime;
        this.player = player;
        this.view = view;
        this.fast = fast;
    }

    /// <summary>One frame; <paramref name="beforeStep"/> runs after the player acted, before the runtime steps.</summary>
    public void Frame(Action? beforeStep = null)
    {
        player.Frame();
        beforeStep?.Invoke();
        runtime.Step(FrameTime);
        ShowLoading();
        frames++;
        if (!fast)
        {
            var wait = TimeSpan.FromSeconds(frames * FrameTime) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
    }

    /// <summary>Runs frames until the goal holds (true) or <paramref name="maxSeconds"/> of real time pass (false).</summary>
    public bool RunUntil(Func<bool> goal, float maxSeconds)
    {
        double limit = runtime.Time.RealtimeSinceStartup + maxSeconds;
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
            Frame();
        }
        return goal();
    }

    /// <summary>The preloader's percentage as the player reads it on screen.</summary>
    private void ShowLoading()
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
}
