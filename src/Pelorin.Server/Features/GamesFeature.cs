/*
 * Serves the player-facing games API as handlers on one /v1/games route group. Each handler except
 * sign-in first resolves the bearer token to a player id, then checks its input and then calls
 * GamesService, answering the first refusal it meets. A score report also passes ScoreGate twice,
 * once to be allowed and once to be noted after it is stored. AddServices has to run before Map on
 * the same instance, because it fills in the body limit that Map puts on the group.
 */
using Pelorin.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Pelorin.Server.Web;
using Pelorin.Services.Games;

namespace Pelorin.Server.Features;

/// <summary>
/// The games-services API: sign-in by install id, display names, score reports, pages of a board and
/// profiles. Everything but sign-in needs the bearer token sign-in answered.
/// </summary>
public sealed class GamesFeature : IServerFeature
{
    /// <summary>
    /// Holds the default until AddServices reads the configured value; Map reads it once while
    /// building the group, so a later change does not reach mapped endpoints.
    /// </summary>
    long _smallBody = LimitsSettings.DefaultGamesBodyBytes;

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        _smallBody = context.Settings<LimitsSettings>(LimitsSettings.Section).GamesBodyBytes;
        FeatureSettings.Register<BoardSettings>(services, context, BoardSettings.Section);
        // The factory runs when the registry is first resolved, and takes the BoardSettings
        // registered on the line before.
        services.AddSingleton(sp => new BoardRegistry(sp.GetRequiredService<BoardSettings>()));
        LogStores.Register(services, context);
        services.AddSingleton<ScoreGate>();
    }

    /// <summary>A report as read here: the score stays a JSON value, so a text, a fraction or nothing is told apart
    /// from a number (the serializer would take "12" as 12 and {} as 0).</summary>
    sealed record ScoreReportBody(System.Text.Json.JsonElement Score);

    public void Map(IEndpointRouteBuilder endpoints)
    {
        // Endpoints inherit the group's rate limit and body cap, so a new route belongs on this
        // group; one mapped on the outer builder would get neither from here.
        var games = endpoints.MapGroup("/v1/games").RequireRateLimiting(Hardening.PerTokenPolicy)
            .WithMetadata(new RequestSizeLimitAttribute(_smallBody));

        games.MapPost("/signin", async (HttpRequest request, GamesService service, LogStores logs) =>
        {
            var (body, refusal) = await Api.ReadAsync<SignInRequest>(request);
            if (refusal != null) return refusal;
            // The GamesInput checks answer an error text, or null when the value is fine, so a
            // match means refusal.
            if (GamesInput.DeviceId(body!.DeviceId) is { } error) return Api.BadRequest(error);
            var cancel = request.HttpContext.RequestAborted;
            var answer = await service.SignInAsync(body.DeviceId!, cancel);
            // The player id is known only once sign-in has answered, so the ban is checked
            // afterwards. By then a token exists, and it is revoked before the 403 so that the
            // refused sign-in leaves no live token behind.
            if (await logs.Moderation.IsBannedAsync(answer.PlayerId, cancel))
            {
                await service.Stores.Players.RevokeTokenAsync(GamesService.TokenHash(answer.Token), cancel);
                return Api.Error(ScoreGate.Banned.Item1, ScoreGate.Banned.Item2);
            }
            return Results.Json(answer, Api.Json);
        });

        // Signing out ends this token at once on this process and within the token cache's lifetime on every other.
        games.MapPost("/signout", async (HttpRequest request, GamesService service) =>
        {
            var token = Api.BearerToken(request);
            // A token that does not authenticate gets 401, so only a live one reaches the revoke,
            // which takes the token's hash.
            if (await service.AuthenticateAsync(token, request.HttpContext.RequestAborted) == null) return Api.Unauthorized();
            await service.Stores.Players.RevokeTokenAsync(GamesService.TokenHash(token!), request.HttpContext.RequestAborted);
            return Results.Json(new SignOutAnswer(true), Api.Json);
        });

        games.MapPut("/me/name", async (HttpRequest request, GamesService service) =>
        {
            var player = await service.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            var (body, refusal) = await Api.ReadAsync<RenameRequest>(request);
            if (refusal != null) return refusal;
            // The name passed on is the one the check hands out, not the raw body text.
            if (GamesInput.DisplayName(body!.DisplayName, out var name) is { } error) return Api.BadRequest(error);
            var profile = await service.RenameAsync(player, name, request.HttpContext.RequestAborted);
            // Null means the rename found no player for an id that did authenticate, hence 404 and
            // not 401.
            return profile == null ? Api.NotFound("no such player") : Results.Json(profile, Api.Json);
        });

        games.MapGet("/players", async (HttpRequest request, GamesService service, string? ids) =>
        {
            var player = await service.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            // A missing ids becomes an empty list and is refused below. Blank parts are dropped
            // but repeats still count toward the limit: "a, b,,a" gives three entries.
            var wanted = (ids ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (wanted.Length == 0 || wanted.Length > GamesInput.MaxProfiles)
                return Api.BadRequest($"ids must list 1-{GamesInput.MaxProfiles} player ids, separated by ','");
            foreach (var id in wanted)
                if (GamesInput.PlayerId(id) != null) return Api.BadRequest("ids must be player ids (letters and digits)");
            // The set merges repeated ids, by exact case, so each player is asked for once.
            var profiles = await service.LoadPlayersAsync(new HashSet<string>(wanted, StringComparer.Ordinal), request.HttpContext.RequestAborted);
            return Results.Json(new PlayersAnswer(profiles), Api.Json);
        });

        games.MapPost("/leaderboards/{boardId}/scores", async (HttpRequest request, GamesService service, ScoreGate gate, string boardId) =>
        {
            var cancel = request.HttpContext.RequestAborted;
            var player = await service.AuthenticateAsync(Api.BearerToken(request), cancel);
            if (player == null) return Api.Unauthorized();
            if (GamesInput.BoardId(boardId) is { } boardError) return Api.BadRequest(boardError);
            var (body, refusal) = await Api.ReadAsync<ScoreReportBody>(request);
            if (refusal != null) return refusal;
            // The gate must pass first: ScoreOf reads the value as a 64-bit integer and would
            // throw on a text or a missing score.
            if (await gate.CheckAsync(player, boardId, body!.Score, cancel) is { } refused) return Api.Error(refused.Status, refused.Reason);
            var answer = await service.ReportScoreAsync(player, boardId, ScoreGate.ScoreOf(body.Score), cancel);
            // Noted only after the report is stored, so a refused or failed report does not become
            // the starting point for pacing the next one.
            await gate.NoteAsync(player, boardId, cancel);
            return Results.Json(answer, Api.Json);
        });

        games.MapGet("/leaderboards/{boardId}/scores", async (HttpRequest request, GamesService service, BoardRegistry boards, string boardId, string? start, string? count) =>
        {
            var player = await service.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            // The registry is asked only when the id is well formed; both checks answer null when
            // they have no objection.
            if ((GamesInput.BoardId(boardId) ?? boards.Known(boardId)) is { } boardError) return Api.BadRequest(boardError);
            // The match is exact: no start means top, while "Top" or an empty value falls through
            // to null and a 400.
            PageStart? from = start switch { null or "top" => PageStart.Top, "player" => PageStart.PlayerCentred, _ => null };
            if (from == null) return Api.BadRequest("start must be top or player");
            // count is bound as text so that Api.Rows, not parameter binding, judges a malformed
            // number and words the refusal.
            if (Api.Rows(count, out int rows) is { } rowsError) return rowsError;
            return Results.Json(await service.LoadScoresAsync(player, boardId, from.Value, rows, request.HttpContext.RequestAborted), Api.Json);
        });

        games.MapGet("/pages/{pageToken}", async (HttpRequest request, GamesService service, BoardRegistry boards, string pageToken, string? count) =>
        {
            var player = await service.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            // The board comes from inside the token, not from the route, so it is checked against
            // the registry again; an unreadable token and an unknown board get the same answer.
            if (PageToken.Decode(pageToken) is not { } token || boards.Known(token.BoardId) != null) return Api.BadRequest("not a page token of this server");
            if (Api.Rows(count, out int rows) is { } rowsError) return rowsError;
            return Results.Json(await service.LoadMoreAsync(player, token, rows, request.HttpContext.RequestAborted), Api.Json);
        });
    }
}
