/*
 * Runs the community level API end to end: a test starts its own server through StartAsync, signs
 * players in, acts as them, and checks what other players or the maker then see. Well-formed calls
 * go through GamesApiClient, which throws GamesApiException on a refusal. Malformed or unsigned
 * requests are built by hand on the server's plain Http client, and moderation goes through its
 * Maker client. Players must sign in before they act, because the token they get identifies them.
 * Time-dependent tests move the ManualClock that StartAsync returns, and the levels come from a
 * fixed row or from the seeded generators Numbered and Large.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Features;
using Pelorin.Server.Tests.Stores;
using Pelorin.Services.Games;
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;

namespace Pelorin.Server.Tests.Community;

/// <summary>Community levels over real HTTP: uploads proven by the solver, the three lists, plays, thumbs, reports,
/// the maker's removal, the per-level board, the upload pace and the bounded solve queue.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class CommunityApiTests(LocalServers servers)
{
    /// <summary>
    /// Noon UTC leaves twelve hours on either side, so whole-day steps plus a few minutes of cache
    /// expiry still land on the intended date. The pick tests spell out dates that follow from this
    /// value, such as 2026-12-02 for the second day, so changing it means changing them too.
    /// </summary>
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Theories fed from here run once per storage set-up, so what they assert has to hold on both.
    /// The tests that name StoreBackends.Sqlite directly run on that one alone.
    /// </summary>
    public static TheoryData<string> Deployments => new() { StoreBackends.Sqlite, StoreBackends.PostgresRedis };

    /// <summary>
    /// Sixteen people in four colours, four of each, stand in five pits. The 6 is the pit count the
    /// list reports back, so one pit is left beyond those described.
    /// </summary>
    static readonly LevelRow Level = new(0, 6, "1,2,3,1|2,3,1,2|3,1,2,3|4,4,4|4", 3);

    /// <summary>A different winnable level for each <paramref name="n"/>: four colours shuffled by the seed.</summary>
    internal static LevelRow Numbered(int n)
    {
        // The seed makes the level repeatable: the same n gives the same row wherever it is
        // called. Tests use different numbers for levels that must coexist, since a repeated
        // puzzle is refused as a duplicate.
        var random = new Random(n);
        // Five colours with four people each make twenty people, exactly enough for the five
        // slices of four taken below.
        var people = new[] { 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5 };
        random.Shuffle(people);
        var pits = Enumerable.Range(0, 5).Select(p => people.AsSpan(p * 4, 4).ToArray()).ToList();
        // Seven pits against five described ones leaves two spare, which gives the solver room to
        // move.
        return new LevelRow(0, 7, LevelDesc.Format(pits), 4);
    }

    /// <summary>
    /// Registers the manual clock as the server's TimeProvider and hands the same object back, so
    /// advancing it in a test moves the server's time. With null settings nothing is registered for
    /// them, and the server keeps its own community settings.
    /// </summary>
    async Task<(RunningServer Server, ManualClock Clock)> StartAsync(string backend, CommunitySettings? settings = null)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        var options = await StoreBackends.OptionsAsync(servers, backend, dir.FullName);
        var clock = new ManualClock(T0);
        return (await RunningServer.StartAsync(options, dir, s =>
        {
            s.AddSingleton<TimeProvider>(clock);
            if (settings != null) s.AddSingleton(settings);
        }), clock);
    }

    /// <summary>
    /// For tests that don't need the player's id; SignedInAsync also returns it, for comparing with
    /// board rows.
    /// </summary>
    static async Task<GamesApiClient> PlayerAsync(RunningServer server, string key) => (await SignedInAsync(server, key)).Client;

    /// <summary>
    /// Signs in on a new client, which keeps the token for its later calls. Calling it again with
    /// the same key would act as the same install, so separate players need separate keys.
    /// </summary>
    static async Task<(GamesApiClient Client, string PlayerId)> SignedInAsync(RunningServer server, string key)
    {
        var client = server.Client();
        // Short readable names are filled up to 24 characters: "player-a" gets sixteen zeros.
        // Names that differ only in trailing zeros, such as "maker-1" and "maker-10", would end up
        // as the same key.
        var answer = await client.SignInAsync(key.PadRight(24, '0'));
        return (client, answer.PlayerId);
    }

    /// <summary>
    /// Posts a body exactly as given, which the typed client cannot do, and returns the status
    /// instead of throwing. The refusal is null on success; on failure the answer must carry JSON,
    /// or reading it throws.
    /// </summary>
    static async Task<(HttpStatusCode Status, CommunityRefusal? Refusal)> UploadRawAsync(RunningServer server, GamesApiClient player, HttpContent body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/community/levels") { Content = body };
        // The token goes on this one message and not on the shared client's default headers, so
        // other requests on server.Http stay anonymous.
        request.Headers.Authorization = new("Bearer", player.Token);
        using var response = await server.Http.SendAsync(request);
        var refusal = response.IsSuccessStatusCode ? null : await response.Content.ReadFromJsonAsync<CommunityRefusal>();
        return (response.StatusCode, refusal);
    }

    /// <summary>
    /// Follows one level from upload to listing, then offers the same puzzle in disguise from a
    /// second player, which shows that duplicates are found across makers.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task An_upload_is_proven_listed_with_its_par_and_refused_again_as_a_duplicate(string backend)
    {
        var (running, _) = await StartAsync(backend);
        // A variable from a deconstruction cannot itself be declared with await using, so this
        // second name is what stops the server when the test ends.
        await using var _1 = running;
        var maker = await PlayerAsync(running, "maker-install");
        var code = ShareCode.Encode(Level);
        // The code is sent in lower case with spaces for dashes, as someone might type it. The
        // answer must still carry the canonical form, which is checked below against the untouched
        // code.
        var uploaded = await maker.UploadCommunityLevelAsync(code.ToLowerInvariant().Replace("-", " "));
        // The expected par is worked out here by the same proof in optimal mode, not written as a
        // number, so it follows the solver if that changes.
        var expected = LevelProof.Check(new Pelorin.Solver.PitSolver(), Level, new(Pelorin.Solver.SolveMode.Optimal));
        Assert.Equal(expected.Par, uploaded.Par);
        Assert.True(uploaded.ParIsFewest);
        Assert.Equal(code, uploaded.Code);
        Assert.Equal("community-" + uploaded.Id, uploaded.Board);

        var other = await PlayerAsync(running, "other-install");
        var page = await other.LoadCommunityLevelsAsync("newest", 0, 20);
        var listed = Assert.Single(page.Levels);
        Assert.Equal((uploaded.Id, code, 6, expected.Par, 0L, 0L), (listed.Id, listed.Code, listed.Pits, listed.Par, listed.Plays, listed.Thumbs));
        // One level on a page of twenty leaves nothing to fetch, so there is no next offset.
        Assert.Null(page.Next);

        // The same puzzle with two colours swapped and another row width is the same level.
        var swapped = ShareCode.Encode(Level with { Desc = "2,1,3,2|1,3,2,1|3,2,1,3|4,4,4|4", Column = 2 });
        var (status, refusal) = await UploadRawAsync(running, other, JsonContent.Create(new { code = swapped }));
        // The code itself is well formed, so the refusal is 422 and not 400, and it names the id
        // of the level that already holds the puzzle.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal(("duplicate", (long?)uploaded.Id), (refusal!.Reason, refusal.Id));
    }

    /// <summary>
    /// Two kinds of failure: a code that can be read as text but not accepted gets 422 with a
    /// reason, while a body without a usable code gets 400, where null means no reason is checked.
    /// The "not_solvable" row fills four pits with four people each and has no pit to spare. The
    /// long row is 305 characters, which is refused as a bad request before its checksum matters.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string?> BadBodies => new()
    {
        { """{"code":"PEL1-ABCD-EFGH-JK"}""", HttpStatusCode.UnprocessableEntity, "checksum" },
        { """{"code":"PEL3-ABCD-EFGH"}""", HttpStatusCode.UnprocessableEntity, "version" },
        { """{"code":"hello"}""", HttpStatusCode.UnprocessableEntity, "shape" },
        { "{\"code\":\"" + ShareCode.Encode(new LevelRow(0, 4, "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 2)) + "\"}", HttpStatusCode.UnprocessableEntity, "not_solvable" },
        { """{"code":12}""", HttpStatusCode.BadRequest, null },
        { """{"level":"PEL1-ABCD"}""", HttpStatusCode.BadRequest, null },
        { """{"code":"   "}""", HttpStatusCode.BadRequest, null },
        { "{\"code\":\"PEL1-" + new string('A', 300) + "\"}", HttpStatusCode.BadRequest, null },
        { "not json", HttpStatusCode.BadRequest, null },
    };

    /// <summary>
    /// A server is started for each body, so the empty list at the end can only be the result of
    /// that one upload.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_upload_says_why_and_lists_nothing(string body, HttpStatusCode expected, string? reason)
    {
        var (running, _) = await StartAsync(StoreBackends.Sqlite);
        await using var _1 = running;
        var player = await PlayerAsync(running, "bad-uploads");
        var (status, refusal) = await UploadRawAsync(running, player, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(expected, status);
        if (reason != null) Assert.Equal(reason, refusal!.Reason);
        Assert.Empty((await player.LoadCommunityLevelsAsync("newest", 0, 20)).Levels);

        // The same body without a token must give 401 whatever is wrong with it, even when it is
        // not JSON, so the sign-in check has to win over the body checks.
        using var anonymous = new HttpRequestMessage(HttpMethod.Post, "v1/community/levels") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        Assert.Equal(HttpStatusCode.Unauthorized, (await running.Http.SendAsync(anonymous)).StatusCode);
    }

    /// <summary>
    /// The marks are chosen so that counting a repeat twice would change the totals or the order
    /// checked below.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task Plays_thumbs_and_reports_count_once_per_player_and_order_the_lists(string backend)
    {
        var (running, _) = await StartAsync(backend);
        await using var _1 = running;
        var maker = await PlayerAsync(running, "maker-install");
        var ids = new List<long>();
        for (int n = 0; n < 3; n++) ids.Add((await maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(n)))).Id);
        var a = await PlayerAsync(running, "player-a");
        var b = await PlayerAsync(running, "player-b");

        // Level 0: played by both (a twice), thumbed by a. Level 1: played by a, thumbed by both, b takes it back.
        await a.NoteCommunityPlayAsync(ids[0]);
        await a.NoteCommunityPlayAsync(ids[0]);
        await b.NoteCommunityPlayAsync(ids[0]);
        await a.ThumbCommunityLevelAsync(ids[0], true);
        await a.NoteCommunityPlayAsync(ids[1]);
        await a.ThumbCommunityLevelAsync(ids[1], true);
        await b.ThumbCommunityLevelAsync(ids[1], true);
        await b.ThumbCommunityLevelAsync(ids[1], true);
        await b.ThumbCommunityLevelAsync(ids[2], true);
        // Player b thumbed this level twice, so one take-back must clear the mark completely. Only
        // a's thumb remains, giving 1; had the repeat been counted, 2 would be left.
        var afterTakeBack = await b.ThumbCommunityLevelAsync(ids[1], false);
        Assert.Equal((1L, false), (afterTakeBack.Thumbs, afterTakeBack.ThumbedByMe));

        // Fetches from offset 0 with room for twenty, so the three levels fit on one page and the
        // ids show the full order.
        async Task<long[]> Order(GamesApiClient who, string sort) => (await who.LoadCommunityLevelsAsync(sort, 0, 20)).Levels.Select(l => l.Id).ToArray();
        Assert.Equal([ids[2], ids[1], ids[0]], await Order(a, "newest"));
        Assert.Equal([ids[0], ids[1], ids[2]], await Order(a, "played"));
        Assert.Equal([ids[0], ids[1], ids[2]], await Order(a, "rated")); // one thumb each: more plays first
        var seenByA = (await a.LoadCommunityLevelsAsync("played", 0, 20)).Levels;
        // Seen by a in played order: level 0 has two players, a's repeat not counted; level 1 has
        // one; level 2 has none. Each has one thumb, but level 2's came from b, so the flag is
        // false there.
        Assert.Equal([(2L, 1L, true), (1L, 1L, true), (0L, 1L, false)], seenByA.Select(l => (l.Plays, l.Thumbs, l.ThumbedByMe)));

        // Paging: two rows, then the rest.
        var first = await a.LoadCommunityLevelsAsync("newest", 0, 2);
        // Next is the offset to pass to the following call: after rows 0 and 1 it is 2, and the
        // last page returns null.
        Assert.Equal(2, first.Next);
        var rest = await a.LoadCommunityLevelsAsync("newest", first.Next!.Value, 2);
        Assert.Equal([ids[0]], rest.Levels.Select(l => l.Id));
        Assert.Null(rest.Next);

        // Reports reach the maker's queue once per player; a removed level leaves the lists and takes no more marks.
        await a.ReportCommunityLevelAsync(ids[2]);
        await a.ReportCommunityLevelAsync(ids[2]);
        var reported = await running.Maker.GetFromJsonAsync<CommunityReportedAnswer>("v1/maker/community/reported");
        Assert.Equal([ids[2]], reported!.Levels.Select(l => l.Id));
        // Removal is done through the Maker client; the same DELETE on the plain client further
        // down must fail and leave its level listed.
        Assert.Equal(HttpStatusCode.OK, (await running.Maker.DeleteAsync($"v1/maker/community/levels/{ids[2]}")).StatusCode);
        Assert.DoesNotContain(ids[2], await Order(b, "newest"));
        var gone = await Assert.ThrowsAsync<GamesApiException>(() => b.NoteCommunityPlayAsync(ids[2]));
        Assert.Equal(HttpStatusCode.NotFound, gone.Status);
        Assert.NotEqual(HttpStatusCode.OK, (await running.Http.DeleteAsync($"v1/maker/community/levels/{ids[1]}")).StatusCode);
        Assert.Contains(ids[1], await Order(b, "newest"));
    }

    /// <summary>
    /// Turns "no pick for that day" into null so that tests can compare it directly. Only 404 is
    /// translated; any other refusal still throws and fails the test.
    /// </summary>
    static async Task<long?> PickAsync(GamesApiClient player, DateOnly day)
    {
        try { return (await player.LoadCommunityPickAsync(day)).Level.Id; }
        catch (GamesApiException ex) when (ex.Status == HttpStatusCode.NotFound) { return null; }
    }

    /// <summary>
    /// Walks through five days on one server. Each step builds on the levels and thumbs left by the
    /// one before, so the order of the clock moves and marks matters.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task The_pick_is_the_best_rated_level_of_the_day_before_kept_for_the_day(string backend)
    {
        var (running, clock) = await StartAsync(backend);
        await using var _1 = running;
        var maker = await PlayerAsync(running, "maker-install");
        var (a, b, c) = (await PlayerAsync(running, "player-a"), await PlayerAsync(running, "player-b"), await PlayerAsync(running, "player-c"));
        var day1 = DateOnly.FromDateTime(T0.UtcDateTime);
        async Task<long> Upload(int n) => (await maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(n)))).Id;

        // Day 1: A, B and C are uploaded; B gets two thumbs-up, C one.
        long idA = await Upload(10), idB = await Upload(11), idC = await Upload(12);
        await a.ThumbCommunityLevelAsync(idB, true);
        await b.ThumbCommunityLevelAsync(idB, true);
        await a.ThumbCommunityLevelAsync(idC, true);
        // Asking on day 1 looks at 30 November, so today's uploads and thumbs do not count yet.
        Assert.Null(await PickAsync(a, day1)); // nothing happened the day before the first day

        // Day 2: today's pick is B, the same whether the day is named or not.
        clock.Advance(TimeSpan.FromDays(1));
        var pick = await a.LoadCommunityPickAsync(day1.AddDays(1));
        Assert.Equal((idB, "community-" + idB, "2026-12-02"), (pick.Level.Id, pick.Level.Board, pick.Day));
        // The request is built by hand because the day is left out here, and the server must then
        // take today from its clock.
        using (var request = new HttpRequestMessage(HttpMethod.Get, "v1/community/pick"))
        {
            request.Headers.Authorization = new("Bearer", a.Token);
            using var response = await running.Http.SendAsync(request);
            Assert.Equal(idB, (await response.Content.ReadFromJsonAsync<CommunityPickAnswer>())!.Level.Id);
        }

        // Day 2's rating: B's thumbs are taken back, A and the new D tie on two thumbs-up each (and in all), so the
        // older A wins day 3; the kept day-2 pick stays B after the cache has expired.
        await a.ThumbCommunityLevelAsync(idB, false);
        await b.ThumbCommunityLevelAsync(idB, false);
        long idD = await Upload(13);
        foreach (var (who, level) in new[] { (a, idA), (c, idA), (b, idD), (c, idD) }) await who.ThumbCommunityLevelAsync(level, true);
        // Two minutes outlast the cached answer but stay within day 2, so this reads the kept pick
        // again although B no longer has any thumbs.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(idB, await PickAsync(c, day1.AddDays(1)));

        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(idA, await PickAsync(b, day1.AddDays(2)));
        // A removed pick is replaced once the cache expires; the removed level is never a candidate again.
        Assert.Equal(HttpStatusCode.OK, (await running.Maker.DeleteAsync($"v1/maker/community/levels/{idA}")).StatusCode);
        clock.Advance(TimeSpan.FromMinutes(2));
        // With A gone, D is next: it had the same two thumbs on day 2 and lost only for being
        // newer.
        Assert.Equal(idD, await PickAsync(b, day1.AddDays(2)));

        // A level uploaded the day before with no thumbs-up at all is still a pick; a day without uploads or thumbs has none.
        long idE = await Upload(14);
        clock.Advance(TimeSpan.FromDays(1));
        // E wins with no thumbs because it was uploaded on day 3. D has two thumbs in all, but
        // they date from day 2 and do not make it a candidate here.
        Assert.Equal(idE, await PickAsync(c, day1.AddDays(3)));
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Null(await PickAsync(c, day1.AddDays(4)));
    }

    /// <summary>
    /// The server's clock stands at 1 December 2026. The 3rd has not begun, so it is a bad request,
    /// while the 1st is a valid day without a pick and gives 404.
    /// </summary>
    [SkippableTheory]
    [InlineData("day=2026-12-03", HttpStatusCode.BadRequest)]
    [InlineData("day=tomorrow", HttpStatusCode.BadRequest)]
    [InlineData("day=2026-13-01", HttpStatusCode.BadRequest)]
    [InlineData("day=2026-12-01", HttpStatusCode.NotFound)]
    [InlineData("", HttpStatusCode.Unauthorized)]
    public async Task A_pick_for_a_day_not_begun_or_badly_named_or_without_sign_in_is_refused(string query, HttpStatusCode expected)
    {
        var (running, _) = await StartAsync(StoreBackends.Sqlite);
        await using var _1 = running;
        var player = await PlayerAsync(running, "pick-asker");
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/community/pick?" + query);
        // The 401 case is made by leaving the token out, not by its empty query; the other cases
        // are signed in so that the day alone decides the answer.
        if (expected != HttpStatusCode.Unauthorized) request.Headers.Authorization = new("Bearer", player.Token);
        using var response = await running.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Reports are made before the removal because the queue order needs both levels listed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task A_report_needs_a_sign_in_a_listed_level_of_someone_else_and_counts_once_per_player(string backend)
    {
        var (running, _) = await StartAsync(backend);
        await using var _1 = running;
        var maker = await PlayerAsync(running, "maker-install");
        long once = (await maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(20)))).Id;
        long twice = (await maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(21)))).Id;
        var (a, b) = (await PlayerAsync(running, "reporter-a"), await PlayerAsync(running, "reporter-b"));

        // One player reporting three times counts as one: the level two players reported comes first in the queue.
        for (int i = 0; i < 3; i++) await a.ReportCommunityLevelAsync(once);
        await a.ReportCommunityLevelAsync(twice);
        await b.ReportCommunityLevelAsync(twice);
        var queue = await running.Maker.GetFromJsonAsync<CommunityReportedAnswer>("v1/maker/community/reported");
        // Counting calls would put the first level ahead by three to two. Counting players puts it
        // behind by one to two, which is the order expected.
        Assert.Equal([twice, once], queue!.Levels.Select(l => l.Id));

        var own = await Assert.ThrowsAsync<GamesApiException>(() => maker.ReportCommunityLevelAsync(once));
        Assert.Equal(HttpStatusCode.Forbidden, own.Status);
        // Only two levels exist, so an id a thousand higher belongs to none.
        var unknown = await Assert.ThrowsAsync<GamesApiException>(() => a.ReportCommunityLevelAsync(once + 1000));
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal(HttpStatusCode.OK, (await running.Maker.DeleteAsync($"v1/maker/community/levels/{twice}")).StatusCode);
        var removed = await Assert.ThrowsAsync<GamesApiException>(() => b.ReportCommunityLevelAsync(twice));
        Assert.Equal(HttpStatusCode.NotFound, removed.Status);
        using (var anonymous = new HttpRequestMessage(HttpMethod.Post, $"v1/community/levels/{once}/reports"))
            Assert.Equal(HttpStatusCode.Unauthorized, (await running.Http.SendAsync(anonymous)).StatusCode);

        // The maker's own refused report left the queue as it was.
        queue = await running.Maker.GetFromJsonAsync<CommunityReportedAnswer>("v1/maker/community/reported");
        // The removed level has left the queue as well, although two players reported it.
        Assert.Equal([once], queue!.Levels.Select(l => l.Id));
    }

    /// <summary>
    /// Checks that an upload gives its level a score board that accepts reports, and that banning
    /// through a level's id hides what its maker uploaded.
    /// </summary>
    [SkippableFact]
    public async Task Each_level_has_its_own_fewest_moves_board_and_a_banned_maker_leaves_the_lists()
    {
        var (running, _) = await StartAsync(StoreBackends.Sqlite);
        await using var _1 = running;
        var maker = await PlayerAsync(running, "maker-install");
        var uploaded = await maker.UploadCommunityLevelAsync(ShareCode.Encode(Level));
        var (fast, fastId) = await SignedInAsync(running, "fast-player");
        var (slow, slowId) = await SignedInAsync(running, "slow-player");
        // The daily formula: fewer moves rank first.
        await slow.ReportScoreAsync(uploaded.Board, 1_000_000_000 - 12 * 1_000_000);
        // Twelve moves score 988,000,000, and a solve in par moves scores more as long as par is
        // below 12. The slow player reports first, so arrival order cannot explain the ranking.
        await fast.ReportScoreAsync(uploaded.Board, 1_000_000_000 - uploaded.Par * 1_000_000);
        var board = await fast.LoadScoresAsync(uploaded.Board, PageStart.Top, 10);
        Assert.Equal([fastId, slowId], board.Rows.Select(r => r.PlayerId));
        // No level has the id 0, so its board name has the right form but is refused.
        var unknown = await Assert.ThrowsAsync<GamesApiException>(() => fast.ReportScoreAsync("community-0", 5));
        Assert.Equal(HttpStatusCode.BadRequest, unknown.Status);

        var ban = await running.Maker.PostAsync($"v1/maker/community/levels/{uploaded.Id}/ban-maker", null);
        Assert.Equal(HttpStatusCode.OK, ban.StatusCode);
        Assert.Empty((await fast.LoadCommunityLevelsAsync("newest", 0, 20)).Levels);
    }

    /// <summary>
    /// The limit is lowered to two so that the third upload hits it.
    /// </summary>
    [SkippableFact]
    public async Task Uploads_are_paced_per_player_per_day()
    {
        var (running, clock) = await StartAsync(StoreBackends.Sqlite, new CommunitySettings { UploadsPerDay = 2 });
        await using var _1 = running;
        var maker = await PlayerAsync(running, "busy-maker");
        await maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(1)));
        await maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(2)));
        var third = await Assert.ThrowsAsync<GamesApiException>(() => maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(3))));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        var someoneElse = await PlayerAsync(running, "other-maker");
        // The same level the busy maker was just refused: it goes through, so the limit is per
        // player and the refused upload did not claim the puzzle as a duplicate.
        await someoneElse.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(3)));
        // A full day makes room again. Level 4 is used because 1 to 3 are already listed.
        clock.Advance(TimeSpan.FromHours(24));
        await maker.UploadCommunityLevelAsync(ShareCode.Encode(Numbered(4)));
    }

    /// <summary>
    /// One worker and one waiting place face 48 uploads at once, so some must be turned away. The
    /// daily limit is raised to 1000 to keep 429 out of the results, as each of the four makers
    /// sends twelve.
    /// </summary>
    [SkippableFact]
    public async Task A_full_solve_queue_answers_503_at_once_while_lists_are_still_answered()
    {
        var (running, _) = await StartAsync(StoreBackends.Sqlite, new CommunitySettings { UploadsPerDay = 1000, SolveWorkers = 1, SolveQueue = 1 });
        await using var _1 = running;
        var makers = new List<GamesApiClient>();
        for (int i = 0; i < 4; i++) makers.Add(await PlayerAsync(running, "maker-" + i));
        // Large levels: 15 colours over 17 pits, each solve takes the one worker a while.
        var uploads = Enumerable.Range(0, 48).Select(n => Task.Run(async () =>
        {
            // Outcomes become plain status codes so that one refusal does not end the whole batch.
            // A call that got no answer becomes 0, which the check on permitted statuses rejects.
            try { await makers[n % 4].UploadCommunityLevelAsync(ShareCode.Encode(Large(n))); return HttpStatusCode.Created; }
            catch (GamesApiException ex) { return ex.Status ?? 0; }
        })).ToList();
        // Asked without waiting for the uploads, so the list request has to get through while
        // solving may still be under way.
        var listed = await makers[0].LoadCommunityLevelsAsync("newest", 0, 5);
        var statuses = await Task.WhenAll(uploads);
        Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        Assert.Contains(HttpStatusCode.Created, statuses);
        // 422 is allowed because Large does not make sure its levels can be won.
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.Created or HttpStatusCode.ServiceUnavailable or HttpStatusCode.UnprocessableEntity, s.ToString()));
        Assert.NotNull(listed);

        // Every refusal is counted on the maker's scrape (the exporter caches a scrape for a moment).
        int refused = statuses.Count(s => s == HttpStatusCode.ServiceUnavailable);
        double counted = 0;
        // Polls for up to ten seconds of real time, not the manual clock, and stops once the count
        // has caught up. Each pass sums the counter over its label sets, taking the number after
        // the closing brace: a line ending in "} 31" adds 31.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); counted < refused && DateTime.UtcNow < deadline; await Task.Delay(100))
            counted = (await running.Maker.GetStringAsync("metrics")).Split('\n')
                .Where(l => l.StartsWith("pelorin_community_solve_queue_refusals_total{", StringComparison.Ordinal))
                .Sum(l => double.Parse(l[(l.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(counted >= refused, $"{refused} uploads were refused, the scrape counts {counted}");
    }

    /// <summary>
    /// Builds a repeatable big level for each n. Different seeds matter, since equal puzzles would
    /// be refused as duplicates instead of occupying the solver.
    /// </summary>
    static LevelRow Large(int n)
    {
        var random = new Random(1000 + n);
        // Indexes 0 to 59 divided by four give colours 1 to 15, with four people each.
        var people = Enumerable.Range(0, 60).Select(i => i / 4 + 1).ToArray();
        random.Shuffle(people);
        var sizes = Enumerable.Repeat(4, 17).ToArray();
        // Seventeen pits of four hold 68, so eight places are taken away to fit the 60 people
        // exactly. An already empty pit is drawn again without using up a place, which keeps sizes
        // from going negative.
        for (int free = 8; free > 0;)
        {
            int p = random.Next(17);
            if (sizes[p] == 0) continue;
            sizes[p]--;
            free--;
        }
        var pits = new List<int[]>();
        int at = 0;
        foreach (int size in sizes)
        {
            // The sizes add up to the number of people, so the slices use each person once and
            // stay inside the array; a pit of size 0 gives an empty slice.
            pits.Add(people.AsSpan(at, size).ToArray());
            at += size;
        }
        return new LevelRow(0, 17, LevelDesc.Format(pits), 6);
    }
}
