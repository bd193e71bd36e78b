/*
 * Turns HTTP requests about shared levels into calls on the community store, the solve queue, the
 * daily pick cache and the moderator, which are registered here as singletons and handed to the
 * route handlers as parameters. A player route first resolves the bearer token to a player, then
 * checks its input, and only then touches levels, so a refused request changes nothing. Upload
 * runs its checks from cheap to costly, with the solver last before the insert. Plays, thumbs and
 * reports share one path that applies the change and answers with the level read afresh. The maker
 * routes form a separate group with its own access rule and go through the moderator for each
 * change.
 */
using Microsoft.AspNetCore.Mvc;
using Pelorin.Server.Storage;
using Pelorin.Server.Web;
using Pelorin.Services.Games;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;
using Pelorin.Solver.Codes;

namespace Pelorin.Server.Features;

/// <summary>
/// Levels players made, shared by code: POST /v1/community/levels takes a code, decodes it and has the solver prove
/// it winnable (on <see cref="CommunitySolveQueue"/>: capped in time and states, 503 when the queue is full) before
/// it is listed with its par; GET /v1/community/levels lists them newest, most played or best rated, a page at a
/// time. A player's play, thumbs-up and report count once each. Every level has its own fewest-moves board,
/// "community-ID" (<see cref="BoardRegistry"/>), reported through the games API. The maker lists reported levels
/// and removes one, or bans its maker (which takes all of that maker's levels off the lists).
/// </summary>
public sealed class CommunityFeature : IServerFeature
{
    /// <summary>
    /// Bytes of request body, set as metadata on the whole player group. It leaves ample room for a
    /// code at its own character limit.
    /// </summary>
    const long SmallBody = 4 * 1024;
    const int MaxCodeLength = 200;
    /// <summary>
    /// A list request without a count gets PageRows and may ask for up to MaxRows; the maker's list
    /// of reported levels isn't paged and stops at ReportedRows.
    /// </summary>
    public const int MaxRows = 50, PageRows = 20, ReportedRows = 200;

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        FeatureSettings.Register<CommunitySettings>(services, context, CommunitySettings.Section);
        // The factory runs when the store is first resolved, and First() throws then if the
        // service stores own no SQL database.
        services.AddSingleton(sp =>
        {
            var db = sp.GetRequiredService<ServiceStores>().Owned.OfType<SqlDatabase>().First();
            return new SqlCommunityStore(db).Timed(StoreCalls.Backend(db));
        });
        // One queue serves all requests, so its limits hold for the process and not per request.
        // Metrics are optional: GetService gives null when none are registered.
        services.AddSingleton(sp => new CommunitySolveQueue(sp.GetRequiredService<CommunitySettings>(), sp.GetService<Observability.ServerMetrics>()));
        services.AddSingleton(sp => new CommunityPickCache(sp.GetRequiredService<ICommunityStore>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<CommunityModerator>();
        LogStores.Register(services, context);
    }

    /// <summary>
    /// Code is a raw JsonElement so that a number or a null still binds, and the upload handler can
    /// answer with its own message about the expected body.
    /// </summary>
    sealed record UploadBody(System.Text.Json.JsonElement Code);

    sealed record Done(string Result);

    static CommunityLevelAnswer Answer(CommunityLevel l) =>
        new(l.Id, l.Code, l.Pits, l.Par, BoardRegistry.CommunityBoard(l.Id), l.MakerId, l.CreatedAt, l.Plays, l.Thumbs, l.ThumbedByMe);

    /// <summary>
    /// The error is for people and the reason is a fixed word a client can branch on. The id is
    /// filled only for a duplicate, so the client can open the level that is already listed.
    /// </summary>
    static IResult Refuse(int status, string error, string reason, long? id = null) =>
        Results.Json(new CommunityRefusal(error, reason, id), Api.Json, statusCode: status);

    public void Map(IEndpointRouteBuilder endpoints)
    {
        var community = endpoints.MapGroup("/v1/community").RequireRateLimiting(Hardening.PerTokenPolicy)
            .WithMetadata(new RequestSizeLimitAttribute(SmallBody));

        community.MapPost("/levels", async (HttpRequest request, GamesService games, ICommunityStore store, CommunitySolveQueue solves,
            CommunitySettings settings, LogStores logs, TimeProvider clock) =>
        {
            var cancel = request.HttpContext.RequestAborted;
            var player = await games.AuthenticateAsync(Api.BearerToken(request), cancel);
            if (player == null) return Api.Unauthorized();
            var (body, refusal) = await Api.ReadAsync<UploadBody>(request);
            if (refusal != null) return refusal;
            // The kind is tested before GetString, which throws on a JSON number or object. Length
            // is checked before decoding, so the decoder never sees an overlong text.
            if (body!.Code.ValueKind != System.Text.Json.JsonValueKind.String || body.Code.GetString() is not { } code
                || string.IsNullOrWhiteSpace(code) || code.Length > MaxCodeLength)
                return Api.BadRequest($"the body must be {{\"code\": \"PEL1-...\"}} with a level code of at most {MaxCodeLength} characters");
            // Asked before decoding and solving, so a banned player's upload costs no solver time.
            if (await logs.Moderation.IsBannedAsync(player, cancel)) return Api.Error(ScoreGate.Banned.Item1, ScoreGate.Banned.Item2);
            if (!ShareCode.TryDecode(code, out var row, out var problem))
                return Refuse(StatusCodes.Status422UnprocessableEntity, problem!.Message, problem.Reason);
            var now = clock.GetUtcNow();
            // A rolling 24 hours, not a calendar day: with a limit of 3 and three uploads since
            // 15:00 yesterday, a fourth at 15:00 today is refused until the earliest falls out of
            // the window.
            if (await store.UploadsSinceAsync(player, now.AddDays(-1), cancel) >= settings.UploadsPerDay)
                return Refuse(StatusCodes.Status429TooManyRequests, $"at most {settings.UploadsPerDay} levels a day; try again tomorrow", "too_many");
            // Null means the queue took no work, so it must be tested before the await below. The
            // request's token goes along, tying the solve to the caller's connection.
            var solving = solves.TrySolve(row, cancel);
            if (solving == null)
            {
                request.HttpContext.Response.Headers.RetryAfter = "5";
                return Refuse(StatusCodes.Status503ServiceUnavailable, "the server is checking many levels; try again in a few seconds", "busy");
            }
            var verdict = await solving;
            if (!verdict.Solvable) return Refuse(StatusCodes.Status422UnprocessableEntity, verdict.Problem!.Message, verdict.Problem.Reason);
            // The level is encoded again from the decoded row, so what is stored and returned is
            // the encoder's form and not the text as typed. The fingerprint comes from the same
            // row and lets the store recognise a level it already has.
            string canonical = ShareCode.Encode(row);
            var (id, added) = await store.AddAsync(ShareCode.Fingerprint(row), canonical, row.Count, verdict.Par, player, now, cancel);
            if (!added) return Refuse(StatusCodes.Status422UnprocessableEntity, "this level is already shared", "duplicate", id);
            return Results.Json(new CommunityUploadAnswer(id, verdict.Par, verdict.ParIsFewest, canonical, BoardRegistry.CommunityBoard(id)), Api.Json,
                statusCode: StatusCodes.Status201Created);
        });

        community.MapGet("/levels", async (HttpRequest request, GamesService games, ICommunityStore store, string? sort, string? start, string? count) =>
        {
            var cancel = request.HttpContext.RequestAborted;
            var player = await games.AuthenticateAsync(Api.BearerToken(request), cancel);
            if (player == null) return Api.Unauthorized();
            // No sort means newest. Any other word, including a different letter case, gives null
            // and a 400 instead of a silent default.
            CommunitySort? order = sort switch { null or "newest" => CommunitySort.Newest, "played" => CommunitySort.Played, "rated" => CommunitySort.Rated, _ => null };
            if (order == null) return Api.BadRequest("sort must be newest, played or rated");
            if (!Whole(start, 0, 100_000, out int offset)) return Api.BadRequest("start must be a whole number of rows to skip (0-100000)");
            // Whole accepts 0, so the zero count is refused here: an empty page would never move
            // forward.
            if (!Whole(count, PageRows, MaxRows, out int rows) || rows == 0) return Api.BadRequest($"count must be 1-{MaxRows}");
            // One row more than the page is asked for, to learn whether another follows without
            // counting. With start 40 and count 20, 21 rows are requested; if 21 come back, 20 are
            // sent and next is 60, otherwise next is null.
            var levels = await store.ListAsync(order.Value, offset, rows + 1, player, cancel);
            int? next = levels.Count > rows ? offset + rows : null;
            return Results.Json(new CommunityListAnswer(levels.Take(rows).Select(Answer).ToList(), next), Api.Json);
        });

        community.MapGet("/levels/{id:long}", async (HttpRequest request, GamesService games, ICommunityStore store, long id) =>
        {
            var player = await games.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            var level = await store.GetAsync(id, player, request.HttpContext.RequestAborted);
            return level == null ? Api.NotFound("no such community level") : Results.Json(Answer(level), Api.Json);
        });

        // This lambda yields a bool, which selects the Mark overload that turns false into a 404.
        community.MapPost("/levels/{id:long}/plays", (HttpRequest request, GamesService games, ICommunityStore store, TimeProvider clock, long id) =>
            Mark(request, games, store, id, (player, cancel) => store.NotePlayAsync(id, player, clock.GetUtcNow(), cancel)));
        community.MapPut("/levels/{id:long}/thumb", (HttpRequest request, GamesService games, ICommunityStore store, TimeProvider clock, long id) =>
            Mark(request, games, store, id, (player, cancel) => store.ThumbAsync(id, player, true, clock.GetUtcNow(), cancel)));
        community.MapDelete("/levels/{id:long}/thumb", (HttpRequest request, GamesService games, ICommunityStore store, TimeProvider clock, long id) =>
            Mark(request, games, store, id, (player, cancel) => store.ThumbAsync(id, player, false, clock.GetUtcNow(), cancel)));
        // Reports need a third result besides done and missing, so this lambda returns MarkResult
        // and binds to the other overload.
        community.MapPost("/levels/{id:long}/reports", (HttpRequest request, GamesService games, ICommunityStore store, TimeProvider clock, long id) =>
            Mark(request, games, store, id, async (player, cancel) =>
            {
                var level = await store.GetAsync(id, player, cancel);
                if (level == null) return MarkResult.Missing;
                // A maker reporting their own level would only fill the moderation queue with noise.
                if (level.MakerId == player) return MarkResult.Refused;
                return await store.ReportAsync(id, player, clock.GetUtcNow(), cancel) ? MarkResult.Done : MarkResult.Missing;
            }));

        community.MapGet("/pick", async (HttpRequest request, GamesService games, CommunityPickCache picks, TimeProvider clock, string? day) =>
        {
            var cancel = request.HttpContext.RequestAborted;
            var player = await games.AuthenticateAsync(Api.BearerToken(request), cancel);
            if (player == null) return Api.Unauthorized();
            var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
            var asked = today;
            // Without a day the parse is skipped and asked stays today. A failed parse overwrites
            // asked, but the handler returns at once.
            if (day != null && !DateOnly.TryParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.None, out asked))
                return Api.BadRequest("day must be a date as YYYY-MM-DD (UTC)");
            // Past days are allowed; only a day still to come in UTC is refused.
            if (asked > today) return Api.BadRequest("that day has not begun (UTC)");
            var level = await picks.PickAsync(asked, player, cancel);
            if (level == null) return Refuse(StatusCodes.Status404NotFound, "no community level was uploaded or rated the day before", "no_pick");
            return Results.Json(new CommunityPickAnswer(asked.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), Answer(level)), Api.Json);
        });

        var maker = endpoints.MapGroup("/v1/maker/community").MakerOnly();
        maker.MapGet("/reported", async (ICommunityStore store, CancellationToken cancel) =>
            Results.Json(new CommunityReportedAnswer((await store.ReportedAsync(ReportedRows, cancel)).Select(Answer).ToList()), Api.Json));
        // Answers with the fixed word "removed", while the ban below passes on the moderator's own
        // message.
        maker.MapDelete("/levels/{id:long}", async (HttpContext http, CommunityModerator moderator, long id) =>
            Answer(await moderator.RemoveLevelAsync(id, CommunityModerator.Actor(http), http.RequestAborted), "removed"));
        maker.MapPost("/levels/{id:long}/ban-maker", async (HttpContext http, CommunityModerator moderator, long id) =>
            Answer(await moderator.BanMakerAsync(id, CommunityModerator.Actor(http), http.RequestAborted)));
    }

    enum MarkResult { Done, Missing, Refused }

    static Task<IResult> Mark(HttpRequest request, GamesService games, ICommunityStore store, long id, Func<string, CancellationToken, Task<bool>> mark) =>
        Mark(request, games, store, id, async (player, cancel) => await mark(player, cancel) ? MarkResult.Done : MarkResult.Missing);

    static IResult Answer(Moderator.Outcome outcome, string? result = null) =>
        outcome.Done ? Results.Json(new Done(result ?? outcome.Message), Api.Json) : Api.Error(outcome.Status, outcome.Message);

    /// <summary>A play, a thumb or a report of the signed-in player; answers the level as it now stands.</summary>
    static async Task<IResult> Mark(HttpRequest request, GamesService games, ICommunityStore store, long id, Func<string, CancellationToken, Task<MarkResult>> mark)
    {
        var cancel = request.HttpContext.RequestAborted;
        var player = await games.AuthenticateAsync(Api.BearerToken(request), cancel);
        if (player == null) return Api.Unauthorized();
        // Done has no case: it falls out of the switch to the read below.
        switch (await mark(player, cancel))
        {
            case MarkResult.Missing: return Api.NotFound("no such community level");
            case MarkResult.Refused: return Refuse(StatusCodes.Status403Forbidden, "you cannot report your own level", "own_level");
        }
        // Read after the change, so the counts and the caller's own thumb include it. The level
        // may vanish between the two calls, hence the second 404.
        var level = await store.GetAsync(id, player, cancel);
        return level == null ? Api.NotFound("no such community level") : Results.Json(Answer(level), Api.Json);
    }

    /// <summary>
    /// Parses a query number from 0 to max. NumberStyles.None admits digits only, so "-1", "+5", "
    /// 5" and an empty text fail, as does a number too large for int. A missing parameter succeeds
    /// with the absent value, which isn't compared with max.
    /// </summary>
    static bool Whole(string? text, int absent, int max, out int value)
    {
        value = absent;
        if (text == null) return true;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) && value <= max;
    }
}
