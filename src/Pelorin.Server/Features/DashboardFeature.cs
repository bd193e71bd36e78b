/*
 * Serves the dashboard page, one CSV per table and the script that sorts the tables. The page and
 * CSV handlers take the same path: Range checks the two query dates, the stored totals are read
 * for those days, and DashboardTables.Build plus SessionTablesAsync turn them into a list of named
 * tables. Body renders the whole list as HTML, while the CSV handler picks one table out of it, so
 * a table's name is also its address. Handlers keep no state between requests; they share only
 * injected services, among them the LevelPars singleton.
 */
using System.Globalization;
using System.Text;
using Pelorin.Server.Storage;
using Pelorin.Server.Web;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// The maker's dashboard: for a UTC date range, installs, daily active installs, retention by install day, the level
/// funnel, the difficulty of every level, the crash groups, sessions and the installs the cross-promotion won per
/// game, each table also as CSV. It reads the daily totals
/// only (the raw events are never scanned), so a page costs the same however many events are stored; the page says
/// how far the totals reach ("as of": the last maintenance run, which rolls today's day so far up again).
/// </summary>
public sealed class DashboardFeature : IServerFeature
{
    public const string PagePath = "/dashboard", ScriptPath = "/dashboard/sort.js";
    /// <summary>
    /// DefaultDays and MaxDays count both end days of a range. CrashGroups limits the crash list
    /// for the page and its CSV alike, so the two show the same groups.
    /// </summary>
    const int DefaultDays = 30, MaxDays = 400, CrashGroups = 20;

    public IReadOnlyList<(string Path, string Title)> Pages => [(PagePath, "Dashboard")];

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        FeatureSettings.Register<DashboardSettings>(services, context, DashboardSettings.Section);
        // The factory runs when LevelPars is first resolved, which Map does during start, and by
        // then the settings registered above can be resolved.
        services.AddSingleton(sp => LevelPars.Load(sp.GetRequiredService<DashboardSettings>().LevelTable,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Pelorin.Server.Dashboard")));
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        // The table is read at start, not at the first page.
        endpoints.ServiceProvider.GetRequiredService<LevelPars>();
        // The three addresses share the PagePath prefix. The script's name ends in .js, so the CSV
        // route below does not catch it.
        endpoints.MapGet(PagePath, async (string? from, string? to, ServiceStores stores, LogStores logs, LevelPars pars, TimeProvider clock, CancellationToken cancel) =>
        {
            // A null range fails this pattern just as a missing half would, so a malformed date, a
            // reversed range and one too long are all answered here, before any store is read.
            if (Range(from, to, clock.GetUtcNow()) is not ({ } first, { } last)) return Api.BadRequest(RangeError);
            var data = await stores.Analytics.DashboardAsync(DashboardTables.UnixDay(first), DashboardTables.UnixDay(last), cancel);
            // The order of this list is the order on the page: the tables of Build first, then the
            // session tables.
            var tables = DashboardTables.Build(data, await logs.Crashes.ListAsync(CrashGroups, cancel), pars)
                .Concat(await SessionTablesAsync(stores, logs, first, last, cancel)).ToList();
            return HtmlPage.Result("Dashboard", Body(data, tables, first, last), ScriptPath);
        }).MakerOnly();

        endpoints.MapGet(PagePath + "/{name}.csv", async (string name, string? from, string? to, ServiceStores stores, LogStores logs,
            LevelPars pars, TimeProvider clock, CancellationToken cancel) =>
        {
            if (Range(from, to, clock.GetUtcNow()) is not ({ } first, { } last)) return Api.BadRequest(RangeError);
            var data = await stores.Analytics.DashboardAsync(DashboardTables.UnixDay(first), DashboardTables.UnixDay(last), cancel);
            // Builds the same list as the page and then searches it, so a CSV cannot differ in its
            // rules from the table it is linked from. The session tables are awaited before the
            // search starts, even when the name belongs to an earlier table. Names are compared
            // exactly, case included.
            var table = DashboardTables.Build(data, await logs.Crashes.ListAsync(CrashGroups, cancel), pars)
                .Concat(await SessionTablesAsync(stores, logs, first, last, cancel)).FirstOrDefault(t => t.Name == name);
            if (table == null) return Api.Error(StatusCodes.Status404NotFound, "no such table");
            // The name has matched a table by now, so the download's file name is made of a known
            // table name and two reformatted dates, not of raw query text.
            return CsvTable.Result($"{name}-{Iso(first)}-{Iso(last)}.csv", DashboardTables.Csv(table));
        }).MakerOnly();

        endpoints.MapGet(ScriptPath, () => Results.Text(SortScript, "text/javascript; charset=utf-8"));
    }

    const string RangeError = $"from and to must be UTC dates (yyyy-MM-dd), from not after to, at most 400 days apart";

    /// <summary>The range asked for: both days given, or the 30 days up to today (UTC); null when it is not one.</summary>
    public static (DateOnly, DateOnly)? Range(string? from, string? to, DateTimeOffset now)
    {
        // The last day starts out as today, and the parse below overwrites it when a value was
        // sent. An empty parameter counts as absent, as when the form is submitted with a cleared
        // field.
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        DateOnly last = today, first;
        if (!string.IsNullOrEmpty(to) && !DateOnly.TryParseExact(to, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out last)) return null;
        // The default start is counted back from the last day, not from today: adding 1 - 30 = -29
        // days gives 30 days with both ends included. A request that names only the end therefore
        // gets the 30 days up to that end.
        if (string.IsNullOrEmpty(from)) first = last.AddDays(1 - DefaultDays);
        else if (!DateOnly.TryParseExact(from, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out first)) return null;
        // The difference is one less than the number of days covered: 399 apart is 400 days and
        // passes, 400 apart is refused. Equal dates are a valid range of one day.
        if (first > last || last.DayNumber - first.DayNumber >= MaxDays) return null;
        return (first, last);
    }

    /// <summary>
    /// Reads sessions and installs by game one after the other, both for the same day numbers, and
    /// leaves the layout to SessionTables.Build. Both handlers use it, which keeps page and CSV in
    /// step.
    /// </summary>
    static async Task<IReadOnlyList<DashboardTable>> SessionTablesAsync(ServiceStores stores, LogStores logs, DateOnly first, DateOnly last,
        CancellationToken cancel)
    {
        int from = DashboardTables.UnixDay(first), to = DashboardTables.UnixDay(last);
        return SessionTables.Build(await stores.Analytics.SessionsAsync(from, to, cancel), await logs.Installs.InstallsByGameAsync(from, to, cancel));
    }

    /// <summary>
    /// Writes the exact format that Range parses and that a date input expects. The invariant
    /// culture matters, since a server culture with another calendar would write other years and
    /// break the links.
    /// </summary>
    static string Iso(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts the page together from top to bottom: range form, age of the totals, summary, then the
    /// tables. It reads no store, so the numbers shown all come from the data handed in.
    /// </summary>
    static string Body(AnalyticsDashboard data, IReadOnlyList<DashboardTable> tables, DateOnly first, DateOnly last)
    {
        var sb = new StringBuilder();
        DashboardNav.Append(sb, PagePath);
        sb.Append("<form method=\"get\" action=\"").Append(PagePath).Append("\" class=\"range\"><label>From (UTC) <input type=\"date\" name=\"from\" value=\"")
          .Append(Iso(first)).Append("\"></label> <label>to <input type=\"date\" name=\"to\" value=\"").Append(Iso(last))
          .Append("\"></label> <button type=\"submit\">Show</button></form>");
        sb.Append("<p id=\"as-of\">").Append(data.AsOf is { } asOf
            ? "As of " + HtmlPage.Time(asOf) + ": the totals hold every event stored before then; the server's maintenance brings them up to date."
            : "Nothing has been rolled up into the totals yet.").Append("</p>");

        // The mean divides by the days of the range, not by the rows found, so a day without a row
        // counts as zero. Rows of 10 and 20 in a range of 4 days give a mean of 30 / 4 = 7.5 and a
        // peak of 20.
        long peak = 0, sum = 0;
        foreach (var a in data.Active) { peak = Math.Max(peak, a.Installs); sum += a.Installs; }
        // Range has refused a first day after the last, so this is at least 1 and the division
        // below cannot be by zero.
        int days = last.DayNumber - first.DayNumber + 1;
        sb.Append("<table id=\"summary\"><tr><th>new installs</th><td class=\"n\">").Append(data.NewInstalls.ToString(CultureInfo.InvariantCulture))
          .Append("</td></tr><tr><th>daily active installs (mean over the range)</th><td class=\"n\">")
          .Append(((double)sum / days).ToString("0.#", CultureInfo.InvariantCulture))
          .Append("</td></tr><tr><th>daily active installs (most on a day)</th><td class=\"n\">").Append(peak.ToString(CultureInfo.InvariantCulture))
          .Append("</td></tr></table>");

        // Repeats the shown range in each CSV link, so a download covers the days on screen rather
        // than the default ones.
        var query = "?from=" + Iso(first) + "&to=" + Iso(last);
        foreach (var table in tables)
        {
            // The funnel is drawn as a chart from the raw data instead of as a table, so its
            // heading and CSV link are written here and the general rendering is skipped. Its
            // table stays in the list because the CSV handler looks it up there.
            if (table.Name == "funnel")
            {
                sb.Append("<h2>Level funnel <a class=\"csv\" href=\"").Append(HtmlPage.Encode(PagePath + "/funnel.csv" + query)).Append("\">CSV</a></h2>")
                  .Append(FunnelChart.Render(data.Funnel));
                continue;
            }
            // The link is built from the table's name, which the CSV handler compares with the
            // same property. Renaming a table changes its address, and the special cases for
            // funnel and difficulty must follow.
            DashboardTables.AppendHtml(sb, table, PagePath + "/" + table.Name + ".csv" + query);
            if (table.Name == "difficulty")
                sb.Append("<p class=\"muted\">Win rate is wins per start; the ").Append(DashboardTables.HardestMarked)
                  .Append(" levels with the lowest win rate are marked; moves are the wins' median, par the fewest that win the level")
                  .Append(" (– where the level table gives none). Click a heading to sort.</p>");
        }
        return sb.ToString();
    }

    // Sorts a table by the column whose heading button was pressed (numbers as numbers), again to reverse.
    const string SortScript = """
        "use strict";
        document.querySelectorAll("table.sortable").forEach(function (table) {
          table.querySelectorAll("thead th button").forEach(function (button, column) {
            button.addEventListener("click", function () {
              var body = table.tBodies[0];
              var rows = Array.prototype.slice.call(body.rows);
              var down = table.dataset.sortColumn === String(column) && table.dataset.sortDir !== "down";
              function key(row) {
                var text = row.cells[column].textContent.trim();
                var n = parseFloat(text);
                return isNaN(n) ? text : n;
              }
              rows.sort(function (a, b) {
                var x = key(a), y = key(b);
                var order = typeof x === "number" && typeof y === "number" ? x - y : String(x).localeCompare(String(y));
                return down ? -order : order;
              });
              rows.forEach(function (row) { body.appendChild(row); });
              table.dataset.sortColumn = String(column);
              table.dataset.sortDir = down ? "down" : "up";
            });
          });
        });
        """;
}
