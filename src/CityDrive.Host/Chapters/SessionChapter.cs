namespace CityDrive.Host.Chapters;

/// <summary>
/// One stretch of the game played through the screens, reporting its lines as it goes. A chapter
/// that cannot do its part returns false, which ends the session with a failure.
/// </summary>
public abstract class SessionChapter
{
    /// <summary>What the chapter plays, for the terminal.</summary>
    public abstract string Title { get; }

    public abstract bool Play(SessionContext session);
}
