using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using CityDrive.Engine;

namespace CityDrive.Host.Tests;

/// <summary>Runs the game over a data folder of its own: in this process, or as the real program in a process of its own.</summary>
public sealed class HostRun : IDisposable
{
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

    /// <summary>A session in this process (fast, seed 7), as a fresh start of the program would run it.</summary>
    public (int Code, string Output) InProcess(params string[] args)
    {
        ProcessState.Reset();
        var output = new StringWriter();
        var options = HostOptions.Parse(["--data", Data, "--fast", "--seed", "7", .. args]);
        int code = new GameSession(options, new TerminalView(output, verbose: false, interactive: false)).Run();
        return (code, output.ToString());
    }

    /// <summary>The built program in a process of its own; its output and errors together.</summary>
    public static (int Code, string Output) Program(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        ProgramAt(typeof(GameSession).Assembly.Location, environment, args);

    /// <summary>A copy of the program at <paramref name="dll"/>, like <see cref="Program"/>.</summary>
    public static (int Code, string Output) ProgramAt(string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var process = StartAt(dll, environment, args);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end:\n" + output);
        }
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    /// <summary>Starts the program; the caller reads its lines.</summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartAt(typeof(GameSession).Assembly.Location, environment, args);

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
