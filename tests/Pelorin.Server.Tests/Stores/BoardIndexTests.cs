using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Storage;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;
using StackExchange.Redis;

namespace Pelorin.Server.Tests.Stores;

/// <summary>Boards recorded in SQL and indexed in a Redis of the test's own, which the test kills and starts again
/// while players report through the real server.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class BoardIndexTests(LocalServers servers)
{
    const string Board = "daily-index";

    static Task<RunningServer> StartServer(string redis, string? dataDir = null)
    {
        var dir = dataDir != null ? new DirectoryInfo(dataDir) : Directory.CreateTempSubdirectory("pelorin-server-");
        return RunningServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = dir.FullName, Redis = redis,
            RequestsPerAddressPerMinute = int.MaxValue, RequestsPerTokenPerMinute = int.MaxValue,
        }, dir, s => s.AddSingleton(new BoardSettings { Other = [new BoardRule { Id = Board }] }));
    }

    static IndexedLeaderboardStore Boards(RunningServer server) =>
        (IndexedLeaderboardStore)server.Server.Services.GetRequiredService<ServiceStores>().Leaderboards;

    // Whether the index is ready with that many players; false while the server's connection is not back yet.
    static async Task<bool> Holds(IndexedLeaderboardStore boards, long players)
    {
        try { return await boards.Index.HoldsAsync(Board, players); }
        catch (RedisConnectionException) { return false; }
    }

    [SkippableFact]
    public async Task Kill_9_of_redis_loses_no_acknowledged_best_and_the_board_comes_back_from_sql()
    {
        var (redis, reason) = servers.StartRestartableRedis();
        Skip.If(redis == null, "Redis is not available: " + reason);
        await using var server = await StartServer(redis!.Configuration);

        // Each player reports a rising score and reads its own page; an answered report is an acknowledged best.
        const int Players = 12;
        var clients = new GamesApiClient[Players];
        var acked = new long[Players];
        var failures = new ConcurrentQueue<string>();
        for (int i = 0; i < Players; i++)
        {
            clients[i] = server.Client();
            await clients[i].SignInAsync("index-player-install-" + i);
        }
        using var stop = new CancellationTokenSource();
        var players = Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
        {
            for (long score = 1; !stop.IsCancellationRequested; score++)
            {
                try
                {
                    var answer = await clients[i].ReportScoreAsync(Board, score);
                    Volatile.Write(ref acked[i], answer.Best);
                    var page = await clients[i].LoadScoresAsync(Board, PageStart.PlayerCentred, 10);
                    if (page.Player == null || page.Player.Score < answer.Best) failures.Enqueue($"player {i}: page showed {page.Player?.Score} after best {answer.Best}");
                }
                catch (GamesApiException ex) { failures.Enqueue($"player {i}: {ex.Message}"); }
            }
        })).ToArray();

        await Task.Delay(800);
        long beforeKill = acked.Sum();
        redis.Kill();
        await Task.Delay(1500);
        long whileDown = acked.Sum();
        // Started again empty (no persistence), on the same port: the server reconnects and rebuilds the board.
        redis.Start();
        await Task.Delay(800);
        await stop.CancelAsync();
        await Task.WhenAll(players);

        Assert.Empty(failures);
        Assert.True(whileDown > beforeKill, "reports were acknowledged from SQL while Redis was down");
        await StoreBackends.SettleAsync(server.Server.Services.GetRequiredService<ServiceStores>(), Board);
        await using var direct = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        Assert.Equal(Players, await direct.GetDatabase().SortedSetLengthAsync("pelorin:lb:{" + Board + "}:z"));
        for (int i = 0; i < Players; i++)
        {
            var page = await clients[i].LoadScoresAsync(Board, PageStart.PlayerCentred, 10);
            Assert.Equal(acked[i], page.Player?.Score);
        }
    }

    [SkippableFact]
    public async Task A_redis_that_comes_back_missing_writes_is_rebuilt_at_reconnect_and_at_start()
    {
        var (redis, reason) = servers.StartRestartableRedis(appendOnly: true);
        Skip.If(redis == null, "Redis is not available: " + reason);
        await using var server = await StartServer(redis!.Configuration);
        var boards = Boards(server);
        var stores = server.Server.Services.GetRequiredService<ServiceStores>();
        await StoreBackends.SettleAsync(stores, Board);
        var at = DateTimeOffset.UnixEpoch.AddDays(20_000);
        for (int i = 0; i < 30; i++) await boards.ReportScoreAsync(Board, "p" + i, 100 + i, at.AddSeconds(i));

        await using var direct = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var db = direct.GetDatabase();
        RedisKey set = "pelorin:lb:{" + Board + "}:z", members = "pelorin:lb:{" + Board + "}:m";
        async Task LoseTopPlayer()
        {
            var member = (string)(await db.HashGetAsync(members, "p29"))!;
            await db.SortedSetRemoveAsync(set, member);
            await db.HashDeleteAsync(members, "p29");
        }

        // Writes the append-only log never got: the restarted Redis still says the board is ready, but it is a new
        // process, so the server reads the board from SQL until it has rebuilt it.
        await LoseTopPlayer();
        redis.Kill();
        redis.Start();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((await boards.GetEntryAsync(Board, "p29"))?.Position != 0 || !await Holds(boards, 30))
        {
            Assert.True(DateTime.UtcNow < deadline, "the board was not rebuilt after Redis restarted");
            await Task.Delay(50);
        }

        // A server starting (on the same SQL record) against an index that lacks a player rebuilds the board.
        await LoseTopPlayer();
        await using var second = await StartServer(redis.Configuration, server.DataDir);
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await Holds(boards, 30))
        {
            Assert.True(DateTime.UtcNow < deadline, "a starting server did not rebuild the short board");
            await Task.Delay(50);
        }
        Assert.Equal(new ScoreEntry("p29", 129, 1, 0), await Boards(second).GetEntryAsync(Board, "p29"));
    }

    [SkippableFact]
    public async Task A_score_removed_while_a_rebuild_copies_the_board_does_not_come_back_with_the_copy()
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-index-");
        try
        {
            await using var stores = await StoreBackends.OpenAsync(servers, StoreBackends.Redis, dir.FullName);
            var boards = (IndexedLeaderboardStore)stores.Leaderboards;
            var board = StoreBackends.NewBoard();
            await StoreBackends.SettleAsync(stores, board);
            var at = DateTimeOffset.UnixEpoch.AddDays(20_000);
            await boards.ReportScoreAsync(board, "cheat", 900, at);
            await boards.ReportScoreAsync(board, "honest", 40, at);

            // A rebuild has read its batch (with the cheat's row) from SQL when the removal lands, and adds it after.
            var token = await boards.Index.BeginRebuildAsync(board, TimeSpan.FromSeconds(30));
            Assert.NotNull(token);
            Assert.True(await boards.RemoveScoreAsync(board, "cheat"));
            await boards.Index.AddRowsAsync(board, [("cheat", 900, at.ToUnixTimeMilliseconds()), ("honest", 40, at.ToUnixTimeMilliseconds())], TimeSpan.FromSeconds(30));
            Assert.Equal(RedisLeaderboardStore.RebuildEnd.Stale, await boards.Index.FinishRebuildAsync(board, token!));

            // The board is not ready (pages come from SQL), and the next rebuild copies it without the cheat.
            Assert.Null(await boards.GetEntryAsync(board, "cheat"));
            await StoreBackends.SettleAsync(stores, board);
            Assert.True(await boards.Index.HoldsAsync(board, 1));
            Assert.Equal(new ScoreEntry("honest", 40, 1, 0), await boards.GetEntryAsync(board, "honest"));
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
