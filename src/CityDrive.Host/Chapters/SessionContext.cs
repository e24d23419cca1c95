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
    public OnFootPlayer Walker => walker ??= new OnFootPlayer(Runtime, Pacer, View);

    /// <summary>The city's pedestrians, traffic and lights, followed from the first look on.</summary>
    public CityWatch City => city ??= new CityWatch(View);

    public GameController Controller => GameController.Instance
        ?? throw new InvalidOperationException("The game scene is not running.");

    /// <summary>The player's car; set by the chapter that starts the game scene.</summary>
    public CarManagerV2.Car Car { get; set; } = null!;

    /// <summary>Money, fuel and distance when the game scene started.</summary>
    public CarFigures Before { get; set; }

    /// <summary>The weapon a pedestrian fell to, if one did.</summary>
    public string? ShotWith { get; set; }

    /// <summary>Money the missions paid, which the summary keeps apart from what the player spent.</summary>
    public int MissionMoney { get; set; }

    /// <summary>Whether the car knocked a pedestrian down.</summary>
    public bool RanOver { get; set; }

    /// <summary>Lines of the summary, in the order the chapters added them.</summary>
    public IReadOnlyList<(string Label, string Value)> Summary => summary;

    /// <summary>Money gained (positive) or spent (negative) by chapters other than the refuelling.</summary>
    public int OtherMoney { get; set; }

    public void Line(string text) => View.Line(text);

    /// <summary>Adds a "label: value" line to the session's summary.</summary>
    public void AddSummary(string label, string value) => summary.Add((label, value));

    /// <summary>Runs game time on with nobody touching anything, as a player looking at the screen would.</summary>
    public void Wait(float seconds) => Pacer.RunUntil(() => false, seconds);

    /// <summary>Waits for a button to be shown and pressable, then presses it.</summary>
    public bool ClickWhenReady(string path, string description)
    {
        bool pressed = Pacer.RunUntil(() =>
        {
            var target = World.Find(path);
            return target is not null && target.ActiveInHierarchy && Pointer.CanReceive(target) && Pointer.Click(target);
        }, 10f);
        Line(pressed ? "  player presses " + description : "  " + description + " never became pressable");
        return pressed;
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
