/*
 * Exercises cloud saves through real clients against a running server whose clock the test
 * controls. StartAsync builds the server for a chosen storage backend, Batch makes the sync
 * requests and StatusOf turns a refused call into a status to compare. Most scenarios use two
 * computers with a key each: one makes a link code, the other redeems it, and the test then looks
 * at scores, saves and sign-ins from both sides. Codes expire and guesses are counted by the
 * clock, so the order of calls and clock steps is part of each scenario.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Tests.Stores;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.CloudSave;

/// <summary>Saves that follow the player over real HTTP: sync, link codes, delete-my-data, the size cap.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class CloudSaveApiTests(LocalServers servers)
{
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Two different keys mean two different players until one computer links to the other.
    /// </summary>
    const string KeyA = "home-computer-0000000000000001", KeyB = "work-computer-0000000000000002";

    /// <summary>
    /// The theories run once for each backend, so both must give the same answers; the plain facts
    /// run on SQLite alone.
    /// </summary>
    public static TheoryData<string> Deployments => new() { StoreBackends.Sqlite, StoreBackends.PostgresRedis };

    /// <summary>
    /// Returns the clock with the server because it is the server's only source of time here: codes
    /// age when a test advances it, not while the test runs. The caller owns the server and must
    /// dispose it.
    /// </summary>
    async Task<(RunningServer Server, ManualClock Clock)> StartAsync(string backend)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        var options = await StoreBackends.OptionsAsync(servers, backend, dir.FullName);
        var clock = new ManualClock(T0);
        return (await RunningServer.StartAsync(options, dir, s => s.AddSingleton<TimeProvider>(clock)), clock);
    }

    /// <summary>
    /// Null means the call succeeded, so comparing with an expected status also fails when nothing
    /// was refused. Exceptions of other types pass through and fail the test.
    /// </summary>
    static async Task<HttpStatusCode?> StatusOf(Func<Task> call)
    {
        try { await call(); return null; }
        catch (GamesApiException ex) { return ex.Status; }
    }

    /// <summary>
    /// Coins travel as a ledger movement that is added up, while the level and the sound setting
    /// are values stamped with a time. The sound setting comes from the sequence number, so batch 1
    /// sends 1 and batch 2 sends 0, which shows whose setting won.
    /// </summary>
    static SaveSyncRequest Batch(string install, long seq, long coins, long level, long at) =>
        new(install, seq, new() { ["RZCoin"] = coins }, new() { ["Pelorin._CurLv"] = new SaveValue(level, at), ["_SoundValue"] = new SaveValue(seq % 2, at) });

    // The computer that links was a player of its own: that player's best scores move to the linked player (the
    // higher best kept), its save goes, and delete-my-data of the linked player takes it too.
    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task The_player_a_linked_computer_was_moves_its_scores_over_and_goes_with_delete_my_data(string backend)
    {
        var (running, _) = await StartAsync(backend);
        // A deconstructed tuple cannot be declared with await using, so this second name exists to
        // dispose the server at the end of the test.
        await using var _1 = running;
        // Both players score on the first board and only the work computer on the second, which
        // covers a clash of scores and a plain move.
        string shared = StoreBackends.NewBoard(), workOnly = StoreBackends.NewBoard();
        var home = running.Client();
        var homePlayer = (await home.SignInAsync(KeyA)).PlayerId;
        await home.ReportScoreAsync(shared, 100);
        var work = running.Client();
        var workOwn = (await work.SignInAsync(KeyB)).PlayerId;
        await work.ReportScoreAsync(shared, 150);
        await work.ReportScoreAsync(workOnly, 70);
        await work.SyncSaveAsync(Batch("install-work-0000002", 1, 80, 30, 2));

        await work.LinkAsync((await home.CreateLinkCodeAsync(KeyA)).Code);
        foreach (var (board, best) in new[] { (shared, 150L), (workOnly, 70L) })
        {
            // On the shared board 100 and 150 become one row of 150. The exact match also shows
            // that the old player's own row is gone.
            var page = await home.LoadScoresAsync(board, PageStart.Top, 10);
            Assert.Equal([(homePlayer, best)], page.Rows.Select(r => (r.PlayerId, r.Score)));
        }
        // The old player still signs in (an install that missed the answer), with nothing left on the server.
        Assert.Equal(workOwn, (await running.Client().SignInAsync(KeyB)).PlayerId);
        Assert.Equal(0, (await work.LoadSaveAsync("install-work-0000002")).Version);

        var deleted = await home.DeleteMyDataAsync();
        // One score on each of the two boards, both of them the linked player's by now.
        Assert.Equal(2, deleted.Scores);
        // Three sign-ins came before: home, work, and the old key once more. Home made only one of
        // them, so reaching 3 requires the old player's tokens to end too.
        Assert.True(deleted.Tokens >= 3, $"tokens ended: {deleted.Tokens}");
        // The same key gave the old id just before the deletion; a different id now proves that
        // player was deleted along with the linked one.
        Assert.NotEqual(workOwn, (await running.Client().SignInAsync(KeyB)).PlayerId);
        Assert.NotEqual(homePlayer, (await running.Client().SignInAsync(KeyA)).PlayerId);
    }

    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task A_linked_install_becomes_the_same_player_and_both_installs_batches_merge(string backend)
    {
        var (running, _) = await StartAsync(backend);
        await using var _1 = running;
        var home = running.Client();
        var homePlayer = (await home.SignInAsync(KeyA)).PlayerId;
        await home.SyncSaveAsync(Batch("install-home-0000001", 1, 300, 12, 1));

        var code = await home.CreateLinkCodeAsync(KeyA);
        Assert.Matches("^[A-Z2-9]{4}-[A-Z2-9]{4}$", code.Code);
        Assert.Equal(T0.AddMinutes(10), code.ExpiresAt);

        // The other computer signs in as itself, types the code (any case, no dash) and becomes the same player.
        var work = running.Client();
        var workOwn = (await work.SignInAsync(KeyB)).PlayerId;
        var linked = await work.LinkAsync(code.Code.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant());
        // Linking hands over the other player's key. The client becomes that player by signing in
        // with it, as the next step does.
        Assert.Equal(KeyA, linked.PlayerKey);
        var asHome = (await work.SignInAsync(linked.PlayerKey)).PlayerId;
        Assert.Equal(homePlayer, asHome);
        Assert.NotEqual(workOwn, asHome);

        // Interleaved: the work computer brings its own coins, both spend, a lost answer is sent again.
        await work.SyncSaveAsync(Batch("install-work-0000002", 1, 80, 30, 2));
        await home.SyncSaveAsync(Batch("install-home-0000001", 2, -50, 13, 3));
        var answer = await work.SyncSaveAsync(Batch("install-work-0000002", 2, -30, 31, 4));
        // Sequence 2 from this install is already applied, so its -30 is not added again: the
        // coins stay at 300, where counting it twice would give 270.
        var again = await work.SyncSaveAsync(Batch("install-work-0000002", 2, -30, 31, 4));
        Assert.Equal(300 + 80 - 50 - 30, again.Values["RZCoin"].Value);
        // The highest of the levels sent: 12, 30, 13 and 31.
        Assert.Equal(31, again.Values["Pelorin._CurLv"].Value);
        Assert.Equal(0, again.Values["_SoundValue"].Value);   // the latest batch's setting
        Assert.Equal(2, again.AppliedSeq);
        // The version still rises by one for the repeated batch, although the values do not
        // change.
        Assert.Equal(answer.Version, again.Version - 1);
        Assert.Equal(again.Values, (await home.LoadSaveAsync("install-home-0000001")).Values);
    }

    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task A_link_code_works_once_for_ten_minutes_and_only_for_its_own_players_key(string backend)
    {
        var (running, clock) = await StartAsync(backend);
        await using var _1 = running;
        var home = running.Client();
        await home.SignInAsync(KeyA);
        var work = running.Client();
        await work.SignInAsync(KeyB);

        // Only the key this player signs in with can be handed on.
        Assert.Equal(HttpStatusCode.BadRequest, await StatusOf(() => home.CreateLinkCodeAsync(KeyB)));

        var used = await home.CreateLinkCodeAsync(KeyA);
        await work.LinkAsync(used.Code);
        // A spent code gets the same answer as an expired or replaced one: not found.
        Assert.Equal(HttpStatusCode.NotFound, await StatusOf(() => work.LinkAsync(used.Code)));

        var late = await home.CreateLinkCodeAsync(KeyA);
        // One second beyond the ten minutes, so the code is clearly past its end and not right on
        // it.
        clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.NotFound, await StatusOf(() => work.LinkAsync(late.Code)));

        // A new code replaces the one before it.
        var first = await home.CreateLinkCodeAsync(KeyA);
        var second = await home.CreateLinkCodeAsync(KeyA);
        // This is the third miss by the work client. The limit on guessing stops a client after
        // five, so more refused codes in this test could turn the last link into a refusal.
        Assert.Equal(HttpStatusCode.NotFound, await StatusOf(() => work.LinkAsync(first.Code)));
        Assert.Equal(KeyA, (await work.LinkAsync(second.Code)).PlayerKey);
    }

    [Fact]
    public async Task Guessing_codes_is_stopped_after_five_misses_even_for_the_right_code_until_the_window_passes()
    {
        var (running, clock) = await StartAsync(StoreBackends.Sqlite);
        await using var _1 = running;
        var home = running.Client();
        await home.SignInAsync(KeyA);
        var guesser = running.Client();
        await guesser.SignInAsync(KeyB);
        var code = await home.CreateLinkCodeAsync(KeyA);

        string[] guesses = ["AAAA-AAAA", "BBBB-BBBB", "not a code", "CCCC-CCCC", "DDDD-DDDD"];
        // The malformed guess counts as a miss like the others; without it there would be four,
        // and the next call would link.
        foreach (var guess in guesses) Assert.Equal(HttpStatusCode.NotFound, await StatusOf(() => guesser.LinkAsync(guess)));
        Assert.Equal(HttpStatusCode.TooManyRequests, await StatusOf(() => guesser.LinkAsync(code.Code)));

        // The first code would expire before the guesses are forgotten, so a new one is made at
        // nine minutes. When it is used, the misses are 10:01 old and the code only 1:01.
        clock.Advance(TimeSpan.FromMinutes(9));
        var fresh = await home.CreateLinkCodeAsync(KeyA);
        clock.Advance(TimeSpan.FromMinutes(1) + TimeSpan.FromSeconds(1));
        Assert.Equal(KeyA, (await guesser.LinkAsync(fresh.Code)).PlayerKey);
    }

    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task Delete_my_data_removes_the_save_the_scores_the_tokens_and_the_player(string backend)
    {
        var (running, _) = await StartAsync(backend);
        await using var _1 = running;
        var board = StoreBackends.NewBoard();
        var me = running.Client();
        var player = (await me.SignInAsync(KeyA)).PlayerId;
        await me.RenameAsync("Olga");
        await me.ReportScoreAsync(board, 40);
        await me.SyncSaveAsync(Batch("install-home-0000001", 1, 300, 40, 1));
        var other = running.Client();
        await other.SignInAsync(KeyB);
        await other.ReportScoreAsync(board, 10);

        var deleted = await me.DeleteMyDataAsync();
        // One score, one token and the save: the other player's score on the same board is not
        // counted.
        Assert.Equal(new DeletedAnswer(1, 1, true), deleted);
        // The deletion ended the token this client still holds, so the call is unauthorized and
        // does not return an empty save.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusOf(() => me.LoadSaveAsync("install-home-0000001")));
        var rows = (await other.LoadScoresAsync(board, PageStart.Top, 10)).Rows!;
        Assert.DoesNotContain(rows, r => r.PlayerId == player || r.DisplayName == "Olga");
        Assert.Empty(await other.LoadPlayersAsync([player]));

        // The same install signing in again is a new player with nothing saved.
        var again = await me.SignInAsync(KeyA);
        Assert.NotEqual(player, again.PlayerId);
        Assert.Empty((await me.LoadSaveAsync("install-home-0000001")).Values);
    }

    [Fact]
    public async Task A_save_stops_growing_at_its_size_cap_and_keeps_what_it_had()
    {
        var (running, _) = await StartAsync(StoreBackends.Sqlite);
        await using var _1 = running;
        var me = running.Client();
        await me.SignInAsync(KeyA);
        // Stars of many levels, 400 a batch, until the save is full.
        HttpStatusCode? refused = null;
        // The next unused level number. It runs on across batches so that each one adds new keys
        // and the save really grows.
        int level = 1;
        // The bound of 19 batches ends the loop if the cap never takes effect; the status is then
        // still null and the assertion below fails.
        for (int batch = 1; batch < 20 && refused == null; batch++)
        {
            var values = new Dictionary<string, SaveValue>();
            for (int i = 0; i < CloudSaveRules.MaxKeys; i++) values["Pelorin.StarBlock." + level++] = new SaveValue(3, 1);
            var request = new SaveSyncRequest("install-home-0000001", batch, null, values);
            refused = await StatusOf(() => me.SyncSaveAsync(request));
        }
        Assert.Equal(HttpStatusCode.Conflict, refused);
        var kept = await me.LoadSaveAsync("install-home-0000001");
        // At least the first batch was kept, and at most everything before the refused one. With
        // 400 keys a batch and the third refused, level ends at 1201 and the upper end is 1201 -
        // 400 - 1 = 800.
        Assert.InRange(kept.Values.Count, CloudSaveRules.MaxKeys, level - CloudSaveRules.MaxKeys - 1);
        Assert.Equal(3, kept.Values["Pelorin.StarBlock.1"].Value);

        // A batch over the key limit is refused outright.
        var tooMany = Enumerable.Range(0, CloudSaveRules.MaxKeys + 1).ToDictionary(i => "Pelorin.StarBlock." + i, _ => new SaveValue(1, 1));
        // Sequence 99 is higher than any sent before, so the batch cannot pass for a repeat. The
        // status tells the two limits apart: bad request for too many keys, conflict for a full
        // save.
        Assert.Equal(HttpStatusCode.BadRequest, await StatusOf(() => me.SyncSaveAsync(new SaveSyncRequest("install-home-0000001", 99, null, tooMany))));
    }
}
