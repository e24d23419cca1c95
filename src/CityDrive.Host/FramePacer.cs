using System.Diagnostics;
using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>
/// Runs the frames of a session: the scripted player acts, the runtime steps, the terminal shows
/// the preloader's progress, and in real-time mode (<c>--real-time</c>) the loop waits for the frame's due time. A stop
/// asked for from any thread (a signal) or by the time limit is noticed between frames: the next
/// frame throws <see cref="SessionStoppedException"/> instead of running.
/// </summary>
public sealed class FramePacer
{
    public const float FrameTime = 1f / 60f;
    public const string PreloaderProgressPath = "Canvas/LoadingScreen/Progress";

    private readonly Runtime runtime;
    private readonly ScriptedPlayer player;
    private readonly TerminalView view;
    private readonly bool realTime;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly float sessionLimit;
    private long frames;
    private SessionStoppedException? stop;

    public FramePacer(Runtime runtime, ScriptedPlayer player, TerminalView view, bool realTime, float maxSeconds = float.PositiveInfinity)
    {
        this.runtime = runtime;
        this.player = player;
        this.view = view;
        this.realTime = realTime;
        sessionLimit = maxSeconds;
    }

    /// <summary>The stop asked for, if any (its message is the reason).</summary>
    public SessionStoppedException? Stop => Volatile.Read(ref stop);

    /// <summary>Asks the session to end before its next frame; the first request is the one kept. Safe from any thread.</summary>
    public void RequestStop(string reason, int exitCode) =>
        Interlocked.CompareExchange(ref stop, new SessionStoppedException(reason, exitCode), null);

    /// <summary>One frame; <paramref name="beforeStep"/> runs after the player acted, before the runtime steps.</summary>
    public void Frame(Action? beforeStep = null)
    {
        if (runtime.Time.UnscaledTime >= sessionLimit)
        {
            RequestStop(string.Format(CultureInfo.InvariantCulture,
                "the session reached its limit of {0:0.###} s of game time (--max-seconds)", sessionLimit), ExitCodes.Unfinished);
        }
        if (Stop is { } requested)
        {
            throw requested;
        }
        player.Frame();
        beforeStep?.Invoke();
        runtime.Step(FrameTime);
        ShowLoading();
        frames++;
        if (realTime)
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
