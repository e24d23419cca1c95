/*
 * Checks that one honk hides the horn's help badge. A badge already marked viewed passes if it is
 * hidden; otherwise it has to be showing before the horn is pressed.
 */
using CityDrive.Engine;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>The help badge beside the in-car display's horn: there until the player honks once, then gone for good.</summary>
public sealed class HelpBadgeChapter : SessionChapter
{
    public const string BadgePath = CarDriver.CanvasPath + "HornHelp";

    public override string Title => "the help badge beside the horn";

    public override bool Play(SessionContext session)
    {
        var badge = World.Find(BadgePath);
        if (badge?.GetComponent<HelpIndicator>() is { IsViewed: true })
        {
            session.Line("  the horn was used on an earlier run: its help badge stays away");
            return !badge.ActiveInHierarchy;
        }
        if (badge is null || !badge.ActiveInHierarchy)
        {
            session.Line("  no help badge shows beside the horn");
            return false;
        }
        session.ShowTexts(BadgePath, "a help badge beside the horn");
        if (!session.Driver.Press("Horn", "the horn"))
        {
            return false;
        }
        // The result of this wait is not used: the badge's own state, read again below, decides
        // the outcome, so the second press still happens when the badge stays.
        session.Pacer.RunUntil(() => !badge.ActiveSelf, 1f);
        session.Line(badge.ActiveSelf ? "  the help badge is still there" : "  the help badge is gone");
        session.Driver.Press("Horn", "the horn again, to stop it");
        return !badge.ActiveSelf;
    }
}
