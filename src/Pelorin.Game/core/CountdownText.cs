using System.Globalization;

namespace Pelorin;

/// <summary>
/// Formats a countdown for one label, "mm:ss" or "hh:mm:ss" once the total exceeded an hour. The label changes
/// only when the remaining time moved by a second or more, so per-frame calls build no text.
/// </summary>
public sealed class CountdownText
{
    long _lastShown;
    bool _hours;

    /// <summary>The text last given to the label, or null before the first change.</summary>
    public string? Text { get; private set; }

    /// <summary>Shows <paramref name="total"/> − <paramref name="elapsed"/> (ms) through <paramref name="setText"/>; returns it, never below 0.</summary>
    public long Show(Action<string>? setText, long total, long elapsed)
    {
        if (!_hours && total > 3600000) _hours = true;
        long remaining = total - elapsed;
        if (Math.Abs(remaining - _lastShown) >= 1000)
        {
            _lastShown = remaining;
            Text = Format(remaining, _hours);
            setText?.Invoke(Text);
        }
        return remaining < 0 ? 0 : remaining;
    }

    /// <summary>The label text for <paramref name="remaining"/> ms.</summary>
    public static string Format(long remaining, bool hoursFormat)
    {
        if (remaining <= 0) return hoursFormat ? "00:00:00" : "00:00";
        long minutes = remaining / 60000;
        long seconds = remaining / 1000 % 60;
        if (hoursFormat)
        {
            long h = minutes / 60, m = minutes % 60;
            string hh = remaining <= 35999999 ? "0" + h.ToString(CultureInfo.InvariantCulture) : h.ToString(CultureInfo.InvariantCulture);
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", hh, Two(m), Two(seconds));
        }
        string mm = remaining <= 599999 ? "0" + minutes.ToString(CultureInfo.InvariantCulture) : minutes.ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}", mm, Two(seconds));
    }

    static string Two(long v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
