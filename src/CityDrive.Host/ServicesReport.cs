/*
 * Turns the service reports recorded during a run into terminal lines. WriteGameServices sorts
 * reports by kind, prints the counts and then each list that has entries. WriteAnalytics makes one
 * text per event with Describe, and WriteRuns folds equal neighbours among those texts. Numbers
 * are formatted with the invariant culture, so the output does not change with the machine's
 * locale.
 */
using System.Globalization;
using System.Text;
using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>
/// What a run reported to the platform services: the game services' achievements and scores, and
/// the analytics events in order, a run of the same event printed once with its count.
/// </summary>
public static class ServicesReport
{
    /// <summary>Unlocks in the order they came, steps summed per achievement, each board's last score with its number of posts.</summary>
    public static void WriteGameServices(TerminalView view, IReadOnlyList<EmbeddedGameServices.Report> reports)
    {
        // Progress below 100 is left out, and an achievement reported complete twice counts once.
        var unlocked = reports.Where(r => r.Kind == "progress" && r.Value >= 100.0).Select(r => r.Id).Distinct().ToList();
        var steps = reports.Where(r => r.Kind == "increment").GroupBy(r => r.Id)
            .Select(g => string.Format(CultureInfo.InvariantCulture, "{0} +{1}", g.Key, g.Sum(r => r.Value))).ToList();
        // The last value posted is shown, not the best: posts of 300 and then 200 print "200 (2
        // post(s))".
        var scores = reports.Where(r => r.Kind == "score").GroupBy(r => r.Id)
            .Select(g => string.Format(CultureInfo.InvariantCulture, "{0} {1} ({2} post(s))", g.Key, g.Last().Value, g.Count())).ToList();
        view.Line(string.Format(CultureInfo.InvariantCulture, "  achievements:          {0} unlocked, {1} incremented, {2} board(s) posted to",
            unlocked.Count, steps.Count, scores.Count));
        WriteList(view, "unlocked", unlocked);
        WriteList(view, "incremented", steps);
        WriteList(view, "scores", scores);
    }

    private static void WriteList(TerminalView view, string label, List<string> items)
    {
        if (items.Count > 0)
        {
            view.Line("    " + label + ": " + string.Join(", ", items));
        }
    }

    public static void WriteAnalytics(TerminalView view, IReadOnlyList<(string Name, IReadOnlyDictionary<string, object>? Parameters)> events)
    {
        view.Line(string.Format(CultureInfo.InvariantCulture, "  analytics:             {0} event(s)", events.Count));
        WriteRuns(view, events.Select(Describe).ToList());
    }

    private static void WriteRuns(TerminalView view, List<string> lines)
    {
        int i = 0;
        while (i < lines.Count)
        {
            int repeats = 1;
            // Only neighbours are folded, which keeps the order of events visible: A, A, B, A
            // prints as "A (x2)", "B", "A".
            while (i + repeats < lines.Count && lines[i + repeats] == lines[i])
            {
                repeats++;
            }
            view.Line("    " + lines[i] + (repeats > 1 ? string.Format(CultureInfo.InvariantCulture, " (x{0})", repeats) : string.Empty));
            i += repeats;
        }
    }

    /// <summary>
    /// WriteRuns compares these texts, so events of one name with different parameter values stay
    /// on separate lines. Parameters a=1 and b=2 on an event "x" give "x {a=1, b=2}".
    /// </summary>
    public static string Describe((string Name, IReadOnlyDictionary<string, object>? Parameters) e)
    {
        // Null and empty parameters both give the bare name, so the closing brace below always has
        // an opening one.
        if (e.Parameters is not { Count: > 0 } parameters)
        {
            return e.Name;
        }
        var sb = new StringBuilder(e.Name).Append(' ');
        bool first = true;
        foreach (var (key, value) in parameters)
        {
            sb.Append(first ? "{" : ", ").Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            first = false;
        }
        return sb.Append('}').ToString();
    }
}
