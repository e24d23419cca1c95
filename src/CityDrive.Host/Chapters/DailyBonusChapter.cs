/*
 * Claims the current day's reward through the calendar's buttons, or reports the time left when
 * there is nothing to take. Both outcomes return true; false means that a button could not be
 * clicked or the calendar did not open.
 */
using CityDrive.Engine;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>Opens the daily-bonus calendar and takes the day's bonus, or reads how long until the next one.</summary>
public sealed class DailyBonusChapter : SessionChapter
{
    public const string GiftPath = "DailyBonus/Button/Gift";
    public const string DaysPath = "DailyBonus/Calendar/Days/";

    public override string Title => "the daily bonus";

    public override ChapterStart Start => ChapterStart.InGame;

    public override bool Play(SessionContext session)
    {
        // Read before anything is clicked, so the summary can set it against the balance after the
        // reward.
        int before = PlayerMoney.Money;
        if (!session.ClickWhenReady(GiftPath, "BONUS"))
        {
            return false;
        }
        var bonus = World.FindObjectOfType<TimedBonusController>();
        if (bonus is null)
        {
            session.Line("  the daily bonus did not open");
            return false;
        }
        session.Wait(1.5f);
        if (!bonus.IsDailyBonusAvailable)
        {
            string left = bonus.timeText?.text ?? string.Empty;
            session.Line("  the daily bonus was taken today; the next one in " + left);
            session.AddSummary("daily bonus", "taken today already, next in " + left);
            return true;
        }
        // The stage counts from 0 and the calendar's objects from 1: stage 0 clicks Day1/Take
        // under DaysPath.
        int day = bonus.BonusStage + 1;
        if (!session.ClickWhenReady(DaysPath + "Day" + day + "/Take", "TAKE on day " + day))
        {
            return false;
        }
        session.Wait(1.5f);
        session.AddSummary("daily bonus", "day " + day + " taken, " + CarServiceChapter.Money(before, PlayerMoney.Money));
        return true;
    }
}
