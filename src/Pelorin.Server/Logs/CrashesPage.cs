/*
 * Renders crash groups as an HTML fragment, built in one StringBuilder and returned as a string.
 * Body walks the list twice: first to sum the reports for the heading line, then to write one
 * table row per group. It holds no state and does not sort, so the caller must pass the groups
 * most recently seen first for the heading to be true.
 */
using System.Globalization;
using System.Text;
using Pelorin.Server.Web;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Logs;

/// <summary>The maker's crash page: one row per message, most recently seen first, the latest report folded below.</summary>
public static class CrashesPage
{
    public static string Body(IReadOnlyList<CrashGroup> groups)
    {
        if (groups.Count == 0) return "<p class=\"muted\">No crash reports yet.</p>";
        var sb = new StringBuilder();
        // Summed ahead of the table because the heading shows it: groups with counts 3 and 5 give
        // "2 messages, 8 reports".
        long reports = 0;
        foreach (var g in groups) reports += g.Count;
        sb.Append("<p class=\"muted\">").Append(groups.Count.ToString(CultureInfo.InvariantCulture)).Append(" messages, ")
          .Append(reports.ToString(CultureInfo.InvariantCulture)).Append(" reports; the most recently seen first.</p>");
        sb.Append("<table><tr><th>message</th><th>count</th><th>first seen</th><th>last seen</th><th>versions</th></tr>");
        foreach (var g in groups)
        {
            sb.Append("<tr><td><details><summary>").AppendText(g.Message).Append("</summary><pre class=\"report\">")
              .AppendText(g.LatestReport).Append("</pre></details></td><td class=\"n\">")
              .Append(g.Count.ToString(CultureInfo.InvariantCulture)).Append("</td><td>").Append(HtmlPage.Time(g.FirstSeen))
              .Append("</td><td>").Append(HtmlPage.Time(g.LastSeen)).Append("</td><td>");
            for (int i = 0; i < g.Versions.Count; i++)
            {
                // The separator goes before each entry but the first, so two versions read "1.4 ×
                // 3, 1.3 × 1".
                if (i > 0) sb.Append(", ");
                sb.Append("<span class=\"nowrap\">").AppendText(g.Versions[i].Version).Append(" × ")
                  .Append(g.Versions[i].Count.ToString(CultureInfo.InvariantCulture)).Append("</span>");
            }
            sb.Append("</td></tr>");
        }
        sb.Append("</table>");
        return sb.ToString();
    }

}
