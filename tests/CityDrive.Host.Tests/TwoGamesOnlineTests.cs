using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace CityDrive.Host.Tests;

/// <summary>The room server program and two games, each a process of its own with its own data folder.</summary>
[WholeSessions]
public class TwoGamesOnlineTests
{
    [Fact]
    public void Two_games_on_one_room_server_meet_race_for_the_bet_and_a_third_member_cannot_cheat_them_on_this_run_or_the_next()
    {
        using var server = new RoomServerProcess();
        using var first = new HostRun();
        using var second = new HostRun();
        string[] Args(HostRun run, string seed) =>
            ["--data", run.Data, "--fast", "--seed", seed, "--session", "peer", "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture)];
        int? lastA = null, lastB = null;
        for (int run = 0; run < 2; run++)
        {
            using var a = new Collected(HostRun.Start(null, Args(first, "7")));
            using var b = new Collected(HostRun.Start(null, Args(second, "8")));
            var (codeA, outA) = a.Finish();
            var (codeB, outB) = b.Finish();
            Assert.True(codeA == 0, outA);
            Assert.True(codeB == 0, outB);
            var (meA, roomA, roleA) = Membership(outA);
            var (meB, roomB, roleB) = Membership(outB);
            Assert.Equal(roomA, roomB);
            Assert.NotEqual(meA, meB);
            Assert.Equal(["guest", "master"], new[] { roleA, roleB }.Order());
            SeesTheOther(outA, meB);
            SeesTheOther(outB, meA);
            var master = roleA == "master" ? outA : outB;
            var guest = master == outA ? outB : outA;

            var (won, fromW, toW) = Result(master);
            var (lost, fromL, toL) = Result(guest);
            Assert.True(won, master);
            Assert.False(lost, guest);
            Assert.Equal((fromW + 1000, fromL - 1000), (toW, toL));
            // The next run starts from the money the last one saved.
            int startA = master == outA ? fromW : fromL, startB = master == outB ? fromW : fromL;
            Assert.Equal(lastA ?? 5000, startA);
            Assert.Equal(lastB ?? 5000, startB);
            (lastA, lastB) = (master == outA ? toW : toL, master == outB ? toW : toL);

            // The forged finish and start reach the host, the start and bet the winner too: each refused, none paid.
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a finish for member \d+", master);
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a start, not being the race's host", master);
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a bet of 1000 it does not owe", master);
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a start, not being the race's host", guest);
            Assert.Contains("the race refused 3 message(s); money stays " + toW, master);
            Assert.Contains("the race refused 1 message(s); money stays " + toL, guest);
            foreach (var output in new[] { master, guest })
            {
                Assert.DoesNotMatch(@"(?m)^\s*~ (?!Race race_200 refused: )", output);
                Assert.DoesNotMatch("(?m)^\\s*!", output);
            }
        }
    }

    private static (bool Won, int From, int To) Result(string output)
    {
        var match = Regex.Match(output, @"the race ends: the player (won in \d+:\d\d\.\d{3}|lost); money (\d+) -> (\d+) \([+-]\d+\)");
        Assert.True(match.Success, output);
        return (match.Groups[1].Value.StartsWith("won", StringComparison.Ordinal), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_peer_session_whose_server_never_answers_ends_unfinished_and_names_the_step()
    {
        int port = HostRun.SilentUdpPort();
        using var run = new HostRun();
        var (code, output) = HostRun.Program(null, "--data", run.Data, "--fast", "--session", "peer", "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 1, output);
        Assert.Matches(@"(?m)^Online play stopped at connecting to 127\.0\.0\.1:" + port + ": .+$", output);
    }

    [Fact]
    public void The_peer_session_needs_a_room_server_to_meet_on()
    {
        Assert.Contains("--server", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--session", "peer"])).Message);
        Assert.Contains("--server", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--session", "peer", "--online"])).Message);
        Assert.Equal(HostOptions.PeerSession, HostOptions.Parse(["--session", "peer", "--server", "127.0.0.1:5056"]).Session);
    }

    private static (int Member, string Room, string Role) Membership(string output)
    {
        var match = Regex.Match(output, @"the player is member (\d+) of (room-\d+) \((master|guest)\) with the sedan");
        Assert.True(match.Success, output);
        return (int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value, match.Groups[3].Value);
    }

    private static void SeesTheOther(string output, int other)
    {
        Assert.Matches(@"member " + other + @"'s car arrives as Sedan_Player\[" + other + @"\]", output);
        var drive = Regex.Match(output, @"the player sees member " + other + @"'s car drive from .* to .*, ([\d.]+) m; headlights on, horn sounding");
        Assert.True(drive.Success, output);
        Assert.InRange(float.Parse(drive.Groups[1].Value, CultureInfo.InvariantCulture), 10f, 20f);
        // The listed word arrives masked, credited to the member the server saw sending it.
        Assert.Contains("chat: Player : hi from member " + other + ", my car is d*** fast (member " + other + ")", output);
        Assert.DoesNotContain("damn", Regex.Match(output, "(?s)chat:.*").Value);
        Assert.DoesNotMatch("(?m)^[!~]", output);
    }

    /// <summary>The built room server on a free loopback port; killed when the test ends, however it ends.</summary>
    private sealed class RoomServerProcess : IDisposable
    {
        private readonly Process process;

        public RoomServerProcess()
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { typeof(CityDrive.RoomServer.Program).Assembly.Location, "--port", "0", "--loopback" })
            {
                start.ArgumentList.Add(arg);
            }
            process = Process.Start(start) ?? throw new InvalidOperationException("the room server did not start");
            string first = process.StandardOutput.ReadLine() ?? "";
            var match = Regex.Match(first, @"listening on 127\.0\.0\.1, port (\d+)$");
            if (!match.Success)
            {
                Dispose();
                Assert.Fail("the room server said: " + first);
            }
            Port = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        public int Port { get; }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
    }

    /// <summary>A game's output and errors, read as they come; killed if it has not ended in time.</summary>
    private sealed class Collected : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder output = new();

        public Collected(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => Append(e.Data);
            process.ErrorDataReceived += (_, e) => Append(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public (int Code, string Output) Finish()
        {
            if (!process.WaitForExit(HostRun.ExitTimeout))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end:\n" + Text());
            }
            process.WaitForExit();
            return (process.ExitCode, Text());
        }

        private string Text()
        {
            lock (output)
            {
                return output.ToString();
            }
        }

        private void Append(string? line)
        {
            if (line is not null)
            {
                lock (output)
                {
                    output.AppendLine(line);
                }
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.Dispose();
        }
    }
}
