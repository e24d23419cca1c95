using System.Globalization;

namespace CityDrive.Host;

/// <summary>Command-line options of the game program.</summary>
public sealed class HostOptions
{
    public const string DataFolderVariable = "CITYDRIVE_DATA";

    /// <summary>Where the preference store, the cloud slot of the embedded game services and the log live.</summary>
    public string DataFolder { get; set; } = string.Empty;

    /// <summary>Where <see cref="DataFolder"/> came from, as messages name it: "--data", "CITYDRIVE_DATA" or "the default".</summary>
    public string DataFolderOrigin { get; set; } = string.Empty;

    /// <summary>The content folder; null finds the one beside the program.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Pace the frames to the clock, for a person watching at play speed; otherwise they run back to back.</summary>
    public bool RealTime { get; set; }

    /// <summary>Frames back to back, the default.</summary>
    public bool Fast => !RealTime;

    public int? Seed { get; set; }

    /// <summary>Longest session in seconds of game time (unscaled) before it gives up.</summary>
    public float MaxSeconds { get; set; } = DefaultMaxSeconds;

    public const float DefaultMaxSeconds = 3600f;

    public bool Verbose { get; set; }

    public const string StartupSession = "startup";
    public const string DriveSession = "drive";
    public const string GameSession = "game";
    public const string JobsSession = "jobs";
    public const string OnlineSession = "online";
    public const string PeerSession = "peer";

    /// <summary>What the scripted player does after start-up: play the game scene, stop at the menu, or test-drive on the track.</summary>
    public string Session { get; set; } = GameSession;

    public bool ShowHelp { get; set; }

    /// <summary>A folder of the player's own music for the car radio, in place of the data folder's "Music".</summary>
    public string? MusicFolder { get; set; }

    /// <summary>A PNG file the session ends by writing: the scene as the player's camera sees it.</summary>
    public string? Screenshot { get; set; }
    /// <summary>Hour of the clock (0..24) the day cycle starts at; the scene's own when none.</summary>
    public float? TimeOfDay { get; set; }

    /// <summary>Play online in the embedded room service (<c>--online</c>) or on a room server (<c>--server HOST:PORT</c>).</summary>
    public bool Online { get; set; }

    public (string Host, int Port)? Server { get; set; }

    /// <summary>Titles of chapters left out of the session (<c>--skip-chapter TITLE</c>); the next chapter brings the game to its own start.</summary>
    public List<string> SkippedChapters { get; } = new();

    public bool SkipsChapter(string title) => SkippedChapters.Contains(title, StringComparer.OrdinalIgnoreCase);

    public static string DefaultDataFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return FullPath(DataFolderVariable, fromEnvironment);
        }
        // Not made here: the game makes it, and says so clearly when it cannot.
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(local, "CityDrive");
    }

    public static string DefaultDataFolderOrigin() =>
        string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataFolderVariable)) ? "the default" : DataFolderVariable;

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a message naming the option at fault.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        bool fast = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Next() =>
                i + 1 >= args.Count ? throw new ArgumentException(arg + " needs a value.")
                : args[i + 1].StartsWith("--", StringComparison.Ordinal) ? throw new ArgumentException(arg + " needs a value, not the option " + args[i + 1] + ".")
                : args[++i];
            switch (arg)
            {
                case "--data":
                    options.DataFolder = FullPath(arg, Next());
                    options.DataFolderOrigin = arg;
                    break;
                case "--content":
                    options.ContentFolder = FullPath(arg, Next());
                    break;
                case "--fast":
                    fast = true;
                    break;
                case "--real-time":
                    options.RealTime = true;
                    break;
                case "--seed":
                {
                    string value = Next();
                    options.Seed = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
                        ? seed
                        : throw new ArgumentException(arg + " needs a whole number from " + int.MinValue + " to " + int.MaxValue + ", not \"" + value + "\".");
                    break;
                }
                case "--max-seconds":
                {
                    string value = Next();
                    options.MaxSeconds = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
                        && float.IsFinite(seconds) && seconds > 0f
                        ? seconds
                        : throw new ArgumentException(arg + " needs a positive number of seconds, not \"" + value + "\".");
                    break;
                }
                case "--session":
                    options.Session = Next() switch
                    {
                        StartupSession => StartupSession,
                        DriveSession => DriveSession,
                        GameSession => GameSession,
                        JobsSession => JobsSession,
                        OnlineSession => OnlineSession,
                        PeerSession => PeerSession,
                        var other => throw new ArgumentException(arg + " needs game, startup, drive, jobs, online or peer, not \"" + other + "\"."),
                    };
                    options.Online |= options.Session == OnlineSession;
                    break;
                case "--time-of-day":
                {
                    string value = Next();
                    options.TimeOfDay = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float hour) && hour is >= 0f and <= 24f
                        ? hour
                        : throw new ArgumentException(arg + " needs an hour from 0 to 24, not \"" + value + "\".");
                    break;
                }
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--online":
                    options.Online = true;
                    break;
                case "--server":
                {
                    string value = Next();
                    int colon = value.LastIndexOf(':');
                    options.Server = colon > 0 && int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536
                        ? (value[..colon], port)
                        : throw new ArgumentException(arg + " needs HOST:PORT, not \"" + value + "\".");
                    options.Online = true;
                    break;
                }
                case "--music":
                    options.MusicFolder = FullPath(arg, Next());
                    break;
                case "--screenshot":
                    options.Screenshot = FullPath(arg, Next(), "a file");
                    break;
                case "--skip-chapter":
                    options.SkippedChapters.Add(Next());
                    break;
                case "-h":
                case "--help":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException("Unknown option " + arg + ".");
            }
        }
        if (fast && options.RealTime)
        {
            throw new ArgumentException("--fast and --real-time ask for opposite paces: give one of them.");
        }
        if (options.Session == PeerSession && options.Server is null)
        {
            throw new ArgumentException("--session peer needs --server HOST:PORT: the room server the other player joins too.");
        }
        if (options.Screenshot is not null && options.Session == DriveSession)
        {
            throw new ArgumentException("--screenshot needs a session with a camera; the test track of --session drive has none.");
        }
        if (options.DataFolder.Length == 0)
        {
            options.DataFolder = DefaultDataFolder();
            options.DataFolderOrigin = DefaultDataFolderOrigin();
        }
        return options;
    }

    private static string FullPath(string option, string value, string what = "a folder")
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new ArgumentException(option + " needs " + what + ", not an empty text.");
        }
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException(option + " needs " + what + ": " + ex.Message);
        }
    }

    public const string Usage = """
        Runs the game headless with a scripted player.

          --data DIR         data folder (default: $CITYDRIVE_DATA or the user's local data folder/CityDrive)
          --content DIR      content folder (default: the one beside the program)
          --real-time        pace the game to the clock, to watch it at play speed
                             (default: as fast as the machine goes; --fast says so too)
          --seed N           fixed random seed
          --max-seconds S    end the session after S seconds of game time (default 3600)
          --session NAME     game (default: start-up, then the game scene: drive to the gas station, refuel, pay),
                             startup (start-up to the menu only), drive (then a test drive on the track)
                             jobs (then the game scene's taxi ride and car sharing),
                             online (then straight into online free ride; implies --online)
                             or peer (then, with --server, meet a player of another game in a room)
          --time-of-day H    start the day cycle at hour H (0-24)
          --verbose          print the game's info log lines too
          --music DIR        the car radio plays the music files in DIR (.wav, .mp3, .ogg, ...) beside its own tracks
          --screenshot FILE  end the session by saving a PNG of the scene as the player's camera sees it
                             (every session but drive, whose test track has no camera)
          --skip-chapter T   leave out the chapter titled T (as its heading reads); the next one starts from its own start
          --online           also play online in the embedded room service, with a scripted second player
          --server HOST:PORT the same on a room server (dotnet run --project src/CityDrive.RoomServer)
        """;
}
