using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace CityDrive.Host.Tests;

/// <summary>
/// A process's output and errors, read line by line as they come, for a test to wait on a line or
/// on the end; the process is killed when the test ends, however it ends.
/// </summary>
internal sealed class ProcessLines : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private bool closed;

    public ProcessLines(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Text
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>The first line matching <paramref name="pattern"/>, waiting for it up to <paramref name="timeout"/>; fails once the output has ended without it.</summary>
    public Match WaitFor(string pattern, TimeSpan timeout)
    {
        var regex = new Regex(pattern, RegexOptions.Multiline);
        var watch = Stopwatch.StartNew();
        lock (output)
        {
            while (true)
            {
                var match = regex.Match(output.ToString());
                if (match.Success)
                {
                    return match;
                }
                var left = timeout - watch.Elapsed;
                if (closed || left <= TimeSpan.Zero)
                {
                    Assert.Fail("no line matching " + pattern + (closed ? " before the output ended" : " within " + timeout.TotalSeconds + " s") + ":\n" + output);
                }
                Monitor.Wait(output, left);
            }
        }
    }

    /// <summary>The exit code and the whole output once the process ends; killed and failed if it has not in <see cref="HostRun.ExitTimeout"/>.</summary>
    public (int Code, string Output) Finish()
    {
        if (!process.WaitForExit(HostRun.ExitTimeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end:\n" + Text);
        }
        // The output is read to its end before the exit code is taken.
        process.WaitForExit();
        return (process.ExitCode, Text);
    }

    /// <summary>Ends the process at once, as a crash or a power cut would.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private void Append(string? line)
    {
        lock (output)
        {
            if (line is null)
            {
                closed = true;
            }
            else
            {
                output.AppendLine(line);
            }
            Monitor.PulseAll(output);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
