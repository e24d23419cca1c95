/*
 * Turns a float of seconds into a rounded TimeSpan in SetTime, then writes its parts to two
 * optional texts; SetColor tints both.
 */
using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A time shown as minutes:seconds in one text and .milliseconds in another.</summary>
public class MillisText : Behaviour
{
    public Text? text;
    public Text? millis;

    /// <summary>The last time set.</summary>
    public TimeSpan timeSpan;

    /// <summary>Shows <paramref name="seconds"/> to the nearest millisecond; a negative time shows dashes.</summary>
    public void SetTime(float seconds)
    {
        // NaN compares false with everything, so it needs its own test beside the negative one.
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            timeSpan = TimeSpan.Zero;
            SetText(text, string.Format(CultureInfo.InvariantCulture, "{0}:{1}", "-", "-"));
            SetText(millis, string.Format(CultureInfo.InvariantCulture, ".{0}", "-"));
            return;
        }
        // Rounding once, before the split, keeps the two texts in step: 59.9996 becomes 60000 ms
        // and shows 1:00 and .000.
        double ms = Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        // TimeSpan.FromMilliseconds throws on values past its range, so those, infinity included,
        // are capped at MaxValue.
        timeSpan = ms >= TimeSpan.MaxValue.TotalMilliseconds ? TimeSpan.MaxValue : TimeSpan.FromMilliseconds(ms);
        SetText(text, string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", timeSpan.Minutes, timeSpan.Seconds));
        SetText(millis, string.Format(CultureInfo.InvariantCulture, ".{0:000}", timeSpan.Milliseconds));
    }

    public void SetColor(Color color)
    {
        if (text.Exists())
        {
            text.color = color;
        }
        if (millis.Exists())
        {
            millis.color = color;
        }
    }

    private static void SetText(Text? target, string value)
    {
        if (target.Exists())
        {
            target.text = value;
        }
    }
}
