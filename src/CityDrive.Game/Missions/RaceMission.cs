using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>
/// The offline street race: the player's car and computer opponents start from a grid after a
/// countdown, drive the route for one or more laps and are ranked live.
/// </summary>
public partial class RaceMission : TimedMission
{
    /// <summary>Nicknames for computer drivers, handles a player might pick.</summary>
    public static readonly string[] RANDOM_AI_NAMES =
    [
        "Typedef", "Boss", "Unnamed", "Silent", "PLAYER", "PLAYER 1", "Ninja", "Super Ninja", "Ultra Ninja",
        "Anti Ninja", "Mafia", "Gangster21", "NightRider", "xX_Drift_Xx", "TurboTom", "Lady_V8", "Redline77",
        "Apex", "GhostRacer", "Nitro_Kid", "SlowPoke", "Kerbside", "Sk1dMark", "Wheelie", "DoubleClutch",
        "LateBraker", "Pitstop_Pete", "OverSteer", "ZeroToSixty",
    ];

    /// <summary>One computer driver's nickname drawn at random.</summary>
    public static string RANDOM_AI_NAME => RANDOM_AI_NAMES.GetRandom()!;
}
