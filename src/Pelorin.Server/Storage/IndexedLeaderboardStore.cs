using System.Data.Common;
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;
using StackExchange.Redis;

namespace Pelorin.Server.Storage;

/// <summary>
/// Boards whose record is the SQL store and whose fast index is Redis. A report is committed to SQL before it is
/// answered, then put in the index; pages come from the index while it holds the whole board and from SQL when it
/// does not (Redis down, restarted empty, or a board being rebuilt). A board is rebuilt from SQL when the index
/// lacks it: at start (a board missing or of the wrong size), when a page or report finds it not ready, when Redis
/// answers as a new process (it may have lost its last writes), and when Redis answers again after a report could
/// not reach it.
/// One process rebuilds a board at a time (a lock in Redis); the others read SQL until it is ready.
/// </summary>
public sealed class IndexedLeaderboardStore : ILeaderboardStore, IAsyncDisposable
{
    const int RebuildBatch = 2000;
    static readonly TimeSpan RebuildHold = TimeSpan.FromSeconds(30);
    static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);
    // The index's calls and the record's are timed apart (backend redis, and sqlite or postgres); a rebuild is
    // timed as a whole (StoreCalls.Rebuilt), with the rows it copied.
    static readonly StoreTags RedisCalls = new("boards", "redis");

    readonly SqlLeaderboardStore _record;
    readonly RedisLeaderboardStore _index;
    readonly CancellationTokenSource _stop = new();
    readonly Lock _gate = new();
    readonly Dictionary<string, Task> _rebuilds = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> _lastTry = new(StringComparer.Ordinal);
    readonly HashSet<string> _missed = new(StringComparer.Ordinal);
    readonly Task _watch;
    readonly StoreTags _recordCalls;
    string? _runId;
    int _indexDown;

    /// <param name="recordBackend">The record's backend tag on its timed calls (<see cref="StoreCalls.Backend"/>).</param>
    public IndexedLeaderboardStore(SqlLeaderboardStore record, RedisLeaderboardStore index, string recordBackend)
    {
        _record = record;
        _index = index;
        _recordCalls = new("boards", recordBackend);
        _watch = Task.Run(WatchAsync);
    }

    public ILogger Log { get; set; } = NullLogger.Instance;

    public RedisLeaderboardStore Index => _index;

    /// <summary>Checks every board of the record against the index and rebuilds those it lacks, in the background.</summary>
    public Task StartAsync() => Task.Run(async () =>
    {
        try
        {
            foreach (var board in await StoreCalls.Time(_recordCalls, Now, _record.BoardIdsAsync(_stop.Token), "BoardIdsAsync").ConfigureAwait(false))
            {
                long players = await StoreCalls.Time(_recordCalls, Now, _record.CountAsync(board, _stop.Token), "CountAsync").ConfigureAwait(false);
                if (!await _index.HoldsAsync(board, players).ConfigureAwait(false)) Schedule(board, force: true);
            }
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            Log.LogWarning("boards: the start check of the Redis index did not finish ({Message}); boards are rebuilt as they are read", ex.Message);
        }
    });

    /// <summary>Rebuilds running or queued now (tests wait for them).</summary>
    public Task RebuildsAsync()
    {
        lock (_gate) return Task.WhenAll(_rebuilds.Values);
    }

    public async Task<ScoreReport> ReportScoreAsync(string boardId, string playerId, long score, DateTimeOffset at, CancellationToken cancel = default)
    {
        var recorded = await StoreCalls.Time(_recordCalls, Now, _record.RecordAsync(boardId, playerId, score, at, cancel), "RecordAsync").ConfigureAwait(false);
        long? above = null;
        try
        {
            above = await StoreCalls.Time(RedisCalls, Now, _index.ApplyAsync(boardId, playerId, recorded.Best, recorded.ReachedAt), "ApplyAsync").ConfigureAwait(false);
            IndexAnswered();
            if (above == null) Schedule(boardId);
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
            // The best is in SQL but maybe not in the index: nobody may trust the index's copy of the board (when
            // Redis answers again, this process rebuilds it).
            IndexFailed(ex);
            await MissedAsync(boardId).ConfigureAwait(false);
        }
        above ??= await StoreCalls.Time(_recordCalls, Now, _record.PlayersAboveAsync(boardId, recorded.Best, cancel), "PlayersAboveAsync").ConfigureAwait(false);
        return new ScoreReport(recorded.Best, recorded.Raised, above.Value + 1);
    }

    public async Task<bool> RemoveScoreAsync(string boardId, string playerId, CancellationToken cancel = default)
    {
        if (!await StoreCalls.Time(_recordCalls, Now, _record.RemoveScoreAsync(boardId, playerId, cancel), "RemoveScoreAsync").ConfigureAwait(false)) return false;
        try
        {
            await StoreCalls.Time(RedisCalls, Now, _index.RemoveAsync(boardId, playerId), "RemoveAsync").ConfigureAwait(false);
            IndexAnswered();
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
            IndexFailed(ex);
            await MissedAsync(boardId).ConfigureAwait(false);
        }
        return true;
    }

    public async Task<BoardPage> GetPageAsync(string boardId, string playerId, long? offset, int count, CancellationToken cancel = default) =>
        await FromIndexAsync(boardId, playerId, offset, count).ConfigureAwait(false)
        ?? await StoreCalls.Time(_recordCalls, Now, _record.GetPageAsync(boardId, playerId, offset, count, cancel), "GetPageAsync").ConfigureAwait(false);

    public async Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default) =>
        await FromIndexAsync(boardId, playerId, 0, 0).ConfigureAwait(false) is { } page
            ? page.Own
            : await StoreCalls.Time(_recordCalls, Now, _record.GetEntryAsync(boardId, playerId, cancel), "GetEntryAsync").ConfigureAwait(false);

    public async Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default)
    {
        if (count <= 0 || offset < 0) return [];
        return await FromIndexAsync(boardId, "", offset, count).ConfigureAwait(false) is { } page
            ? page.Rows
            : await StoreCalls.Time(_recordCalls, Now, _record.GetRangeAsync(boardId, offset, count, cancel), "GetRangeAsync").ConfigureAwait(false);
    }

    public async Task<long> CountAsync(string boardId, CancellationToken cancel = default) =>
        await FromIndexAsync(boardId, "", 0, 0).ConfigureAwait(false) is { } page
            ? page.Total
            : await StoreCalls.Time(_recordCalls, Now, _record.CountAsync(boardId, cancel), "CountAsync").ConfigureAwait(false);

    async Task<BoardPage?> FromIndexAsync(string boardId, string playerId, long? offset, int count)
    {
        try
        {
            var page = await StoreCalls.Time(RedisCalls, Now, _index.GetPageAsync(boardId, playerId, offset, count), "GetPageAsync").ConfigureAwait(false);
            IndexAnswered();
            if (page == null) Schedule(boardId);
            return page;
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
            IndexFailed(ex);
            return null;
        }
    }

    void Schedule(string boardId, bool force = false)
    {
        lock (_gate)
        {
            if (_stop.IsCancellationRequested || _rebuilds.ContainsKey(boardId)) return;
            long now = Environment.TickCount64;
            // A board another process is rebuilding is asked about again at most once a second.
            if (!force && _lastTry.TryGetValue(boardId, out var last) && now - last < RetryAfter.TotalMilliseconds) return;
            _lastTry[boardId] = now;
            _rebuilds[boardId] = Task.Run(() => RebuildAsync(boardId));
        }
    }

    static long Now => Stopwatch.GetTimestamp();

    async Task RebuildAsync(string boardId)
    {
        // Each pass is timed with the rows it copied; a pass that fails is recorded with what it had copied.
        long start = Now, players = 0;
        try
        {
            while (true)
            {
                start = Now;
                players = 0;
                var token = await _index.BeginRebuildAsync(boardId, RebuildHold).ConfigureAwait(false);
                if (token == null)
                {
                    StoreCalls.Rebuilt(start, 0, "held");
                    return;
                }
                string after = "";
                while (true)
                {
                    var rows = await StoreCalls.Time(_recordCalls, Now, _record.RowsByPlayerAsync(boardId, after, RebuildBatch, _stop.Token), "RowsByPlayerAsync").ConfigureAwait(false);
                    if (rows.Count == 0) break;
                    await _index.AddRowsAsync(boardId, rows, RebuildHold).ConfigureAwait(false);
                    players += rows.Count;
                    after = rows[^1].Player;
                }
                var end = await _index.FinishRebuildAsync(boardId, token).ConfigureAwait(false);
                StoreCalls.Rebuilt(start, players, end switch
                {
                    RedisLeaderboardStore.RebuildEnd.Ready => "ready",
                    RedisLeaderboardStore.RebuildEnd.Stale => "stale",
                    _ => "lost_lock",
                });
                if (end == RedisLeaderboardStore.RebuildEnd.Ready)
                    Log.LogInformation("boards: rebuilt board {Board} in Redis from SQL ({Players} players)", boardId, players);
                // A score removed while the rows were copied may be back in the copy: copy again.
                if (end != RedisLeaderboardStore.RebuildEnd.Stale) return;
            }
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            StoreCalls.Rebuilt(start, players, "failed");
            if (!_stop.IsCancellationRequested) Log.LogWarning("boards: rebuilding board {Board} in Redis failed ({Message}); it is read from SQL", boardId, ex.Message);
        }
        finally
        {
            lock (_gate) _rebuilds.Remove(boardId);
        }
    }

    // Once a second: a Redis that comes back as a new process may have lost its last writes (or everything), so
    // every board is read from SQL until rebuilt; the same process only needs the boards whose reports it missed.
    async Task WatchAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var runId = await _index.RunIdAsync().ConfigureAwait(false);
                bool restarted = _runId != null && runId != _runId;
                _runId = runId;
                List<string> boards;
                if (restarted) boards = [.. await _record.BoardIdsAsync(_stop.Token).ConfigureAwait(false)];
                else lock (_gate) boards = [.. _missed];
                if (boards.Count > 0)
                    Log.LogInformation("boards: Redis is back{Restarted}; rebuilding {Count} boards from SQL", restarted ? " as a new process" : "", boards.Count);
                foreach (var board in boards)
                {
                    await _index.ForgetAsync(board).ConfigureAwait(false);
                    lock (_gate) _missed.Remove(board);
                    Schedule(board, force: true);
                }
            }
            catch (Exception ex) when (IsStoreFailure(ex)) { }
            try { await Task.Delay(RetryAfter, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }

    async Task MissedAsync(string boardId)
    {
        lock (_gate) _missed.Add(boardId);
        try { await _index.ForgetAsync(boardId).ConfigureAwait(false); }
        catch (Exception ex) when (IsRedisFailure(ex)) { }
    }

    void IndexAnswered()
    {
        if (Interlocked.Exchange(ref _indexDown, 0) == 1) Log.LogInformation("boards: the Redis index answers again");
    }

    void IndexFailed(Exception ex)
    {
        if (Interlocked.Exchange(ref _indexDown, 1) == 0)
            Log.LogWarning("boards: the Redis index does not answer ({Message}); boards are read from SQL", ex.Message);
    }

    static bool IsRedisFailure(Exception ex) => ex is RedisException or TimeoutException or ObjectDisposedException;

    static bool IsStoreFailure(Exception ex) => IsRedisFailure(ex) || ex is DbException or OperationCanceledException or InvalidOperationException;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try { await Task.WhenAll(_watch, RebuildsAsync()).ConfigureAwait(false); }
        catch (Exception ex) when (IsStoreFailure(ex)) { }
        await _index.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
