/*
 * Shows reported levels and a score search, and carries out the actions of their buttons. The GET
 * handler builds the page; each button is a small form that posts an action name and hidden fields
 * back to the same path. The POST handler sends level actions to CommunityModerator and the rest
 * to ModerationFeature.ApplyFormAsync, then redirects to the page with the outcome in the query,
 * where the next GET displays it. The field names written by the button helpers must therefore
 * match what the handlers read.
 */
using System.Globalization;
using System.Text;
using Pelorin.Server.Web;
using Pelorin.Services.Games;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// The dashboard's moderation tab (/dashboard/moderation, behind the same maker sign-in): the reported community
/// levels with Remove and Ban maker buttons (and their CSV), a search of a board's top rows for a name with Remove
/// and Ban buttons per row, and the boards' moderation forms of <see cref="ModerationFeature"/>. Every action runs
/// through the same <see cref="Moderator"/> and <see cref="CommunityModerator"/> the maker API uses, so it is
/// checked and audited alike; the forms post to this page, which the maker check guards against other origins.
/// </summary>
public sealed class DashboardModerationFeature : IServerFeature
{
    public const string PagePath = DashboardFeature.PagePath + "/moderation";
    public const string ReportedCsvPath = PagePath + "/reported.csv";
    /// <summary>
    /// The name filter runs on rows already loaded, so a player ranked below this number is not
    /// found by name.
    /// </summary>
    const int FoundRows = 100;

    public IReadOnlyList<(string Path, string Title)> Pages => [(PagePath, "Dashboard: moderation")];

    public void Map(IEndpointRouteBuilder endpoints)
    {
        // The query carries two unrelated things: done or failed come from the redirect after an
        // action, board and name from the search form.
        endpoints.MapGet(PagePath, async (string? done, string? failed, string? board, string? name, ICommunityStore community,
            ServiceStores stores, GamesService games, BoardRegistry boards, TimeProvider clock, CancellationToken cancel) =>
        {
            var sb = new StringBuilder();
            DashboardNav.Append(sb, PagePath);
            ModerationFeature.AppendOutcome(sb, done, failed);
            DashboardTables.AppendHtml(sb, await ReportedAsync(community, stores, withButtons: true, cancel), ReportedCsvPath);
            // Trimming lets a pasted id with spaces around it match. The day is taken in UTC from
            // the injected clock and is used for the list of suggested boards.
            await AppendFindAsync(sb, board?.Trim(), name?.Trim(), games, boards, DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime), cancel);
            sb.Append("<h2>Moderate by player id</h2>");
            ModerationFeature.AppendForms(sb, PagePath);
            sb.Append("<p><a href=\"").Append(ModerationFeature.PagePath).Append("\">Banned players</a> · <a href=\"")
              .Append(ModerationFeature.AuditPath).Append("\">the audit of every action</a></p>");
            return HtmlPage.Result("Dashboard: moderation", sb.ToString());
        }).MakerOnly();

        // Shares ReportedAsync with the page, so both have the same rows and columns; the export
        // leaves out the action forms.
        endpoints.MapGet(ReportedCsvPath, async (ICommunityStore community, ServiceStores stores, CancellationToken cancel) =>
            CsvTable.Result("reported-levels.csv", DashboardTables.Csv(await ReportedAsync(community, stores, withButtons: false, cancel)))).MakerOnly();

        endpoints.MapPost(PagePath, async (HttpContext http, Moderator moderator, CommunityModerator levels) =>
        {
            // Must come before ReadFormAsync, which throws when the content type is not a form.
            if (!http.Request.HasFormContentType) return Api.BadRequest("moderation from the page is a form");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            var action = form["action"].ToString();
            Moderator.Outcome outcome;
            // These two actions name a level by its number. Any other value, an empty one
            // included, is left to ModerationFeature to carry out or refuse.
            if (action is "remove-level" or "ban-maker")
            {
                // NumberStyles.None takes digits alone: "12" passes, while "-12", " 12", an empty
                // field and a number too large for a long do not. The failure becomes an outcome,
                // so it is shown on the page like any other refusal.
                if (!long.TryParse(form["level"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                    outcome = new(StatusCodes.Status400BadRequest, "not a community level id");
                else if (action == "remove-level")
                    outcome = await levels.RemoveLevelAsync(id, CommunityModerator.Actor(http), http.RequestAborted);
                else
                    outcome = await levels.BanMakerAsync(id, CommunityModerator.Actor(http), http.RequestAborted);
            }
            else outcome = await ModerationFeature.ApplyFormAsync(http, moderator, form);
            // Answering with a redirect means that reloading the resulting page repeats the GET
            // and not the action. The message is escaped because it can hold spaces and
            // semicolons, as in "; 3 levels removed", and must stay one query value.
            return Results.Redirect(PagePath + (outcome.Done ? "?done=" : "?failed=") + Uri.EscapeDataString(outcome.Message));
        }).MakerOnly();
    }

    /// <summary>The reported levels, most reported first, with their makers' names.</summary>
    static async Task<DashboardTable> ReportedAsync(ICommunityStore community, ServiceStores stores, bool withButtons, CancellationToken cancel)
    {
        var reported = await community.ReportedAsync(CommunityFeature.ReportedRows, cancel);
        // Makers are looked up in one call, each id once however many of their levels are
        // reported. ToDictionary throws on a repeated key, so this relies on one player per id
        // coming back.
        var names = (await stores.Players.GetPlayersAsync(reported.Select(l => l.MakerId).Distinct().ToList(), cancel))
            .ToDictionary(p => p.PlayerId, p => p.DisplayName, StringComparer.Ordinal);
        // Matched to the cells by position: the second (code) and the seventh (uploaded) are kept
        // on one line. A new column needs its entry here, in the cells and in the headings at the
        // same place.
        string?[] classes = [null, "nowrap", null, null, null, null, "nowrap"];
        // Keeps the order the store returned. A maker that the lookup did not return gets an empty
        // name, and the level is still listed with its buttons.
        var rows = reported.Select(l => new DashboardRow(
            [N(l.Id), l.Code, names.GetValueOrDefault(l.MakerId, ""), N(l.Reports), N(l.Plays), N(l.Thumbs),
             DashboardTables.Day(DashboardTables.UnixDay(DateOnly.FromDateTime(l.CreatedAt.UtcDateTime)))],
            classes, Actions: withButtons ? LevelButtons(l.Id) : null)).ToList();
        return new DashboardTable("reported", "Reported levels", ["level", "code", "maker", "reports", "plays", "thumbs", "uploaded"], rows);
    }

    /// <summary>
    /// The POST handler parses the level field as a plain number, which is why N writes it without
    /// separators.
    /// </summary>
    static string LevelButtons(long id) =>
        Buttons([("level", N(id))], ("remove-level", "Remove"), ("ban-maker", "Ban maker"));

    /// <summary>
    /// Neither action is one of the two level actions, so the POST handler passes these forms to
    /// ModerationFeature.ApplyFormAsync, with board and player as their fields.
    /// </summary>
    static string ScoreButtons(string board, string player) =>
        Buttons([("board", board), ("player", player)], ("remove-score", "Remove"), ("ban", "Ban"));

    /// <summary>One small form per action, each posting the same hidden fields to this page.</summary>
    static string Buttons((string Name, string Value)[] fields, params (string Action, string Title)[] actions)
    {
        var sb = new StringBuilder();
        foreach (var (action, title) in actions)
        {
            sb.Append("<form method=\"post\" class=\"inline\" action=\"").Append(PagePath).Append("\"><input type=\"hidden\" name=\"action\" value=\"")
              .Append(action).Append("\">");
            // Values are encoded because board and player ids come from requests and stored data.
            // Field names, actions and titles are literals in the two callers and are written as
            // they are; a caller passing other text would have to encode it.
            foreach (var (field, value) in fields)
                sb.Append("<input type=\"hidden\" name=\"").Append(field).Append("\" value=\"").Append(HtmlPage.Encode(value)).Append("\">");
            sb.Append("<button type=\"submit\">").Append(title).Append("</button></form> ");
        }
        return sb.ToString();
    }

    /// <summary>A board's top rows, those whose name holds <paramref name="name"/> when one is given, each with a
    /// Remove (its score) and a Ban (its player) button.</summary>
    static async Task AppendFindAsync(StringBuilder sb, string? board, string? name, GamesService games, BoardRegistry boards, DateOnly today,
        CancellationToken cancel)
    {
        // The known boards are suggestions for the input; another id can be typed and is checked
        // further down.
        var known = BoardsPageFeature.Boards(boards.Settings, today);
        board = string.IsNullOrEmpty(board) ? null : board;
        sb.Append("<h2 id=\"find-title\">Find a score</h2><form method=\"get\" action=\"").Append(PagePath).Append("\" class=\"find\">")
          .Append("<label>leaderboard <input name=\"board\" list=\"known-boards\" required maxlength=\"64\" value=\"")
          .Append(HtmlPage.Encode(board ?? boards.Settings.LevelBoardId)).Append("\"></label><datalist id=\"known-boards\">");
        foreach (var c in known) sb.Append("<option value=\"").Append(HtmlPage.Encode(c.BoardId)).Append("\">").Append(HtmlPage.Encode(c.Title)).Append("</option>");
        sb.Append("</datalist> <label>name <input type=\"search\" name=\"name\" maxlength=\"64\" value=\"").Append(HtmlPage.Encode(name))
          .Append("\"></label> <button type=\"submit\">Find</button></form>");
        // Without a board, as on a first visit, the section ends after the form. The form offers
        // the level board as its starting value, but nothing is searched until it is submitted.
        if (board == null) return;
        // Both checks return an error text or null. The id's form is checked first, and the second
        // check runs when the first finds nothing wrong; an error is shown below the form, which
        // keeps the typed values for correction.
        if ((GamesInput.BoardId(board) ?? boards.Known(board)) is { } error)
        {
            sb.Append("<p class=\"warn\">").AppendText(error).Append("</p>");
            return;
        }
        var page = await games.LoadScoresAsync("", board, PageStart.Top, FoundRows, cancel);
        // Without a name all loaded rows stay. Otherwise any part of the name matches regardless
        // of case, so "ann" finds "Joanne". The rank shown is the one on the board, not the
        // position among the matches.
        var found = page.Rows.Where(r => string.IsNullOrEmpty(name) || r.DisplayName.Contains(name, StringComparison.OrdinalIgnoreCase))
            .Select(r => new DashboardRow([N(r.Rank), r.DisplayName, r.PlayerId, N(r.Score)], Actions: ScoreButtons(board, r.PlayerId))).ToList();
        // States how many players the board has and how many rows were searched, so an empty
        // result is not read as proof that the player is absent.
        sb.Append("<p class=\"muted\">").Append(N(page.Total)).Append(" players on ").AppendText(board).Append("; the top ")
          .Append(N(FoundRows)).Append(" are searched.</p>");
        if (found.Count == 0)
        {
            sb.Append("<p class=\"muted\">No one found.</p>");
            return;
        }
        // The found rows are no export of their own: a table without a title and a CSV link.
        DashboardTables.AppendHtml(sb, new DashboardTable("found", "", ["rank", "name", "player id", "score"], found), null);
    }

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
}
