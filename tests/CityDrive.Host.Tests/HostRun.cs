using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace CityDrive.Host.Tests;

/// <summary>
/// Runs the built program over a data folder of its own, in a process of its own, so that any
/// number of runs go side by side. The tests wait only for a process to end (or for a line it
/// prints), never on the clock.
/// </summary>
public sealed class HostRun : IDisposable
{
    /// <summary>Long enough for a whole session on a machine busy with other builds; a hung run still ends.</summary>
    public static readonly TimeSpan ExitTimeout = TimeSpan.FromMinutes(5);

    public HostRun()
    {
        Data = Path.Combine(Path.GetTempPath(), "citydrive-host-" + Guid.NewGuid().ToString("N"));
    }

    public string Data { get; }

    public string File(string name) => Path.Combine(Data, name);

    public void Dispose()
    {
        if (Directory.Exists(Data))
        {
            Directory.Delete(Data, recursive: true);
        }
    }

    /// <summary>A fresh start of the program over this data folder (seed 7): its exit code, its output and errors together.</summary>
    public (int Code, string Output) Run(params string[] args) => Program(null, ["--data", Data, "--seed", "7", .. args]);

    /// <summary>The program as it ships, built beside the tests (see the project file).</summary>
    public static string ProgramPath { get; } = FindProgram();

    /// <summary>The built program in a process of its own; its output and errors together.</summary>
    public static (int Code, string Output) Program(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        ProgramAt(ProgramPath, environment, args);

    /// <summary>A copy of the program at <paramref name="dll"/>, like <see cref="Program"/>.</summary>
    public static (int Code, string Output) ProgramAt(string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var process = StartAt(dll, environment, args);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(ExitTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("the program did not end within " + ExitTimeout.TotalMinutes + " minutes:\n" + Text(output));
        }
        // The output is read to its end before the exit code is taken.
        process.WaitForExit();
        return (process.ExitCode, Text(output));
    }

    /// <summary>Starts the program; the caller reads its lines.</summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartAt(ProgramPath, environment, args);

    private static Process StartAt(string dll, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove(HostOptions.DataFolderVariable);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        return System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
    }

    /// <summary>A loopback UDP port that was free a moment ago and that nothing answers on.</summary>
    public static int SilentUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>The value of a summary line ("  label:   value").</summary>
    public static string Figure(string output, string label)
    {
        var match = Regex.Match(output, "^  " + Regex.Escape(label) + ": +(.*)$", RegexOptions.Multiline);
        Assert.True(match.Success, "no \"" + label + "\" line in:\n" + output);
        return match.Groups[1].Value.Trim();
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Sends a signal to a process, as Ctrl+C or a service manager would.</summary>
    public static void Signal(Process process, int signal) => Assert.Equal(0, kill(process.Id, signal));

    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private static string FindProgram()
    {
        string note = Path.Combine(AppContext.BaseDirectory, "program.txt");
        string path = System.IO.File.Exists(note) ? System.IO.File.ReadAllText(note).Trim() : string.Empty;
        return System.IO.File.Exists(path) ? path
            : throw new FileNotFoundException("the program is not built beside the tests (" + note + " names \"" + path + "\"); build the test project");
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc")]
    private static extern uint geteuid();
}
