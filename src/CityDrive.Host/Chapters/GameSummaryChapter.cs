/*
 * Prints the closing report of a session from figures that other chapters left in the shared
 * SessionContext. Before, RefuelPaid, Summary and FailedChapters must be filled by then, so this
 * chapter belongs at the end; only the "after" figures and the distance walked are read here.
 * Figure gives each row the same layout.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Host.Chapters;

/// <summary>Lets the city settle, then prints money, fuel and distance before and after, the city's figures and what the other chapters found.</summary>
public sealed class GameSummaryChapter : SessionChapter
{
    public override string Title => "the summary";

    public override bool Play(SessionContext session)
    {
        var city = session.City;
        // The controls are let go before the wait, so that no held input goes on acting on the car
        // while the city settles.
        session.Driver.ReleaseAll();
        session.Wait(1f);
        city.Report();

        var before = session.Before;
        var after = CarFigures.Read(session.Car);
        var pedometer = World.FindObjectOfType<Pedometer>(includeInactive: true);
        session.Line(string.Empty);
        session.Line("Game summary");
        Figure(session, "before", before.ToString());
        Figure(session, "after", after.ToString());
        Figure(session, "refuelled for", session.RefuelPaid.ToString(CultureInfo.InvariantCulture));
        Figure(session, "city", string.Format(CultureInfo.InvariantCulture, "up to {0} pedestrians and {1} traffic cars at once, {2} junction phases seen",
            city.MaxPedestrians, city.MaxTraffic, city.PhasesSeen));
        // Counted from the same events that printed the knock-down lines.
        Figure(session, "knocked down", string.Format(CultureInfo.InvariantCulture, "{0} pedestrian(s) ({1})",
            city.KnockDowns, city.KnockDownBreakdown()));
        // Without a pedometer in the scene the row reads 0.0 m instead of failing.
        Figure(session, "walked", string.Format(CultureInfo.InvariantCulture, "{0:0.0} m in all", pedometer?.mDistancePassed ?? 0f));
        foreach (var (label, value) in session.Summary)
        {
            Figure(session, label, value);
        }
        Figure(session, "chapters failed", session.FailedChapters.Count == 0 ? "none"
            : string.Join(", ", session.FailedChapters.Select(t => "\"" + t + "\"")));
        return true;
    }

    /// <summary>
    /// The label and its colon are padded to 22 characters: "before:" takes 7 and gets 15 spaces. A
    /// longer label is not cut but pushes its value to the right.
    /// </summary>
    private static void Figure(SessionContext session, string label, string value) =>
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1}", label + ":", value));
}
