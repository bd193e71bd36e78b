using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Pelorin.Server.Web;
using Pelorin.Services.Games;

namespace Pelorin.Server.Features;

/// <summary>
/// The public boards page (/boards): the level board and today's daily boards per band, the top 100 of the one
/// chosen, and a search of those rows for a name. No sign-in; each board is read at most once per few seconds
/// whatever the traffic (the page may also be kept that long by a browser or a proxy), so a score taken off by
/// moderation is gone from it within that time. Names are page text, encoded and isolated.
/// </summary>
public sealed class BoardsPageFeature : IServerFeature
{
    public const string PagePath = "/boards";
    public const int Rows = 100;
    static readonly TimeSpan Kept = TimeSpan.FromSeconds(5);

    public IReadOnlyList<(string Path, string Title)> Pages => [(PagePath, "Boards")];

    public void AddServices(IServiceCollection services, ServerContext context) => services.AddSingleton<BoardCache>();

    /// <summary>The top rows of each board read in the last few seconds.</summary>
    public sealed class BoardCache(GamesService games, TimeProvider clock)
    {
        readonly ConcurrentDictionary<string, (DateTimeOffset At, Task<ScorePage> Page)> _pages = new(StringComparer.Ordinal);

        public Task<ScorePage> TopAsync(string boardId)
        {
            var now = clock.GetUtcNow();
            if (_pages.TryGetValue(boardId, out var kept) && now - kept.At < Kept && !kept.Page.IsFaulted) return kept.Page;
            // A read that fails is not kept; the board ids come from the page's own list, so the cache stays small.
            var page = games.LoadScoresAsync("", boardId, PageStart.Top, Rows);
            _pages[boardId] = (now, page);
            return page;
        }
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(PagePath, async (HttpContext http, string? board, string? name, BoardRegistry boards, BoardCache cache, TimeProvider clock) =>
        {
            var choices = Boards(boards.Settings, DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime));
            var chosen = choices.FirstOrDefault(c => c.Key == (board ?? "level"));
            if (chosen.Key == null) return Api.Error(StatusCodes.Status404NotFound, "no such board");
            var page = await cache.TopAsync(chosen.BoardId);
            http.Response.Headers.CacheControl = "public, max-age=" + ((int)Kept.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return HtmlPage.Result("Boards", Body(choices, chosen, page, name?.Trim()));
        });
    }

    public readonly record struct BoardChoice(string Key, string Title, string BoardId, bool Daily);

    /// <summary>The level board, then today's (UTC) daily board of each band.</summary>
    public static IReadOnlyList<BoardChoice> Boards(BoardSettings settings, DateOnly today)
    {
        var list = new List<BoardChoice> { new("level", "Level", settings.LevelBoardId, false) };
        var day = today.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        for (int band = 0; band < settings.DailyBands; band++)
        {
            var n = band.ToString(CultureInfo.InvariantCulture);
            list.Add(new("daily-" + n, "Daily, band " + (band + 1).ToString(CultureInfo.InvariantCulture), $"daily-{day}-b{n}", true));
        }
        return list;
    }

    static string Body(IReadOnlyList<BoardChoice> choices, BoardChoice chosen, ScorePage page, string? name)
    {
        var sb = new StringBuilder();
        sb.Append("<nav class=\"boards\">");
        foreach (var c in choices)
        {
            if (c.Key == chosen.Key) sb.Append("<strong>").Append(HtmlPage.Encode(c.Title)).Append("</strong> ");
            else sb.Append("<a href=\"").Append(PagePath).Append("?board=").Append(c.Key).Append("\">").Append(HtmlPage.Encode(c.Title)).Append("</a> ");
        }
        sb.Append("</nav>");
        sb.Append("<form method=\"get\" action=\"").Append(PagePath).Append("\"><input type=\"hidden\" name=\"board\" value=\"").Append(chosen.Key)
          .Append("\"><label>Find a name <input type=\"search\" name=\"name\" maxlength=\"64\" value=\"").Append(HtmlPage.Encode(name))
          .Append("\"></label> <button type=\"submit\">Find</button></form>");
        sb.Append("<h2>").Append(HtmlPage.Encode(chosen.Title)).Append("</h2>");
        sb.Append("<p class=\"muted\">").Append(page.Total.ToString(CultureInfo.InvariantCulture)).Append(" players; the top ")
          .Append(Rows.ToString(CultureInfo.InvariantCulture)).Append(" are shown.</p>");
        var rows = page.Rows;
        if (!string.IsNullOrEmpty(name))
        {
            rows = rows.Where(r => r.DisplayName.Contains(name, StringComparison.OrdinalIgnoreCase)).ToList();
            sb.Append("<p id=\"found\">");
            if (rows.Count == 0) sb.Append("No one named ").AppendText(name).Append(" in the top ").Append(Rows.ToString(CultureInfo.InvariantCulture)).Append('.');
            else sb.Append(rows.Count.ToString(CultureInfo.InvariantCulture)).Append(rows.Count == 1 ? " player" : " players").Append(" named ").AppendText(name).Append('.');
            sb.Append(" <a href=\"").Append(PagePath).Append("?board=").Append(chosen.Key).Append("\">All</a></p>");
        }
        if (page.Rows.Count == 0)
        {
            sb.Append("<p class=\"muted\">No scores yet.</p>");
            return sb.ToString();
        }
        sb.Append("<div class=\"scroll\"><table id=\"board\"><thead><tr><th>rank</th><th>name</th>");
        sb.Append(chosen.Daily ? "<th>moves</th><th>time</th>" : "<th>level</th>").Append("</tr></thead><tbody>");
        foreach (var r in rows)
        {
            sb.Append("<tr><td class=\"n\">").Append(r.Rank.ToString(CultureInfo.InvariantCulture)).Append("</td><td>").AppendText(r.DisplayName).Append("</td>");
            if (chosen.Daily)
            {
                // Daily scores are 1e9 - moves × 1e6 - centiseconds.
                long rest = 1_000_000_000 - r.Score;
                long moves = rest / 1_000_000, centiseconds = rest % 1_000_000;
                sb.Append("<td class=\"n\">").Append(moves.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"n\">")
                  .Append((centiseconds / 100.0).ToString("0.00", CultureInfo.InvariantCulture)).Append(" s</td>");
            }
            else sb.Append("<td class=\"n\">").Append(r.Score.ToString(CultureInfo.InvariantCulture)).Append("</td>");
            sb.Append("</tr>");
        }
        sb.Append("</tbody></table></div>");
        return sb.ToString();
    }
}
