using System.Globalization;

namespace CityDrive.Host;

/// <summary>Command-line options of the game program.</summary>
public sealed class HostOptions
{
    public const string DataFolderVariable = "CITYDRIVE_DATA";

    /// <summary>Where the preference store, the cloud slot of the embedded game services and the log live.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Run frames back to back instead of pacing them in real time.</summary>
    public bool Fast { get; set; }

    public int? Seed { get; set; }

    /// <summary>Longest run in game seconds before the session gives up.</summary>
    public float MaxSeconds { get; set; } = 120f;

    public bool Verbose { get; set; }

    public const string StartupSession = "startup";
    public const string DriveSession = "drive";
    public const string GameSession = "game";

    /// <summary>What the scripted player does after start-up: play the game scene, stop at the menu, or test-drive on the track.</summary>
    public string Session { get; set; } = GameSession;

    public bool ShowHelp { get; set; }

    /// <summary>Hour of the clock (0..24) the day cycle starts at; the scene's own when none.</summary>
    public float? TimeOfDay { get; set; }

    public static string DefaultDataFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(local, "CityDrive");
    }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(arg + " needs a value.");
            switch (arg)
            {
                case "--data":
                    options.DataFolder = Path.GetFullPath(Next());
                    break;
                case "--fast":
                    options.Fast = true;
                    break;
                case "--seed":
                    options.Seed = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                    break;
                case "--max-seconds":
                    options.MaxSeconds = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                    break;
                case "--session":
                    options.Session = Next() switch
                    {
                        StartupSession => StartupSession,
                        DriveSession => DriveSession,
                        GameSession => GameSession,
                        var other => throw new ArgumentException("Unknown session " + other + "; use game, startup or drive."),
                    };
                    break;
                case "--time-of-day":
                    float hour = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                    options.TimeOfDay = hour is >= 0f and <= 24f ? hour : throw new ArgumentException("--time-of-day takes an hour from 0 to 24.");
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "-h":
                case "--help":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException("Unknown option " + arg + ". Try --help.");
            }
        }
        return options;
    }

    public const string Usage = """
        Runs the game headless with a scripted player.

          --data DIR         data folder (default: $CITYDRIVE_DATA or the user's local data folder/CityDrive)
          --fast             run as fast as possible instead of in real time
          --seed N           fixed random seed
          --max-seconds S    give up after S seconds of game time (default 120)
          --session NAME     game (default: start-up, then the game scene: drive to the gas station, refuel, pay),
                             startup (start-up to the menu only) or drive (then a test drive on the track)
          --time-of-day H    start the day cycle at hour H (0-24)
          --verbose          print the game's info log lines too
        """;
}
