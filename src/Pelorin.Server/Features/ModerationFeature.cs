/*
 * Exposes the Moderator actions and the ban and audit lists twice, as JSON under /v1/maker and as
 * HTML pages. Both routes end in the same Moderator methods, which do the checks and write the
 * audit; this class only translates requests into calls and an Outcome into an answer. The JSON
 * side returns the outcome directly, while the page side redirects and carries its message in the
 * query string. The form helpers are public and static so that another page can embed the same
 * forms and apply them.
 */
using Pelorin.Server.Storage;
using System.Globalization;
using System.Text;
using Pelorin.Server.Logs;
using Pelorin.Server.Web;

namespace Pelorin.Server.Features;

/// <summary>
/// Moderation for the maker, as a JSON API under /v1/maker and as pages: /maker/moderation (the forms and the banned
/// players) and /maker/audit (every action, newest first). All of it is the maker's only (<see cref="MakerPages"/>).
/// </summary>
public sealed class ModerationFeature : IServerFeature
{
    public const string PagePath = "/maker/moderation";
    public const string AuditPath = "/maker/audit";
    /// <summary>
    /// Row limits handed to the log store, shared by the JSON and HTML views so both list the same
    /// span.
    /// </summary>
    const int AuditRows = 200, BanRows = 200;

    public IReadOnlyList<(string Path, string Title)> Pages => [(PagePath, "Moderation"), (AuditPath, "Moderation audit")];

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        // The lists are read straight from LogStores; Moderator is needed only for the actions
        // that change something.
        LogStores.Register(services, context);
        services.AddSingleton<Moderator>();
    }

    /// <summary>
    /// Reason may be left out; Moderator turns null into an empty reason.
    /// </summary>
    sealed record BanRequest(string? Reason);

    sealed record ModerationAnswer(string Done);

    sealed record AuditAnswer(IReadOnlyList<Services.Moderation.AuditEntry> Entries);

    sealed record BansAnswer(IReadOnlyList<Services.Moderation.BanRecord> Bans);

    /// <summary>
    /// Goes into each audit entry. The maker signs in with a key and no name, so the address is
    /// what tells one actor from another.
    /// </summary>
    static string Actor(HttpContext http) => "maker@" + MakerPages.Address(http);

    /// <summary>
    /// Done means a status below 300. Success is sent as JSON with the default 200, so a new
    /// success status in Moderator would not show here; a failure keeps its own status.
    /// </summary>
    static IResult Answer(Moderator.Outcome outcome) =>
        outcome.Done ? Results.Json(new ModerationAnswer(outcome.Message), Api.Json) : Api.Error(outcome.Status, outcome.Message);

    public void Map(IEndpointRouteBuilder endpoints)
    {
        // MakerOnly on the group covers the JSON routes. The pages further down are mapped outside
        // it, so each one has to add MakerOnly itself.
        var api = endpoints.MapGroup("/v1/maker").MakerOnly();
        api.MapDelete("/leaderboards/{boardId}/scores/{playerId}", async (HttpContext http, Moderator moderator, string boardId, string playerId) =>
            Answer(await moderator.RemoveScoreAsync(boardId, playerId, Actor(http), http.RequestAborted)));
        api.MapPost("/players/{playerId}/ban", async (HttpContext http, Moderator moderator, string playerId) =>
        {
            string? reason = null;
            // The body is optional, so it is read only when a length above zero or a JSON content
            // type announces one. The second test catches a chunked JSON body, which has no
            // Content-Length; a bare POST bans without a reason.
            if (http.Request.ContentLength is > 0 || http.Request.HasJsonContentType())
            {
                var (body, refusal) = await Api.ReadAsync<BanRequest>(http.Request);
                if (refusal != null) return refusal;
                reason = body!.Reason;
            }
            return Answer(await moderator.BanAsync(playerId, reason, Actor(http), http.RequestAborted));
        });
        api.MapDelete("/players/{playerId}/ban", async (HttpContext http, Moderator moderator, string playerId) =>
            Answer(await moderator.UnbanAsync(playerId, Actor(http), http.RequestAborted)));
        api.MapPost("/players/{playerId}/revoke-tokens", async (HttpContext http, Moderator moderator, string playerId) =>
            Answer(await moderator.RevokeTokensAsync(playerId, Actor(http), http.RequestAborted)));
        api.MapGet("/audit", async (LogStores logs, CancellationToken cancel) =>
            Results.Json(new AuditAnswer(await logs.Moderation.AuditAsync(AuditRows, cancel)), Api.Json));
        api.MapGet("/bans", async (LogStores logs, CancellationToken cancel) =>
            Results.Json(new BansAnswer(await logs.Moderation.BansAsync(BanRows, cancel)), Api.Json));

        // done and failed come from the redirect of the POST below and only choose the message on
        // top of the page.
        endpoints.MapGet(PagePath, async (LogStores logs, string? done, string? failed, CancellationToken cancel) =>
            HtmlPage.Result("Moderation", ModerationPage(await logs.Moderation.BansAsync(BanRows, cancel), done, failed))).MakerOnly();

        endpoints.MapPost(PagePath, async (HttpContext http, Moderator moderator) =>
        {
            if (!http.Request.HasFormContentType) return Api.BadRequest("moderation from the page is a form");
            var outcome = await ApplyFormAsync(http, moderator, await http.Request.ReadFormAsync(http.RequestAborted));
            // Redirecting after the POST means that reloading the page repeats the GET and not the
            // action. The status is lost on the way; only the escaped message survives, as in
            // ?failed=no%20such%20action.
            return Results.Redirect(PagePath + (outcome.Done ? "?done=" : "?failed=") + Uri.EscapeDataString(outcome.Message));
        }).MakerOnly();

        endpoints.MapGet(AuditPath, async (LogStores logs, CancellationToken cancel) =>
            HtmlPage.Result("Moderation audit", AuditPage(await logs.Moderation.AuditAsync(AuditRows, cancel)))).MakerOnly();
    }

    /// <summary>Runs the action a moderation form asked for (the forms of <see cref="AppendForms"/>, on this page or
    /// the dashboard's).</summary>
    public static async Task<Moderator.Outcome> ApplyFormAsync(HttpContext http, Moderator moderator, IFormCollection form)
    {
        // A missing field reads as empty text and goes on to Moderator's checks. Only remove-score
        // uses board; the other forms do not post it.
        string player = form["player"].ToString().Trim(), board = form["board"].ToString().Trim();
        // The names must equal the hidden action values written by AppendForms, in the same case:
        // "Ban" would end in the 400 at the bottom.
        return form["action"].ToString() switch
        {
            "remove-score" => await moderator.RemoveScoreAsync(board, player, Actor(http), http.RequestAborted),
            "ban" => await moderator.BanAsync(player, form["reason"].ToString(), Actor(http), http.RequestAborted),
            "unban" => await moderator.UnbanAsync(player, Actor(http), http.RequestAborted),
            "revoke-tokens" => await moderator.RevokeTokensAsync(player, Actor(http), http.RequestAborted),
            _ => new Moderator.Outcome(StatusCodes.Status400BadRequest, "no such action"),
        };
    }

    /// <summary>The four moderation forms, each posting to <paramref name="postPath"/>.</summary>
    public static void AppendForms(StringBuilder sb, string postPath)
    {
        // Each action name here needs its case in ApplyFormAsync.
        Form(sb, postPath, "remove-score", "Remove a score", "<label>leaderboard <input name=\"board\" required maxlength=\"64\"></label> ");
        // The maxlength repeats Moderator.MaxReasonLength as a literal, so change both together.
        // It only guides the browser; Moderator checks the length again.
        Form(sb, postPath, "ban", "Ban", "<label>reason <input name=\"reason\" maxlength=\"200\"></label> ");
        Form(sb, postPath, "unban", "Lift a ban", "");
        Form(sb, postPath, "revoke-tokens", "End all sign-ins", "");
    }

    /// <summary>The outcome of the last action, as the page after its redirect shows it.</summary>
    public static void AppendOutcome(StringBuilder sb, string? done, string? failed)
    {
        // Null and empty both mean nothing to report, so a first visit shows neither paragraph.
        if (!string.IsNullOrEmpty(done)) sb.Append("<p id=\"done\">").AppendText(done).Append("</p>");
        if (!string.IsNullOrEmpty(failed)) sb.Append("<p id=\"failed\" class=\"warn\">").AppendText(failed).Append("</p>");
    }

    /// <summary>
    /// Builds the page body in reading order: last outcome, forms, then the bans the caller has
    /// loaded.
    /// </summary>
    static string ModerationPage(IReadOnlyList<Services.Moderation.BanRecord> bans, string? done, string? failed)
    {
        var sb = new StringBuilder();
        AppendOutcome(sb, done, failed);
        AppendForms(sb, PagePath);
        sb.Append("<h2>Banned players</h2>");
        if (bans.Count == 0) sb.Append("<p class=\"muted\">No one is banned.</p>");
        else
        {
            sb.Append("<table><tr><th>player</th><th>reason</th><th>since</th></tr>");
            foreach (var ban in bans)
                sb.Append("<tr><td>").AppendText(ban.PlayerId).Append("</td><td>").AppendText(ban.Reason).Append("</td><td>")
                  .Append(HtmlPage.Time(ban.At)).Append("</td></tr>");
            sb.Append("</table>");
        }
        sb.Append("<p><a href=\"").Append(AuditPath).Append("\">The audit of every action</a></p>");
        return sb.ToString();
    }

    /// <summary>
    /// The strings go into the markup as they are, and fields is itself HTML. Pass constants, as
    /// the callers here do, and encode anything that comes from data.
    /// </summary>
    static void Form(StringBuilder sb, string postPath, string action, string title, string fields) =>
        sb.Append("<h2>").Append(title).Append("</h2><form method=\"post\" action=\"").Append(postPath).Append("\">")
          .Append("<input type=\"hidden\" name=\"action\" value=\"").Append(action).Append("\">")
          .Append("<label>player <input name=\"player\" required maxlength=\"64\"></label> ").Append(fields)
          .Append("<button type=\"submit\">").Append(title).Append("</button></form>");

    /// <summary>
    /// Keeps the order of the list it is given, so the sorting is up to the store.
    /// </summary>
    static string AuditPage(IReadOnlyList<Services.Moderation.AuditEntry> entries)
    {
        if (entries.Count == 0) return "<p class=\"muted\">No moderation yet.</p>";
        var sb = new StringBuilder("<table><tr><th>when</th><th>action</th><th>player</th><th>leaderboard</th><th>detail</th><th>by</th></tr>");
        // BoardId is empty for actions on a whole player, such as a ban, which leaves that cell
        // blank.
        foreach (var e in entries)
            sb.Append("<tr><td>").Append(HtmlPage.Time(e.At)).Append("</td><td>").AppendText(e.Action).Append("</td><td>").AppendText(e.PlayerId)
              .Append("</td><td>").AppendText(e.BoardId).Append("</td><td>").AppendText(e.Detail).Append("</td><td>").AppendText(e.Actor).Append("</td></tr>");
        return sb.Append("</table>").ToString();
    }

}
