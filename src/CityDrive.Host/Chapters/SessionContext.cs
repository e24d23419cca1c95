using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>
/// What the chapters of one session share: the runtime and its frames, the terminal, the scripted
/// player on foot and at the wheel, the city watch, the player's car and what each chapter found
/// for the summary.
/// </summary>
public sealed class SessionContext : IDisposable
{
    private readonly List<(string Label, string Value)> summary = new();
    private CityWatch? city;
    private OnFootPlayer? walker;

    public SessionContext(Runtime runtime, FramePacer pacer, TerminalView view, HostOptions options)
    {
        Runtime = runtime;
        Pacer = pacer;
        View = view;
        Options = options;
        Driver = new CarDriver(this);
    }

    public Runtime Runtime { get; }

    public FramePacer Pacer { get; }

    public TerminalView View { get; }

    public HostOptions Options { get; }

    public CarDriver Driver { get; }

    /// <summary>The player on foot; made once the game scene is there.</summary>
    public OnFootPlayer Walker => walker ??= new OnFootPlayer(Runtime, Pacer, View, this);

    /// <summary>The city's pedestrians, traffic and lights, followed from the first look on.</summary>
    public CityWatch City => city ??= new CityWatch(View);

    public GameController Controller => GameController.Instance
        ?? throw new InvalidOperationException("The game scene is not running.");

    /// <summary>The player's car; set by the chapter that starts the game scene.</summary>
    public CarManagerV2.Car Car { get; set; } = null!;

    /// <summary>Money, fuel and distance when the game scene started.</summary>
    public CarFigures Before { get; set; }

    /// <summary>What the player paid at the gas station, read around the payment itself.</summary>
    public int RefuelPaid { get; set; }

    /// <summary>Lines of the summary, in the order the chapters added them.</summary>
    public IReadOnlyList<(string Label, string Value)> Summary => summary;

    /// <summary>The titles of the chapters that could not complete, in the order they were played.</summary>
    public List<string> FailedChapters { get; } = new();

    /// <summary>What the chapter is doing now ("driving to the gas station"), for the line that says where it failed.</summary>
    public string? Step { get; private set; }

    /// <summary>Why the chapter playing now could not go on; the last one said.</summary>
    public string? Problem { get; private set; }

    /// <summary>The chapter's last line: what it said just before it gave up, when it named no problem.</summary>
    public string? LastLine { get; private set; }

    public void Line(string text)
    {
        LastLine = text.Trim();
        View.Line(text);
    }

    /// <summary>Names the step the chapter takes next, so that a failure can say where it happened.</summary>
    public void Begin(string step) => Step = step;

    /// <summary>Says why the chapter cannot go on and returns false, for "return session.Fail(...)".</summary>
    public bool Fail(string why)
    {
        Problem = why;
        Line("  " + why);
        return false;
    }

    /// <summary>A new chapter starts with no step and no problem.</summary>
    internal void ResetStep()
    {
        Step = null;
        Problem = null;
        LastLine = null;
    }

    /// <summary>Adds a "label: value" line to the session's summary.</summary>
    public void AddSummary(string label, string value) => summary.Add((label, value));

    /// <summary>Runs game time on with nobody touching anything, as a player looking at the screen would.</summary>
    public void Wait(float seconds) => Pacer.RunUntil(() => false, seconds);

    /// <summary>Waits for a button to be shown and pressable, then presses it.</summary>
    public bool ClickWhenReady(string path, string description)
    {
        Begin("pressing " + description);
        bool pressed = Pacer.RunUntil(() =>
        {
            var target = World.Find(path);
            return target is not null && target.ActiveInHierarchy && Pointer.CanReceive(target) && Pointer.Click(target);
        }, 10f);
        if (!pressed)
        {
            return Fail(description + " never became pressable");
        }
        Line("  player presses " + description);
        return true;
    }

    /// <summary>Presses and releases the device's back key, a frame each.</summary>
    public void PressBackKey()
    {
        Runtime.Input.Press(KeyCode.Escape);
        Pacer.RunUntil(() => false, 1f / 30f);
        Runtime.Input.Release(KeyCode.Escape);
        Pacer.RunUntil(() => false, 1f / 30f);
        Line("  player presses the back key");
    }

    /// <summary>Prints the texts a panel shows, as the player reads them.</summary>
    public void ShowTexts(string path, string description)
    {
        var panel = World.Find(path);
        if (panel is null)
        {
            return;
        }
        var texts = panel.GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text))
            .Select(t => "\"" + t.text.Replace('\n', ' ') + "\"");
        Line("  " + description + " reads: " + string.Join(", ", texts));
    }

    public void Dispose()
    {
        Driver.ReleaseAll();
        city?.Dispose();
    }
}
