/*
 * Drives leaderboards, players and analytics through the stores that StoreBackends opens and
 * compares the answers with values worked out by hand or by a sorted in-memory model. Leaderboard
 * cases run on every backend in StoreBackends.All, while player and analytics cases name SQLite
 * and PostgreSQL only. A leaderboard test opens its stores, takes a fresh board id and, except in
 * the racing test, calls SettleAsync before the first report. Ranks start at 1 and are shared by
 * equal scores; positions start at 0 and are unique. DisposeAsync closes all opened stores before
 * it deletes their folder.
 */
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Stores;

/// <summary>The storage contract, the same cases on every backend: SQLite always, PostgreSQL and Redis when their
/// servers can be started here.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class StoreContractTests(LocalServers servers) : IAsyncLifetime
{
    /// <summary>
    /// Every report and token call gets a time derived from this one, so tie order and expiry are
    /// the same on each run.
    /// </summary>
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-store-");
    /// <summary>
    /// xUnit creates a new instance for each theory case, so this list and the folder belong to one
    /// case alone.
    /// </summary>
    readonly List<ServiceStores> _open = [];

    async Task<ServiceStores> Open(string backend)
    {
        var stores = await StoreBackends.OpenAsync(servers, backend, _dir.FullName);
        _open.Add(stores);
        return stores;
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task A_report_only_raises_the_best_and_its_time_orders_equal_scores(string backend)
    {
        var stores = await Open(backend);
        var boards = stores.Leaderboards;
        var board = StoreBackends.NewBoard();
        // Must come before the first report: otherwise an indexed store could answer part of the
        // test from its SQL fallback instead of its scripts.
        await StoreBackends.SettleAsync(stores, board);
        // The answer holds the best score after the report, whether this report raised it, and the
        // resulting rank. The next two reports, one lower and one equal, must both leave the best
        // at 5 with Raised false.
        Assert.Equal(new ScoreReport(5, true, 1), await boards.ReportScoreAsync(board, "p-a", 5, T0));
        Assert.Equal(new ScoreReport(5, false, 1), await boards.ReportScoreAsync(board, "p-a", 3, T0.AddSeconds(1)));
        Assert.Equal(new ScoreReport(5, false, 1), await boards.ReportScoreAsync(board, "p-a", 5, T0.AddSeconds(2)));
        // p-b reaches 5 later than p-a: same rank, placed after it. p-c beats both; p-d is below.
        Assert.Equal(new ScoreReport(5, true, 1), await boards.ReportScoreAsync(board, "p-b", 5, T0.AddSeconds(3)));
        // Two players hold 5, so a score of 4 ranks third; rank 2 is not used while two players
        // share rank 1.
        Assert.Equal(new ScoreReport(4, true, 3), await boards.ReportScoreAsync(board, "p-c", 4, T0.AddSeconds(4)));
        Assert.Equal(new ScoreReport(9, true, 1), await boards.ReportScoreAsync(board, "p-c", 9, T0.AddSeconds(5)));
        // The rank belongs to the kept best, not to the score just sent: with 5 kept, only p-c's 9
        // is higher, which gives rank 2.
        Assert.Equal(new ScoreReport(5, false, 2), await boards.ReportScoreAsync(board, "p-a", 2, T0.AddSeconds(6)));
        Assert.Equal(new ScoreReport(1, true, 4), await boards.ReportScoreAsync(board, "p-d", 1, T0.AddSeconds(7)));

        Assert.Equal(4, await boards.CountAsync(board));
        Assert.Equal(new ScoreEntry("p-c", 9, 1, 0), await boards.GetEntryAsync(board, "p-c"));
        Assert.Equal(new ScoreEntry("p-a", 5, 2, 1), await boards.GetEntryAsync(board, "p-a"));
        Assert.Equal(new ScoreEntry("p-b", 5, 2, 2), await boards.GetEntryAsync(board, "p-b"));
        Assert.Equal(new ScoreEntry("p-d", 1, 4, 3), await boards.GetEntryAsync(board, "p-d"));
        Assert.Null(await boards.GetEntryAsync(board, "p-nobody"));
        // The same player id on another board has no entry, so scores must be looked up by board
        // as well as by player.
        Assert.Null(await boards.GetEntryAsync(StoreBackends.NewBoard(), "p-a"));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task A_range_keeps_shared_ranks_when_it_starts_inside_a_tie(string backend)
    {
        var stores = await Open(backend);
        var boards = stores.Leaderboards;
        var board = StoreBackends.NewBoard();
        await StoreBackends.SettleAsync(stores, board);
        // Scores 10, 8, 8, 8, 8, 3 (players reach in name order).
        long[] scores = [10, 8, 8, 8, 8, 3];
        for (int i = 0; i < scores.Length; i++) await boards.ReportScoreAsync(board, "p" + i, scores[i], T0.AddSeconds(i));

        // The range starts at position 2, past p1, the first of the tied players. A rank taken
        // from the first returned row's position would be 3; the right one is 2, because only p0
        // has a higher score.
        var middle = await boards.GetRangeAsync(board, 2, 3);
        Assert.Equal([new("p2", 8, 2, 2), new("p3", 8, 2, 3), new ScoreEntry("p4", 8, 2, 4)], middle);
        var tail = await boards.GetRangeAsync(board, 3, 10);
        // Ten rows are asked for but three remain. p5 ranks 6, since five players have higher
        // scores.
        Assert.Equal([new("p3", 8, 2, 3), new("p4", 8, 2, 4), new ScoreEntry("p5", 3, 6, 5)], tail);
        var top = await boards.GetRangeAsync(board, 0, 2);
        Assert.Equal([new("p0", 10, 1, 0), new ScoreEntry("p1", 8, 2, 1)], top);
        // Position 6 is one past the last row of a six-player board, so the range is empty rather
        // than an error.
        Assert.Empty(await boards.GetRangeAsync(board, 6, 5));
        Assert.Empty(await boards.GetRangeAsync(board, 0, 0));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task A_page_holds_the_players_row_the_rows_around_it_and_the_board_size(string backend)
    {
        var stores = await Open(backend);
        var boards = stores.Leaderboards;
        var board = StoreBackends.NewBoard();
        await StoreBackends.SettleAsync(stores, board);
        // Scores 10, 8, 8, 8, 8, 3, 1 (players reach in name order).
        long[] scores = [10, 8, 8, 8, 8, 3, 1];
        for (int i = 0; i < scores.Length; i++) await boards.ReportScoreAsync(board, "p" + i, scores[i], T0.AddSeconds(i));

        // Centred on p4 with 4 rows: from 2 above, inside the tie, whose rank stays shared.
        var centred = await boards.GetPageAsync(board, "p4", null, 4);
        Assert.Equal(new ScoreEntry("p4", 8, 2, 4), centred.Own);
        Assert.Equal((2L, 7L), (centred.Offset, centred.Total));
        Assert.Equal([new("p2", 8, 2, 2), new("p3", 8, 2, 3), new("p4", 8, 2, 4), new ScoreEntry("p5", 3, 6, 5)], centred.Rows);

        // Near the top a centred page starts at the top; without a score it is the top.
        var nearTop = await boards.GetPageAsync(board, "p1", null, 10);
        Assert.Equal((0L, 7, new ScoreEntry("p1", 8, 2, 1)), (nearTop.Offset, nearTop.Rows.Count, nearTop.Own));
        var stranger = await boards.GetPageAsync(board, "p-nobody", null, 2);
        Assert.Null(stranger.Own);
        Assert.Equal([new("p0", 10, 1, 0), new ScoreEntry("p1", 8, 2, 1)], stranger.Rows);

        // A given start is kept whatever the player's place; past the end, or with no rows, the page is empty
        // but still has the player's row and the size.
        var tail = await boards.GetPageAsync(board, "p0", 5, 10);
        Assert.Equal([new("p5", 3, 6, 5), new ScoreEntry("p6", 1, 7, 6)], tail.Rows);
        Assert.Equal(new ScoreEntry("p0", 10, 1, 0), tail.Own);
        foreach (var (start, count) in new[] { (9L, 10), (0L, 0) })
        {
            var empty = await boards.GetPageAsync(board, "p6", start, count);
            // The offset comes back as it was asked for, even 9 on a board of seven rows; it is
            // not pulled back to the end.
            Assert.Equal((start, 0, 7L, new ScoreEntry("p6", 1, 7, 6)), (empty.Offset, empty.Rows.Count, empty.Total, empty.Own));
        }
        var none = await boards.GetPageAsync(StoreBackends.NewBoard(), "p0", null, 5);
        Assert.Equal((0L, 0, 0L, (ScoreEntry?)null), (none.Offset, none.Rows.Count, none.Total, none.Own));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task Scores_at_the_top_of_the_range_keep_exact_values_and_ranks(string backend)
    {
        var stores = await Open(backend);
        var boards = stores.Leaderboards;
        var board = StoreBackends.NewBoard();
        await StoreBackends.SettleAsync(stores, board);
        // Max and Max - 1 differ only in their last digit, so a store that rounds scores would
        // merge the two players into a tie. A double still holds whole numbers of this size
        // exactly.
        const long Max = 1L << 52;
        Assert.Equal(new ScoreReport(Max - 1, true, 1), await boards.ReportScoreAsync(board, "p-low", Max - 1, T0));
        Assert.Equal(new ScoreReport(Max, true, 1), await boards.ReportScoreAsync(board, "p-high", Max, T0.AddSeconds(1)));
        Assert.Equal(new ScoreReport(Max - 1, false, 2), await boards.ReportScoreAsync(board, "p-low", 5, T0.AddSeconds(2)));
        var page = await boards.GetPageAsync(board, "p-low", null, 10);
        Assert.Equal([new("p-high", Max, 1, 0), new ScoreEntry("p-low", Max - 1, 2, 1)], page.Rows);
        Assert.Equal(new ScoreEntry("p-low", Max - 1, 2, 1), page.Own);
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task Reports_racing_from_many_requests_leave_the_highest_best(string backend)
    {
        var boards = (await Open(backend)).Leaderboards;
        var board = StoreBackends.NewBoard();
        // The query is lazy: WhenAll starts all 40 reports before awaiting them. Without
        // SettleAsync, an indexed store may also receive them before its index holds the board.
        var reports = Enumerable.Range(1, 40).Select(i => boards.ReportScoreAsync(board, "p-race", i, T0.AddMilliseconds(i)));
        var answers = await Task.WhenAll(reports);
        // How many reports raise the best depends on the order they land in, from one, if 40 comes
        // first, up to all 40. Only the final score and the single entry are fixed.
        Assert.Contains(answers, a => a.Raised);
        Assert.Equal(40, (await boards.GetEntryAsync(board, "p-race"))!.Score);
        Assert.Equal(1, await boards.CountAsync(board));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task Ranks_positions_and_pages_match_a_sorted_list_across_score_digits(string backend)
    {
        // Scores beside the edges of the rank tree's buckets (16, 256, 4096... and the largest score), reported in
        // a shuffled order with raises and ties, checked against the board sorted by hand.
        var stores = await Open(backend);
        var boards = stores.Leaderboards;
        var board = StoreBackends.NewBoard();
        await StoreBackends.SettleAsync(stores, board);
        long[] values = [0, 1, 15, 16, 17, 255, 256, 4095, 4096, 65_536, 1L << 40, (1L << 40) + 1, (1L << 52) - 1, 1L << 52];
        // A fixed seed repeats the same sequence, so a failure can be reproduced.
        var random = new Random(7);
        var best = new Dictionary<string, (long Score, DateTimeOffset At)>();
        for (int i = 0; i < 160; i++)
        {
            var player = "p" + random.Next(40).ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
            long score = values[random.Next(values.Length)];
            // Times are drawn apart from the call order, so a later call may carry an earlier
            // time, and two players may tie on both score and time.
            var at = T0.AddSeconds(random.Next(30));
            var report = await boards.ReportScoreAsync(board, player, score, at);
            // Only a strictly higher score replaces the entry. An equal score keeps the time
            // already stored, even when the new report carries an earlier one.
            if (!best.TryGetValue(player, out var old) || score > old.Score) best[player] = (score, at);
            Assert.Equal(best[player].Score, report.Best);
            // Rank is one more than the number of players with a strictly higher best, so with
            // three players above, every player in a tie gets 4.
            Assert.Equal(1 + best.Values.Count(b => b.Score > report.Best), report.Rank);
        }
        // Higher scores come first, then earlier times, then player ids in ordinal order. The
        // ordinal comparison matters because a culture-aware sort could place ids differently from
        // the stores.
        var sorted = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.At).ThenBy(b => b.Key, StringComparer.Ordinal)
            .Select((b, i) => new ScoreEntry(b.Key, b.Value.Score, 1 + best.Values.Count(o => o.Score > b.Value.Score), i)).ToList();

        Assert.Equal(sorted.Count, await boards.CountAsync(board));
        foreach (var entry in sorted)
        {
            Assert.Equal(entry, await boards.GetEntryAsync(board, entry.PlayerId));
            var centred = await boards.GetPageAsync(board, entry.PlayerId, null, 5);
            // Five rows centred on a player begin two above it: position 7 starts at 5, position 1
            // at 0. Near the end the start stays put and the page is simply shorter.
            long first = Math.Max(0, entry.Position - 2);
            Assert.Equal(first, centred.Offset);
            Assert.Equal(sorted.Skip((int)first).Take(5), centred.Rows);
        }
        // The loop includes sorted.Count itself, where both sides must be empty.
        for (int offset = 0; offset <= sorted.Count; offset++)
            Assert.Equal(sorted.Skip(offset).Take(4), await boards.GetRangeAsync(board, offset, 4));
    }

    [SkippableTheory]
    [InlineData(StoreBackends.Sqlite)]
    [InlineData(StoreBackends.Postgres)]
    public async Task Players_are_found_by_device_key_renamed_and_signed_in_by_unexpired_tokens(string backend)
    {
        var players = (await Open(backend)).Players;
        byte[] key = [1, 2, 3, 4], other = [9, 9];
        var first = await players.GetOrCreatePlayerAsync(key, new PlayerRecord("id-1", "Player A"));
        // The key is already known, so the record offered here is ignored and the stored id-1
        // comes back.
        var again = await players.GetOrCreatePlayerAsync(key, new PlayerRecord("id-2", "Player B"));
        Assert.Equal(new PlayerRecord("id-1", "Player A"), first);
        Assert.Equal(first, again);
        await players.GetOrCreatePlayerAsync(other, new PlayerRecord("id-3", "Player C"));

        Assert.True(await players.SetDisplayNameAsync("id-1", "Ada"));
        Assert.False(await players.SetDisplayNameAsync("id-missing", "Bob"));
        var found = await players.GetPlayersAsync(["id-1", "id-3", "id-missing"]);
        // Sorted by id before comparing, as the test does not rely on the order of the result. The
        // unknown id is left out instead of yielding a null.
        Assert.Equal(["Ada", "Player C"], found.OrderBy(p => p.PlayerId).Select(p => p.DisplayName));

        byte[] hash = [7, 7, 7];
        await players.SaveTokenAsync(hash, "id-1", T0.AddDays(1), T0);
        Assert.Equal("id-1", (await players.FindTokenAsync(hash, T0))?.PlayerId);
        Assert.Null(await players.FindTokenAsync(hash, T0.AddDays(2)));
        // A shorter prefix of the saved hash must not match.
        Assert.Null(await players.FindTokenAsync([7, 7], T0));
        // A later sign-in sweeps expired tokens away.
        await players.SaveTokenAsync([8], "id-3", T0.AddDays(10), T0.AddDays(3));
        // Asked as of T0, when the token had not yet expired, so null shows that the row is gone
        // and not merely filtered out by its expiry.
        Assert.Null(await players.FindTokenAsync(hash, T0));
    }

    [SkippableTheory]
    [InlineData(StoreBackends.Sqlite)]
    [InlineData(StoreBackends.Postgres)]
    public async Task The_funnel_counts_distinct_installs_and_top_events_count_events(string backend)
    {
        var analytics = (await Open(backend)).Analytics;
        AnalyticsEvent E(string install, AnalyticsKind kind, int level, string id = "") => new(install, "app", "ch", kind, id, "", level, T0);
        await analytics.AddEventsAsync([
            E("i-1", AnalyticsKind.LevelStart, 1), E("i-1", AnalyticsKind.LevelStart, 1), E("i-1", AnalyticsKind.LevelWin, 1),
            E("i-2", AnalyticsKind.LevelStart, 1), E("i-2", AnalyticsKind.LevelFail, 1), E("i-1", AnalyticsKind.LevelStart, 2),
            E("i-1", AnalyticsKind.Event, 0, "USE"), E("i-2", AnalyticsKind.Event, 0, "USE"), E("i-2", AnalyticsKind.Event, 0, "OpenAd"),
            E("i-3", AnalyticsKind.LevelStart, 999),
        ]);
        // Level 1 has two starts because i-1's repeated start counts once, and one win; i-2's
        // failure adds to neither number. Level 999 does not appear in a funnel asked for with 60.
        Assert.Equal([new(1, 2, 1), new FunnelStep(2, 1, 0)], await analytics.LevelFunnelAsync(60));
        Assert.Equal([new("USE", 2), new EventCount("OpenAd", 1)], await analytics.TopEventsAsync(10));
        Assert.Equal([new EventCount("USE", 2)], await analytics.TopEventsAsync(1));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Closing comes first so that no store still holds its SQLite file when the folder is
        // deleted. An IOException from the delete is ignored and does not fail the test.
        foreach (var stores in _open) await stores.DisposeAsync();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
