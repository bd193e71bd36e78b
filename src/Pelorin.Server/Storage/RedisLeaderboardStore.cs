using System.Globalization;
using Pelorin.Services.Storage;
using StackExchange.Redis;

namespace Pelorin.Server.Storage;

/// <summary>
/// The fast index of the boards in Redis, shared by every server process; the SQL store holds the record
/// (<see cref="IndexedLeaderboardStore"/>). Each board is a sorted set whose score is the negated best (so ascending
/// order is best first) and whose member is "&lt;reach time, 16 hex&gt;:&lt;player&gt;" (so equal scores order by the
/// earlier reach, then the player id, as in the SQL store), a hash from player to member, and a "ready" key that
/// says the set holds the whole board. Writing a best is one Lua script that only ever moves a player up (so a
/// rebuild from SQL and live reports can land in any order and meet at the same board); a whole page (own row,
/// rows, ranks, board size) is another. A board whose ready key is missing (Redis restarted empty, or a rebuild is
/// under way) answers "not ready" and the caller reads SQL.
/// </summary>
public sealed class RedisLeaderboardStore : IAsyncDisposable
{
    // KEYS: set, hash, ready. ARGV: triples (player, member, negated best). Keeps, per player, the higher best (the
    // earlier reach on equal bests). Answers {ready, players above the last player's kept best}.
    const string ApplyScript = """
        local above = 0
        for i = 1, #ARGV, 3 do
          local player, member, negated = ARGV[i], ARGV[i + 1], ARGV[i + 2]
          local old = redis.call('HGET', KEYS[2], player)
          local kept = negated
          if old then
            local s = redis.call('ZSCORE', KEYS[1], old)
            if s and (tonumber(s) < tonumber(negated) or (tonumber(s) == tonumber(negated) and old <= member)) then
              kept = nil
              above = s
            else
              redis.call('ZREM', KEYS[1], old)
            end
          end
          if kept then
            redis.call('ZADD', KEYS[1], negated, member)
            redis.call('HSET', KEYS[2], player, member)
            above = negated
          end
        end
        return {redis.call('EXISTS', KEYS[3]), redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. above)}
        """;

    // KEYS: set, hash, ready. ARGV: player ('' for none), first position (-1: centred on the player), row count.
    // Answers {} when the board is not ready, else {board size, first position, {} or {best, players above,
    // position}, players above the first row, member, score, member, score...}. A centred page starts as
    // BoardRanks.CentredOffset says.
    const string PageScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return {} end
        local offset = tonumber(ARGV[2])
        local count = tonumber(ARGV[3])
        local own = {}
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if member then
          local s = redis.call('ZSCORE', KEYS[1], member)
          local position = redis.call('ZRANK', KEYS[1], member)
          own = {s, redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. s), position}
          if offset < 0 then offset = math.max(0, position - math.floor(count / 2)) end
        end
        if offset < 0 then offset = 0 end
        local out = {redis.call('ZCARD', KEYS[1]), offset, own, 0}
        if count > 0 then
          local rows = redis.call('ZRANGE', KEYS[1], offset, offset + count - 1, 'WITHSCORES')
          if #rows > 0 then
            out[4] = redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. rows[2])
            for i = 1, #rows, 2 do
              out[#out + 1] = rows[i]
              out[#out + 1] = rows[i + 1]
            end
          end
        end
        return out
        """;

    // KEYS: set, hash, rebuild lock, stale mark. ARGV: player. Answers 1 when the player had a row. A rebuild under
    // way may still add the row from a batch it read before the removal: the stale mark makes it start again.
    const string RemoveScript = """
        if redis.call('EXISTS', KEYS[3]) == 1 then redis.call('SET', KEYS[4], '1', 'PX', 120000) end
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return 0 end
        redis.call('ZREM', KEYS[1], member)
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    // KEYS: ready, rebuild lock, stale mark. ARGV: the rebuilder's token. Marks the board ready only if this rebuild
    // still holds the lock (else 0) and no score was removed while it ran (else -1: the lock is let go, build again).
    const string FinishScript = """
        if redis.call('GET', KEYS[2]) ~= ARGV[1] then return 0 end
        if redis.call('DEL', KEYS[3]) == 1 then
          redis.call('DEL', KEYS[2])
          return -1
        end
        redis.call('SET', KEYS[1], '1')
        redis.call('DEL', KEYS[2])
        return 1
        """;

    readonly ConnectionMultiplexer _redis;
    readonly string _prefix;

    RedisLeaderboardStore(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _prefix = prefix;
    }

    /// <summary>Connects (a Redis that is down at start is retried in the background; calls fail fast meanwhile);
    /// <paramref name="prefix"/> separates the keys of several deployments (or tests) in one Redis.</summary>
    public static async Task<RedisLeaderboardStore> ConnectAsync(string configuration, string prefix = "pelorin")
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        // While Redis is away, calls fail at once (and the caller reads SQL) instead of queueing for seconds.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        return new RedisLeaderboardStore(redis, prefix);
    }

    public ConnectionMultiplexer Connection => _redis;

    /// <summary>How long a request waits for the index before it reads SQL instead (a Redis that hangs rather than
    /// refuses, say); a call that answers later still lands, and the scripts make a late write harmless.</summary>
    public static readonly TimeSpan CallDeadline = TimeSpan.FromSeconds(1);

    /// <summary>The prefix of this deployment's keys.</summary>
    public string Prefix => _prefix;

    // The braces make a board's keys hash to one slot, so the scripts also run on a Redis cluster.
    RedisKey Set(string board) => _prefix + ":lb:{" + board + "}:z";
    RedisKey Members(string board) => _prefix + ":lb:{" + board + "}:m";
    RedisKey Ready(string board) => _prefix + ":lb:{" + board + "}:ready";
    RedisKey RebuildLock(string board) => _prefix + ":lb:{" + board + "}:rebuild";
    RedisKey Stale(string board) => _prefix + ":lb:{" + board + "}:stale";

    static string Member(string playerId, long reachedAt) =>
        reachedAt.ToString("x16", CultureInfo.InvariantCulture) + ":" + playerId;

    static string PlayerOf(string member) => member[17..];

    static string Negated(long best) => (-best).ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts a best (from the SQL record) into the index; answers the players above it, or null when the
    /// board is not ready (its rank must come from SQL).</summary>
    public async Task<long?> ApplyAsync(string boardId, string playerId, long best, long reachedAt)
    {
        var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(ApplyScript,
            [Set(boardId), Members(boardId), Ready(boardId)], [playerId, Member(playerId, reachedAt), Negated(best)]).WaitAsync(CallDeadline).ConfigureAwait(false))!;
        return (long)result[0] == 1 ? (long)result[1] : null;
    }

    /// <summary>Takes a player off the index of a board (after the record); false when the index had no row.</summary>
    public async Task<bool> RemoveAsync(string boardId, string playerId) =>
        (long)(await _redis.GetDatabase().ScriptEvaluateAsync(RemoveScript, [Set(boardId), Members(boardId), RebuildLock(boardId), Stale(boardId)], [playerId]).WaitAsync(CallDeadline).ConfigureAwait(false)) == 1;

    /// <summary>A page, or null when the board is not ready.</summary>
    public async Task<BoardPage?> GetPageAsync(string boardId, string playerId, long? offset, int count)
    {
        var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(PageScript,
            [Set(boardId), Members(boardId), Ready(boardId)], [playerId, offset is { } o ? Math.Max(0, o) : -1, Math.Max(0, count)])
            .WaitAsync(CallDeadline).ConfigureAwait(false))!;
        if (result.Length == 0) return null;
        long first = (long)result[1];
        var own = (RedisResult[])result[2]!;
        var raw = new List<(string, long)>((result.Length - 4) / 2);
        for (int i = 4; i + 1 < result.Length; i += 2) raw.Add((PlayerOf((string)result[i]!), -(long)result[i + 1]));
        return new BoardPage(
            own.Length == 0 ? null : new ScoreEntry(playerId, -(long)own[0], (long)own[1] + 1, (long)own[2]),
            BoardRanks.Rows(raw, first, (long)result[3]), first, (long)result[0]);
    }

    /// <summary>Answers when Redis does (a health probe; the boards themselves fall back to SQL without it).</summary>
    public async Task PingAsync(CancellationToken cancel) => await _redis.GetDatabase().PingAsync().WaitAsync(cancel).ConfigureAwait(false);

    /// <summary>Whether the board is ready (its pages come from here).</summary>
    public Task<bool> IsReadyAsync(string boardId) => _redis.GetDatabase().KeyExistsAsync(Ready(boardId));

    /// <summary>Whether the board is ready and holds <paramref name="players"/> players.</summary>
    public async Task<bool> HoldsAsync(string boardId, long players)
    {
        var db = _redis.GetDatabase();
        var ready = db.KeyExistsAsync(Ready(boardId));
        var size = db.SortedSetLengthAsync(Set(boardId));
        return await ready.ConfigureAwait(false) && await size.ConfigureAwait(false) == players;
    }

    /// <summary>Takes the board's rebuild (one process at a time across the deployment), marks it not ready and
    /// empties it; null when another process is rebuilding it.</summary>
    public async Task<string?> BeginRebuildAsync(string boardId, TimeSpan hold)
    {
        var token = Guid.NewGuid().ToString("N");
        var db = _redis.GetDatabase();
        if (!await db.StringSetAsync(RebuildLock(boardId), token, hold, When.NotExists).ConfigureAwait(false)) return null;
        await db.KeyDeleteAsync(Ready(boardId)).ConfigureAwait(false);
        // UNLINK frees a large set off Redis's main thread.
        await db.ExecuteAsync("UNLINK", Set(boardId), Members(boardId)).ConfigureAwait(false);
        return token;
    }

    /// <summary>Adds rows read from SQL during a rebuild and keeps the rebuild's lock for another <paramref name="hold"/>.</summary>
    public async Task AddRowsAsync(string boardId, IReadOnlyList<(string Player, long Score, long ReachedAt)> rows, TimeSpan hold)
    {
        var args = new RedisValue[rows.Count * 3];
        for (int i = 0; i < rows.Count; i++)
        {
            args[3 * i] = rows[i].Player;
            args[3 * i + 1] = Member(rows[i].Player, rows[i].ReachedAt);
            args[3 * i + 2] = Negated(rows[i].Score);
        }
        var db = _redis.GetDatabase();
        await db.ScriptEvaluateAsync(ApplyScript, [Set(boardId), Members(boardId), Ready(boardId)], args).ConfigureAwait(false);
        await db.KeyExpireAsync(RebuildLock(boardId), hold).ConfigureAwait(false);
    }

    /// <summary>How a rebuild ended.</summary>
    public enum RebuildEnd { Ready, LostLock, Stale }

    /// <summary>Marks a rebuilt board ready, unless the rebuild lost its lock (it took too long) or a score was
    /// removed while it ran (then it must run again).</summary>
    public async Task<RebuildEnd> FinishRebuildAsync(string boardId, string token) =>
        (long)(await _redis.GetDatabase().ScriptEvaluateAsync(FinishScript, [Ready(boardId), RebuildLock(boardId), Stale(boardId)], [token]).ConfigureAwait(false)) switch
        {
            1 => RebuildEnd.Ready,
            -1 => RebuildEnd.Stale,
            _ => RebuildEnd.LostLock,
        };

    /// <summary>Marks a board not ready, so every process reads it from SQL until it is rebuilt.</summary>
    public Task ForgetAsync(string boardId) => _redis.GetDatabase().KeyDeleteAsync(Ready(boardId));

    /// <summary>The id of the running Redis process: a new one means Redis restarted and may have lost writes.</summary>
    public async Task<string?> RunIdAsync()
    {
        // Through a script: INFO is an admin command for a client, not inside a script.
        var info = (string?)await _redis.GetDatabase().ScriptEvaluateAsync("return redis.call('INFO', 'server')").ConfigureAwait(false) ?? "";
        foreach (var line in info.Split('\n'))
            if (line.StartsWith("run_id:", StringComparison.Ordinal)) return line[7..].Trim();
        return null;
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);
}
