using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>What the player would see, as terminal lines: scene changes, load progress, panels.</summary>
public sealed class TerminalView : ILogSink
{
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly bool verbose;
    private readonly bool interactive;
    private int lastPercent = -1;

    /// <param name="interactive">Redraw the progress bar in place; otherwise print it at every quarter.</param>
    /// <param name="errors">Where a failure that ends the program is said; the output when null.</param>
    public TerminalView(TextWriter output, bool verbose, bool interactive, TextWriter? errors = null)
    {
        this.output = output;
        this.errors = errors ?? output;
        this.verbose = verbose;
        this.interactive = interactive;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Info && !verbose)
        {
            return;
        }
        EndProgress();
        output.WriteLine(entry.Level switch
        {
            LogLevel.Error => "  ! " + entry.Message,
            LogLevel.Warning => "  ~ " + entry.Message,
            _ => "    " + entry.Message,
        });
    }

    public void Line(string text)
    {
        EndProgress();
        output.WriteLine(text);
    }

    /// <summary>The one line that says why the program stops.</summary>
    public void Error(string text)
    {
        EndProgress();
        output.Flush();
        errors.WriteLine(text);
    }

    /// <summary>A progress bar redrawn in place, one step per percent.</summary>
    public void Progress(string label, float fraction)
    {
        int percent = (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * 100f);
        if (percent == lastPercent)
        {
            return;
        }
        const int width = 30;
        int filled = percent * width / 100;
        string bar = string.Create(CultureInfo.InvariantCulture,
            $"  {label} [{new string('#', filled)}{new string('.', width - filled)}] {percent,3}%");
        if (interactive)
        {
            lastPercent = percent;
            output.Write("\r" + bar);
            if (percent >= 100)
            {
                EndProgress();
            }
        }
        else if (lastPercent < 0 || percent / 25 > lastPercent / 25 || percent == 100)
        {
            output.WriteLine(bar);
            lastPercent = percent >= 100 ? -1 : percent;
        }
        else
        {
            lastPercent = percent;
        }
    }

    private void EndProgress()
    {
        if (lastPercent >= 0)
        {
            if (interactive)
            {
                output.WriteLine();
            }
            lastPercent = -1;
        }
    }
}
