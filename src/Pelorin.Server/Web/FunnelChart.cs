/*
 * Turns per-level counts into one HTML string: an SVG with paired bars, then a legend paragraph.
 * Render finds the largest count, has TickStep choose the gridline spacing, and rounds the axis
 * top up to a multiple of it; gridlines and bars then share that scale. Markup with numbers in it
 * goes through Inv. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Web;

/// <summary>The level funnel as an inline SVG bar chart: per level, installs that started it and that won it.</summary>
public static class FunnelChart
{
    const int Height = 260, Left = 56, Bottom = 40, Top = 16, Right = 16;
    const string StartedColour = "#8fb3e8", WonColour = "#2457a6";

    public static string Render(IReadOnlyList<FunnelStep> steps)
    {
        if (steps.Count == 0) return "<p class=\"muted\">No level events yet.</p>";
        // Starts at 1 so that all-zero counts still give a nonzero axis top to divide by.
        long most = 1;
        foreach (var s in steps) most = Math.Max(most, Math.Max(s.Started, s.Won));
        // Whole-number ticks a round step apart (1, 2, 5 times a power of ten), so small counts never repeat a label.
        long step = TickStep(most);
        // Rounds up to a whole number of steps: a largest count of 130 gives step 50 and top 150.
        long max = (most + step - 1) / step * step;
        // Up to 18 levels get 40 units each; from 90 on each keeps 8 and the chart grows wider
        // instead.
        double slot = Math.Clamp(720.0 / steps.Count, 8, 40);
        int width = Left + Right + (int)Math.Ceiling(slot * steps.Count);
        double plot = Height - Top - Bottom;
        var svg = new StringBuilder(512 + steps.Count * 320);
        svg.Append(Inv($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Height}\" viewBox=\"0 0 {width} {Height}\" role=\"img\" aria-label=\"Level funnel\" font-family=\"sans-serif\" font-size=\"11\">"));
        for (long value = 0; value <= max; value += step)
        {
            // SVG y grows downward, so heights are subtracted from the baseline at Top + plot.
            double y = Top + plot - plot * value / max;
            svg.Append(Inv($"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{width - Right}\" y2=\"{y:0.#}\" stroke=\"#ddd\"/>"));
            svg.Append(Inv($"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" fill=\"#555\">{value}</text>"));
        }
        // Keeps labels at least 24 units apart: every third level at slot 8, each one at 40.
        int labelEvery = Math.Max(1, (int)Math.Ceiling(24 / slot));
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            double x = Left + i * slot;
            double bar = Math.Max(2, slot / 2 - 1);
            double hs = plot * s.Started / max, hw = plot * s.Won / max;
            svg.Append(Inv($"<rect x=\"{x + 1:0.#}\" y=\"{Top + plot - hs:0.#}\" width=\"{bar:0.#}\" height=\"{hs:0.#}\" fill=\"{StartedColour}\"><title>level {s.Level}: {s.Started} started</title></rect>"));
            svg.Append(Inv($"<rect x=\"{x + 1 + bar:0.#}\" y=\"{Top + plot - hw:0.#}\" width=\"{bar:0.#}\" height=\"{hw:0.#}\" fill=\"{WonColour}\"><title>level {s.Level}: {s.Won} won</title></rect>"));
            if (i % labelEvery == 0)
                svg.Append(Inv($"<text x=\"{x + slot / 2:0.#}\" y=\"{Height - Bottom + 14}\" text-anchor=\"middle\" fill=\"#555\">{s.Level}</text>"));
        }
        svg.Append(Inv($"<text x=\"{Left + (width - Left - Right) / 2}\" y=\"{Height - 6}\" text-anchor=\"middle\" fill=\"#333\">level</text>"));
        svg.Append("</svg>");
        svg.Append("<p><span class=\"started\">&#9632;</span> installs that started the level &nbsp; <span class=\"won\">&#9632;</span> installs that won it</p>");
        return svg.ToString();
    }

    /// <summary>The smallest round step that covers <paramref name="max"/> in at most four steps.</summary>
    public static long TickStep(long max)
    {
        // Candidates rise 1, 2, 5, 10, 20, so the first that fits is the smallest; 7 gives 2.
        for (long power = 1; ; power *= 10)
            foreach (var m in (ReadOnlySpan<long>)[1, 2, 5])
                if (m * power * 4 >= max) return m * power;
    }

    /// <summary>
    /// A culture with decimal commas would otherwise corrupt the coordinates.
    /// </summary>
    static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
