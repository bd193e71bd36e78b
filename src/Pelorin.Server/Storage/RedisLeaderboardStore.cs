using System.Globalization;
using Pelorin.Services.Storage;
using StackExchange.Redis;

namespace Pelorin.Server.Storage;

/// <summary>
/// Leaderboards as Redis sorted sets, shared by every server process. Each board is a sorted set whose score is
/// the negated best (so ascending order is best first) and whose member is "&lt;reach time, 16 hex&gt;:&lt;player&gt;"
/// (so equal scores order by the earlier reach, then the player id, as in the SQL store), plus a hash from player
/// to member. Every operation is one Lua script: atomic, one round trip, the same answers under any load.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore, IAsyncDisposable
{
    // KEYS: set, hash. ARGV: player, score, new member. Answers {raised, best}.
    const string ReportScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local score = tonumber(ARGV[2])
        if old then
          local best = -tonumber(redis.call('ZSCORE', KEYS[1], old))
          if score <= best then return {0, best} end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], -score, ARGV[3])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        return {1, score}
        """;

    // KEYS: set, hash. ARGV: player. Answers {} or {best, players above, position}.
    const string EntryScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return {} end
        local s = redis.call('ZSCORE', KEYS[1], member)
        return {-tonumber(s), redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. s), redis.call('ZRANK', KEYS[1], member)}
        """;

    // KEYS: set. ARGV: first, last position. Answers {players above the first row, member, score, member, score...}.
    const string RangeScript = """
        local rows = redis.call('ZRANGE', KEYS[1], ARGV[1], ARGV[2], 'WITHSCORES')
        if #rows == 0 then return {0} end
        local out = {redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. rows[2])}
        for i = 1, #rows, 2 do
          out[#out + 1] = rows[i]
          out[#out + 1] = -tonumber(rows[i + 1])
        end
        return out
        """;

    readonly ConnectionMultiplexer _redis;
    readonly string _prefix;

    RedisLeaderboardStore(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _prefix = prefix;
    }

    /// <summary>Connects; <paramref name="prefix"/> separates the keys of several deployments (or tests) in one Redis.</summary>
    public static async Task<RedisLeaderboardStore> ConnectAsync(string configuration, string prefix = "pelorin")
    {
        var redis = await ConnectionMultiplexer.ConnectAsync(configuration).ConfigureAwait(false);
        return new RedisLeaderboardStore(redis, prefix);
    }

    // The braces make both keys of a board hash to one slot, so the scripts also run on a Redis cluster.
    RedisKey Set(string board) => _prefix + ":lb:{" + board + "}:z";
    RedisKey Members(string board) => _prefix + ":lb:{" + board + "}:m";

    static string Member(string playerId, DateTimeOffset at) =>
        at.ToUnixTimeMilliseconds().ToString("x16", CultureInfo.InvariantCulture) + ":" + playerId;

    static string PlayerOf(string member) => member[17..];

    public async Task<ScoreReport> ReportScoreAsync(string boardId, string playerId, long score, DateTimeOffset at, CancellationToken cancel = default)
    {
        var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(ReportScript,
            [Set(boardId), Members(boardId)], [playerId, score, Member(playerId, at)]).ConfigureAwait(false))!;
        return new ScoreReport((long)result[1], (long)result[0] == 1);
    }

    public async Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default)
    {
        var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(EntryScript,
            [Set(boardId), Members(boardId)], [playerId]).ConfigureAwait(false))!;
        if (result.Length == 0) return null;
        long above = (long)result[1];
        return new ScoreEntry(playerId, (long)result[0], above + 1, (long)result[2]);
    }

    public async Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default)
    {
        var rows = new List<ScoreEntry>(Math.Max(0, count));
        if (count <= 0 || offset < 0) return rows;
        var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(RangeScript,
            [Set(boardId)], [offset, offset + count - 1]).ConfigureAwait(false))!;
        long rank = (long)result[0] + 1;
        for (int i = 1, n = 0; i + 1 < result.Length; i += 2, n++)
        {
            long score = (long)result[i + 1];
            if (n > 0 && score != rows[n - 1].Score) rank = offset + n + 1;
            rows.Add(new ScoreEntry(PlayerOf((string)result[i]!), score, rank, offset + n));
        }
        return rows;
    }

    public async Task<long> CountAsync(string boardId, CancellationToken cancel = default) =>
        await _redis.GetDatabase().SortedSetLengthAsync(Set(boardId)).ConfigureAwait(false);

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);
}
