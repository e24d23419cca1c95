namespace CityDrive.Engine;

/// <summary>What the game asks of the game-services client when it configures it.</summary>
public sealed class GameServicesConfig
{
    public bool EnableSavedGames { get; set; }

    /// <summary>Ask the user for the account's e-mail address at sign-in.</summary>
    public bool RequestEmail { get; set; }

    /// <summary>Let the client write its own diagnostic log lines.</summary>
    public bool DebugLogging { get; set; }
}
