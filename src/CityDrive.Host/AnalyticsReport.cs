/*
 * Prints recorded events to a terminal view: Write walks the list once, turns each event into text
 * through Describe, and puts neighbours whose text is equal on one line with a repeat count.
 */
using System.Globalization;
using System.Text;

namespace CityDrive.Host;

/// <summary>The analytics events a run recorded, in order; a run of the same event with the same parameters is one line.</summary>
public static class AnalyticsReport
{
    public static void Write(TerminalView view, IReadOnlyList<(string Name, IReadOnlyDictionary<string, object>? Parameters)> events)
    {
        view.Line(string.Format(CultureInfo.InvariantCulture, "  analytics:             {0} event(s)", events.Count));
        int i = 0;
        while (i < events.Count)
        {
            string line = Describe(events[i]);
            int repeats = 1;
            // Only neighbours are merged: the events A, A, B, A print as A (x2), B, A, which keeps
            // their order.
            while (i + repeats < events.Count && Describe(events[i + repeats]) == line)
            {
                repeats++;
            }
            view.Line("    " + line + (repeats > 1 ? string.Format(CultureInfo.InvariantCulture, " (x{0})", repeats) : string.Empty));
            i += repeats;
        }
    }

    public static string Describe((string Name, IReadOnlyDictionary<string, object>? Parameters) e)
    {
        // Null and empty parameters both give the bare name, so Write counts the two as the same
        // event.
        if (e.Parameters is not { Count: > 0 } parameters)
        {
            return e.Name;
        }
        var sb = new StringBuilder(e.Name).Append(' ');
        bool first = true;
        foreach (var (key, value) in parameters)
        {
            // The first pair opens the brace and later ones add a comma, as in {a=1, b=2}.
            sb.Append(first ? "{" : ", ").Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            first = false;
        }
        return sb.Append('}').ToString();
    }
}
