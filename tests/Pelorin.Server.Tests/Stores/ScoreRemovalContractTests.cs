using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Stores;

/// <summary>Taking a score off a board (moderation) on every backend: the player leaves every view of the board and
/// the players below move up, as if the player had never reported; a report afterwards starts afresh.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class ScoreRemovalContractTests(LocalServers servers) : IAsyncLifetime
{
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-removal-");
    ServiceStores? _stores;

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task A_removed_score_leaves_the_board_and_the_players_below_move_up(string backend)
    {
        _stores = await StoreBackends.OpenAsync(servers, backend, _dir.FullName);
        var boards = _stores.Leaderboards;
        var board = StoreBackends.NewBoard();
        // Scores 50 (the cheat), 9, 9, 4.
        await boards.ReportScoreAsync(board, "cheat", 50, T0);
        await boards.ReportScoreAsync(board, "p-a", 9, T0.AddSeconds(1));
        await boards.ReportScoreAsync(board, "p-b", 9, T0.AddSeconds(2));
        await boards.ReportScoreAsync(board, "p-c", 4, T0.AddSeconds(3));

        Assert.True(await boards.RemoveScoreAsync(board, "cheat"));
        Assert.False(await boards.RemoveScoreAsync(board, "cheat"));
        Assert.False(await boards.RemoveScoreAsync(board, "p-nobody"));
        Assert.Equal(3, await boards.CountAsync(board));
        Assert.Null(await boards.GetEntryAsync(board, "cheat"));
        Assert.Equal(new ScoreEntry("p-a", 9, 1, 0), await boards.GetEntryAsync(board, "p-a"));
        Assert.Equal(new ScoreEntry("p-c", 4, 3, 2), await boards.GetEntryAsync(board, "p-c"));
        var page = await boards.GetPageAsync(board, "cheat", 0, 10);
        Assert.Null(page.Own);
        Assert.Equal(["p-a", "p-b", "p-c"], page.Rows.Select(r => r.PlayerId));
        Assert.Equal([1L, 1L, 3L], page.Rows.Select(r => r.Rank));

        // A report after the removal is a first report: a lower score than the removed one is kept.
        Assert.Equal(new ScoreReport(2, true, 4), await boards.ReportScoreAsync(board, "cheat", 2, T0.AddSeconds(4)));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_stores != null) await _stores.DisposeAsync();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
