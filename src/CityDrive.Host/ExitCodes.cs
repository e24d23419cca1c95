namespace CityDrive.Host;

/// <summary>What the program's exit code says (the README lists them).</summary>
public static class ExitCodes
{
    /// <summary>The session played to its end and the saved game reached storage.</summary>
    public const int Done = 0;

    /// <summary>The session did not get through: a step failed, a scene did not load, or the time limit passed.</summary>
    public const int Unfinished = 1;

    /// <summary>The options could not be read.</summary>
    public const int BadOptions = 2;

    /// <summary>The game cannot start: the data folder, the log file, the preferences file or the content is unusable.</summary>
    public const int CannotStart = 3;

    /// <summary>Another game is running on the same data folder.</summary>
    public const int FolderInUse = 4;

    /// <summary>The game ran, but its last save did not reach storage.</summary>
    public const int NotSaved = 5;

    /// <summary>An unexpected failure inside the program.</summary>
    public const int InternalError = 70;

    /// <summary>Stopped by Ctrl+C (SIGINT), after the usual ending.</summary>
    public const int Interrupted = 130;

    /// <summary>Stopped by SIGTERM, after the usual ending.</summary>
    public const int Terminated = 143;
}
