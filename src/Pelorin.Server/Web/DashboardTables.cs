using System.Globalization;
using System.Text;
using Pelorin.Server.Storage;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Web;

/// <summary>One table of the dashboard: the page shows it and its CSV export writes it, from the same cells, so
/// the two never disagree. A cell may carry a class (the colour scale, a mark); a row may end in buttons
/// (<see cref="DashboardRow.Actions"/>: HTML the page builds from encoded texts, never in the CSV).</summary>
public sealed record DashboardTable(string Name, string Title, IReadOnlyList<string> Header, IReadOnlyList<DashboardRow> Rows, bool Sortable = false);

public sealed record DashboardRow(IReadOnlyList<string> Cells, IReadOnlyList<string?>? Classes = null, string? RowClass = null, string? Actions = null);

/// <summary>The dashboard's tables for a date range, and their HTML.</summary>
public static class DashboardTables
{
    /// <summary>How many of the hardest levels (lowest win rate among levels started) are marked.</summary>
    public const int HardestMarked = 20;

    public static IReadOnlyList<DashboardTable> Build(AnalyticsDashboard data, IReadOnlyList<CrashGroup> crashes, LevelPars? pars = null)
    {
        pars ??= LevelPars.None;
        int lastDay = data.AsOf is { } asOf ? UnixDay(DateOnly.FromDateTime(asOf.UtcDateTime)) - 1 : int.MinValue;
        var tables = new List<DashboardTable>
        {
            new("active", "Daily active installs", ["day", "installs"],
                data.Active.Select(a => new DashboardRow([Day(a.Day), N(a.Installs)])).ToList()),
            new("retention", "Retention by install day", ["cohort", "installs", "day 1", "day 7", "day 30"],
                data.Retention.Select(c => Cohort(c, lastDay)).ToList()),
        };

        var hardest = data.Difficulty.Where(d => d.Starts > 0).OrderBy(d => d.WinRate).ThenByDescending(d => d.Starts).ThenBy(d => d.Level)
            .Take(HardestMarked).Select(d => d.Level).ToHashSet();
        tables.Add(new("difficulty", "Difficulty per level",
            ["level", "starts", "win rate", "median moves", "par", "moves over par", "median seconds", "hints per win", "undos per win", "quits", "hardest"],
            data.Difficulty.Select(d => new DashboardRow(
                [N(d.Level), N(d.Starts), Percent(d.Wins, d.Starts), Dec(d.MedianMoves), Par(pars.Of(d.Level)), OverPar(d, pars.Of(d.Level)), Dec(d.MedianSeconds),
                 Per(d.HintsOnWins, d.Wins), Per(d.UndosOnWins, d.Wins), N(d.Quits), hardest.Contains(d.Level) ? "yes" : ""],
                RowClass: hardest.Contains(d.Level) ? "hard" : null)).ToList(), Sortable: true));
        tables.Add(new("funnel", "Level funnel", ["level", "installs started", "installs won"],
            data.Funnel.Select(f => new DashboardRow([N(f.Level), N(f.Started), N(f.Won)])).ToList()));
        tables.Add(new("crashes", "Crash groups", ["message", "reports", "first seen", "last seen"],
            crashes.Select(c => new DashboardRow([c.Message, N(c.Count), HtmlPage.Time(c.FirstSeen), HtmlPage.Time(c.LastSeen)])).ToList()));
        return tables;
    }

    static DashboardRow Cohort(RetentionCohort c, int lastDay)
    {
        string?[] classes = [null, null, null, null, null];
        var cells = new string[] { Day(c.Day), N(c.Installs), "", "", "" };
        (long Back, int After)[] later = [(c.Day1, 1), (c.Day7, 7), (c.Day30, 30)];
        for (int i = 0; i < later.Length; i++)
        {
            // A day not rolled up yet is unknown, not zero.
            if (c.Day + later[i].After > lastDay) { cells[2 + i] = "–"; continue; }
            cells[2 + i] = Percent(later[i].Back, c.Installs);
            classes[2 + i] = "h" + (c.Installs == 0 ? 0 : Math.Min(9, (int)(later[i].Back * 10 / c.Installs))).ToString(CultureInfo.InvariantCulture);
        }
        return new DashboardRow(cells, classes);
    }

    /// <summary>A table as HTML: every cell encoded, sortable tables with their values for the sort script; its
    /// heading with the CSV link unless <paramref name="csvHref"/> is null.</summary>
    public static void AppendHtml(StringBuilder sb, DashboardTable table, string? csvHref)
    {
        if (csvHref != null)
            sb.Append("<h2 id=\"").Append(table.Name).Append("-title\">").Append(HtmlPage.Encode(table.Title))
              .Append(" <a class=\"csv\" href=\"").Append(HtmlPage.Encode(csvHref)).Append("\">CSV</a></h2>");
        if (table.Rows.Count == 0)
        {
            sb.Append("<p class=\"muted\">Nothing in this range.</p>");
            return;
        }
        sb.Append("<div class=\"scroll\"><table id=\"").Append(table.Name).Append('"');
        if (table.Sortable) sb.Append(" class=\"sortable\"");
        sb.Append("><thead><tr>");
        bool actions = table.Rows.Any(r => r.Actions != null);
        foreach (var h in table.Header)
        {
            sb.Append("<th>");
            if (table.Sortable) sb.Append("<button type=\"button\">").Append(HtmlPage.Encode(h)).Append("</button>");
            else sb.Append(HtmlPage.Encode(h));
            sb.Append("</th>");
        }
        if (actions) sb.Append("<th></th>");
        sb.Append("</tr></thead><tbody>");
        foreach (var row in table.Rows)
        {
            sb.Append(row.RowClass != null ? "<tr class=\"" + row.RowClass + "\">" : "<tr>");
            for (int i = 0; i < row.Cells.Count; i++)
            {
                var cls = row.Classes?[i];
                bool number = IsNumber(row.Cells[i]);
                cls = number ? (cls == null ? "n" : "n " + cls) : cls;
                sb.Append(cls != null ? "<td class=\"" + cls + "\">" : "<td>").AppendText(row.Cells[i]).Append("</td>");
            }
            if (actions) sb.Append("<td class=\"actions\">").Append(row.Actions).Append("</td>");
            sb.Append("</tr>");
        }
        sb.Append("</tbody></table></div>");
    }

    public static string Csv(DashboardTable table) => CsvTable.Render(table.Header, table.Rows.Select(r => r.Cells));

    // A number (a negative one too) or the unknown mark; a date is text.
    static bool IsNumber(string cell)
    {
        if (cell == "–") return true;
        var digits = cell.StartsWith('-') ? cell.AsSpan(1) : cell.AsSpan();
        return digits.Length > 0 && char.IsAsciiDigit(digits[0]) && !digits.Contains('-');
    }

    static readonly int Epoch = new DateOnly(1970, 1, 1).DayNumber;

    /// <summary>A date as the daily totals count days (since 1970-01-01).</summary>
    public static int UnixDay(DateOnly date) => date.DayNumber - Epoch;

    public static string Day(int unixDay) => DateOnly.FromDayNumber(unixDay + Epoch).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
    static string Par(int par) => par > 0 ? N(par) : "–";
    // Unknown without a par or without a win.
    static string OverPar(LevelDifficulty d, int par) => par <= 0 || d.Wins == 0 ? "–" : Dec(d.MedianMoves - par);
    static string Dec(double d) => d.ToString("0.#", CultureInfo.InvariantCulture);
    static string Percent(long part, long whole) => whole == 0 ? "0%" : (100.0 * part / whole).ToString("0.#", CultureInfo.InvariantCulture) + "%";
    static string Per(long part, long whole) => whole == 0 ? "0" : ((double)part / whole).ToString("0.##", CultureInfo.InvariantCulture);
}
