namespace CityDrive.Host.Chapters;

/// <summary>
/// The game state a chapter starts from: whether the player is on foot or at the wheel of their
/// current car, near which named marker of the scene, with no screen open over the game. The
/// session brings the game there before the chapter plays (see <see cref="GoTo"/>), so a chapter
/// does not depend on what the one before it left behind.
/// </summary>
public sealed record ChapterStart(ChapterStart.Stance Where, string? Marker = null, float Radius = 6f)
{
    public enum Stance
    {
        /// <summary>Nothing asked: the chapter takes the game as it finds it (the menu, the opening of the game scene).</summary>
        AsFound,

        /// <summary>In the game scene with no screen open; on foot or in the car.</summary>
        InGame,

        OnFoot,

        InCar,
    }

    public static readonly ChapterStart AsFound = new(Stance.AsFound);

    public static readonly ChapterStart InGame = new(Stance.InGame);

    public static ChapterStart OnFoot(string? marker = null, float radius = 6f) => new(Stance.OnFoot, marker, radius);

    public static ChapterStart InCar(string? marker = null, float radius = 6f) => new(Stance.InCar, marker, radius);

    public override string ToString() => Where switch
    {
        Stance.AsFound => "as the game is",
        Stance.InGame => "in the game, no screen open",
        Stance.OnFoot => "on foot" + At + ", no screen open",
        _ => "in the car" + At + ", no screen open",
    };

    private string At => Marker is null ? string.Empty : " at " + Marker;
}
