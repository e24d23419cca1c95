namespace CityDrive.Host.Chapters;

/// <summary>
/// One stretch of the game played through the screens, reporting its lines as it goes. Before it
/// plays, the session brings the game to its <see cref="Start"/>. A chapter that cannot do its part
/// says why through <see cref="SessionContext.Fail"/> and returns false; the session then goes on
/// with the next chapter, unless this one is <see cref="Essential"/>, and ends with a failure.
/// </summary>
public abstract class SessionChapter
{
    /// <summary>What the chapter plays; printed as its heading.</summary>
    public abstract string Title { get; }

    /// <summary>Where the player stands, and how, when the chapter begins.</summary>
    public virtual ChapterStart Start => ChapterStart.AsFound;

    /// <summary>The rest of the session cannot be played without this chapter (the scenes that load).</summary>
    public virtual bool Essential => false;

    public abstract bool Play(SessionContext session);
}
