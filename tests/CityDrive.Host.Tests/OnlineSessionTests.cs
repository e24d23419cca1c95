/*
 * Plays online sessions through HostRun and judges them by the text the program prints, then
 * checks how HostOptions.Parse reads a room server's address. The session tests share no state: a
 * session gets a HostRun of its own, runs to its end, and its exit code is checked before the
 * text, with the whole output as the failure message. One session runs on the embedded service,
 * one is played twice and compared, and one is pointed at a port where nobody answers. The option
 * tests call the parser directly and start no process.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace CityDrive.Host.Tests;

[WholeSessions]
public class OnlineSessionTests
{
    [Fact]
    public void Online_the_player_and_a_second_player_see_each_others_cars_lights_and_horn()
    {
        using var run = new HostRun();
        var (code, output) = run.Run("--online");
        Assert.True(code == 0, output);
        Assert.Contains("player presses Play online", output);
        Assert.Contains("without a key the dialog stays open", output);
        Assert.Matches(@"the player is member 1 of room-1 \(master\) with the sedan at spawn point \d", output);
        Assert.Contains("the network panel reads: \"Online\", \"1 / 8\"", output);
        Assert.Contains("a popup reads: \"Rival\", \"joined the room\"", output);
        Assert.Matches(@"the second player's car arrives as Sedan_Rival\[2\]", output);
        Assert.Matches(@"the player sees it drive to .*, headlights on, horn sounding", output);
        Assert.Contains("its name tag reads \"Rival\" (sent as \"<size=30>Rival</size>\") with a 64x64 avatar (its own picture); at a quarter of its health the bar turns #E87820", output);
        Assert.Matches(@"its wheels turn as streamed: the rear-left one \d+° about its axle, the front ones steered 13° \(sent as 12.6°\); its headlights shine at 1.00, its brake lights at 0.00", output);
        Assert.Matches(@"the player moves the room's flag to \(5.0, 14.0, -40.0\); the second player sees it at \(5.0, 14.0, -40.0\) turned 30°, and the sun at \d+° \(the player's at \d+°\); the online-only sign is up", output);
        Assert.Matches("the second player hears \"Lights\" (True|False) from member 1 and sees the player's car \"sedan\"", output);
        Assert.Contains("chat: Rival : nice car, d*** fast (member 2)", output);
        Assert.Contains("chat: Player : thanks! (member 1)", output);
        Assert.Contains("the second player reads \"thanks!\" from member 1", output);
        // The two race for the bet: the player registers first and hosts, wins and is paid by the loser.
        Assert.Contains("the race's enter dialog reads: \"West side sprint\", \"Bet\", \"2000\", \"Register\"", output);
        Assert.Matches(@"the race view reads: ""2000"", ""Player"", ""Rival"", ""Start in"", ""0:\d\d"", ""Ready"", ""Exit""", output);
        Assert.Contains("the countdown runs out; 2000 of the player's money is held for the bet", output);
        // Both balances are captured so the gain is checked by arithmetic, whatever the player had
        // before: a line with 5000 -> 7000 passes, 5000 -> 6000 fails on the next assertion.
        var result = Regex.Match(output, @"the host names member 1 the winner; the player's money (\d+) -> (\d+) \(\+2000\), the second player pays 2000");
        Assert.True(result.Success, output);
        Assert.Equal(int.Parse(result.Groups[1].Value, CultureInfo.InvariantCulture) + 2000, int.Parse(result.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Contains("online_race_finished {id=race_400, win=True}", output);
        Assert.Contains("the second player leaves; 1 member left in the room", output);
        Assert.Contains("offline again, in the sedan where the online car stood", output);
        Assert.DoesNotContain("BadWordsFilterProxy is not initialized", output);
    }

    [Fact]
    public void The_online_session_on_the_embedded_service_replays_from_its_seed_line_for_line()
    {
        // Plays one session with a HostRun that is gone before the text is returned, so the second
        // call cannot build on what the first one saved. The data folder's path is swapped for a
        // fixed mark, since it may differ between runs and would break the line-for-line
        // comparison.
        string Played()
        {
            using var run = new HostRun();
            var (code, output) = run.Run("--session", "online");
            Assert.True(code == 0, output);
            return output.Replace(run.Data, "<data>");
        }
        string first = Played();
        Assert.Equal(first, Played());
        // Two runs that both stopped early could still be equal; this late line shows that the
        // compared session got as far as the second player leaving.
        Assert.Contains("the second player leaves; 1 member left in the room", first);
    }

    [Fact]
    public void A_room_server_nobody_answers_shows_the_failure_popup_and_the_game_goes_on_offline()
    {
        int port = HostRun.SilentUdpPort();
        using var run = new HostRun();
        var (code, output) = run.Run("--session", "online", "--server", "127.0.0.1:" + port);
        Assert.True(code == 0, output);
        Assert.Contains("the popup reads: \"Cannot go online\", \"The room service cannot be reached. Try again later.\"", output);
        Assert.Contains("the free ride is cancelled, the preloader gone; the player is back in the sedan", output);
        // With (?m) the ^ matches at the start of any line, so a line opening with ! or ~ fails
        // the test: the unreachable server has to show in the popup, not as a marked line.
        Assert.DoesNotMatch("(?m)^[!~]", output);
    }

    [Theory]
    [InlineData("example.org:5056", "example.org", 5056)]
    [InlineData("127.0.0.1:1", "127.0.0.1", 1)]
    public void A_room_server_is_named_by_host_and_port(string value, string host, int port)
    {
        // Only --server is given, yet Online must come out true: naming a server is enough to go
        // online. Port 1 is accepted here, while port 0 is refused below.
        var options = HostOptions.Parse(["--server", value]);
        Assert.Equal((host, port), options.Server);
        Assert.True(options.Online);
    }

    [Fact]
    public void The_online_session_plays_online_in_the_embedded_service_unless_a_server_is_named()
    {
        var options = HostOptions.Parse(["--session", "online"]);
        // The cast gives the bare null a type, without which the expected tuple could not be
        // compared. A null Server next to a true Online is how the options stand for the embedded
        // service.
        Assert.Equal((HostOptions.OnlineSession, true, ((string, int)?)null), (options.Session, options.Online, options.Server));
    }

    /// <summary>
    /// The four ways to fail: no port, port 0, no host before the colon, and 70000, which is above
    /// the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("example.org")]
    [InlineData("example.org:0")]
    [InlineData(":5056")]
    [InlineData("host:70000")]
    public void A_room_server_without_a_usable_port_is_refused(string value) =>
        Assert.Contains("--server", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--server", value])).Message);
}
