/*
 * Lets two game processes meet on a real room server process and compares what both print about
 * the same race. The main test plays two runs on one server with the same two data folders, so
 * money saved by the first run is what the second starts with. Membership, SeesTheOther and Result
 * turn a game's output into values or assertions, and because either game may become the room's
 * master, the outputs are sorted into master and guest before the race is judged. The other tests
 * cover a server that never answers and a peer session without a server.
 */
using System.Globalization;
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
        // Reading server.Port waits until the server has printed that it listens, so no game is
        // started before there is a server to join.
        string[] Args(HostRun run, string seed) =>
            ["--data", run.Data, "--fast", "--seed", seed, "--session", "peer", "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture)];
        // Null until a run has ended, which makes the first run expect 5000 for both games.
        int? lastA = null, lastB = null;
        for (int run = 0; run < 2; run++)
        {
            // Both games must be running before either is waited for, since they need each other
            // to finish. ProcessLines reads both outputs in the background, so waiting for the
            // first does not leave the second stuck on a full pipe.
            using var a = new ProcessLines(HostRun.Start(null, Args(first, "7")));
            using var b = new ProcessLines(HostRun.Start(null, Args(second, "8")));
            var (codeA, outA) = a.Finish();
            var (codeB, outB) = b.Finish();
            Assert.True(codeA == 0, outA);
            Assert.True(codeB == 0, outB);
            var (meA, roomA, roleA) = Membership(outA);
            var (meB, roomB, roleB) = Membership(outB);
            Assert.Equal(roomA, roomB);
            Assert.NotEqual(meA, meB);
            // Sorting makes the check independent of who joined first: one guest and one master,
            // in either order.
            Assert.Equal(["guest", "master"], new[] { roleA, roleB }.Order());
            SeesTheOther(outA, meB);
            SeesTheOther(outB, meA);
            // The texts are compared by content, which tells them apart because the member numbers
            // checked above differ.
            var master = roleA == "master" ? outA : outB;
            var guest = master == outA ? outB : outA;

            var (won, fromW, toW) = Result(master);
            var (lost, fromL, toL) = Result(guest);
            Assert.True(won, master);
            Assert.False(lost, guest);
            // The bet of 1000 moves from guest to master: from 5000 each, the master ends with
            // 6000 and the guest with 4000.
            Assert.Equal((fromW + 1000, fromL - 1000), (toW, toL));
            // The next run starts from the money the last one saved.
            int startA = master == outA ? fromW : fromL, startB = master == outB ? fromW : fromL;
            // Money is followed per game, not per role. If the first game was master in run one,
            // the second run must start with 6000 for it and 4000 for the other, whoever is master
            // then.
            Assert.Equal(lastA ?? 5000, startA);
            Assert.Equal(lastB ?? 5000, startB);
            (lastA, lastB) = (master == outA ? toW : toL, master == outB ? toW : toL);

            // The forged finish and start reach the host, the start and bet the winner too: each refused, none paid.
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a finish for member \d+", master);
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a start, not being the race's host", master);
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a bet of 1000 it does not owe", master);
            Assert.Matches(@"~ Race race_200 refused: member \d+ sent a start, not being the race's host", guest);
            // The counts match the refusals above: three for the master (finish, start, bet) and
            // one for the guest (start).
            Assert.Contains("the race refused 3 message(s); money stays " + toW, master);
            Assert.Contains("the race refused 1 message(s); money stays " + toL, guest);
            foreach (var output in new[] { master, guest })
            {
                // The lookahead lets lines marked ~ pass only when they are refusals of this race;
                // another ~ line, or one marked !, fails the run.
                Assert.DoesNotMatch(@"(?m)^\s*~ (?!Race race_200 refused: )", output);
                Assert.DoesNotMatch("(?m)^\\s*!", output);
            }
        }
    }

    /// <summary>
    /// Reads the race's last line into won or lost and the money before and after. The first group
    /// is "won in 1:23.456" or "lost", so its beginning decides; an output without the line fails
    /// here.
    /// </summary>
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
        // The line must name the step and the address, and .+ asks for some reason after the
        // colon.
        Assert.Matches(@"(?m)^Online play stopped at connecting to 127\.0\.0\.1:" + port + ": .+$", output);
    }

    [Fact]
    public void The_peer_session_needs_a_room_server_to_meet_on()
    {
        Assert.Contains("--server", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--session", "peer"])).Message);
        // --online alone is not enough: a peer session has to be given a server by name.
        Assert.Contains("--server", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--session", "peer", "--online"])).Message);
        Assert.Equal(HostOptions.PeerSession, HostOptions.Parse(["--session", "peer", "--server", "127.0.0.1:5056"]).Session);
    }

    /// <summary>The member, room and role a peer session's game printed it joined as.</summary>
    internal static (int Member, string Room, string Role) Membership(string output)
    {
        var match = Regex.Match(output, @"the player is member (\d+) of (room-\d+) \((master|guest)\) with the sedan");
        Assert.True(match.Success, output);
        return (int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value, match.Groups[3].Value);
    }

    /// <summary>Asserts a peer session's game saw member <paramref name="other"/>'s car arrive and drive, and read its chat line.</summary>
    internal static void SeesTheOther(string output, int other)
    {
        Assert.Matches(@"member " + other + @"'s car arrives as Sedan_Player\[" + other + @"\]", output);
        var drive = Regex.Match(output, @"the player sees member " + other + @"'s car drive from .* to .*, ([\d.]+) m; headlights on, horn sounding");
        Assert.True(drive.Success, output);
        // The distance is taken from the printed line and must lie between 10 and 20 m, so a car
        // that arrives but hardly moves fails.
        Assert.InRange(float.Parse(drive.Groups[1].Value, CultureInfo.InvariantCulture), 10f, 20f);
        // The listed word arrives masked, credited to the member the server saw sending it.
        Assert.Contains("chat: Player : hi from member " + other + ", my car is d*** fast (member " + other + ")", output);
        // With (?s) the dot also matches line breaks, so the search covers everything from the
        // first chat line to the end of the output.
        Assert.DoesNotContain("damn", Regex.Match(output, "(?s)chat:.*").Value);
        // Only marks in a line's first column count here. The race refusals expected in these same
        // outputs pass because they are indented, which is why the main test allows leading spaces
        // in its own patterns.
        Assert.DoesNotMatch("(?m)^[!~]", output);
    }
}
