using System.Diagnostics;
using System.Globalization;

namespace CityDrive.Host.Tests;

/// <summary>The built room server on a free loopback port, its lines read as they come; killed when the test ends, however it ends.</summary>
internal sealed class RoomServerProcess : IDisposable
{
    /// <summary>Long enough for a server to start on a machine busy with other tests.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Lazy<int> port;

    public RoomServerProcess(params string[] options)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { typeof(CityDrive.RoomServer.Program).Assembly.Location, "--port", "0", "--loopback" }.Concat(options))
        {
            start.ArgumentList.Add(arg);
        }
        Lines = new ProcessLines(Process.Start(start) ?? throw new InvalidOperationException("the room server did not start"));
        port = new Lazy<int>(() => int.Parse(Lines.WaitFor(@"listening on 127\.0\.0\.1, port (\d+)$", StartTimeout).Groups[1].Value, CultureInfo.InvariantCulture));
    }

    public ProcessLines Lines { get; }

    /// <summary>The port it listens on, once it says so: servers started together start side by side.</summary>
    public int Port => port.Value;

    /// <summary>Where a game is told to find this server.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => Lines.Dispose();
}
