using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>What the player would see, as terminal lines: scene changes, load progress, panels.</summary>
public sealed class TerminalView : ILogSink
{
    private readonly TextWriter output;
    private readonly bool verbose;
    private int lastPercent = -1;

    public TerminalView(TextWriter output, bool verbose)
    {
        this.output = output;
        this.verbose = verbose;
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

    /// <summary>A progress bar redrawn in place, one step per percent.</summary>
    public void Progress(string label, float fraction)
    {
        int percent = (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * 100f);
        if (percent == lastPercent)
        {
            return;
        }
        lastPercent = percent;
        const int width = 30;
        int filled = percent * width / 100;
        output.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r  {label} [{new string('#', filled)}{new string('.', width - filled)}] {percent,3}%"));
        if (percent >= 100)
        {
            EndProgress();
        }
    }

    private void EndProgress()
    {
        if (lastPercent >= 0)
        {
            output.WriteLine();
            lastPercent = -1;
        }
    }
}
