using System.Globalization;
using Pelorin.Services.Storage;
using StackExchange.Redis;

namespace Pelorin.Server.Storage;

/// <summary>
/// Leaderboards as Redis sorted sets, shared by every server process. Each board is a sorted set whose score is
/// the negated best (so ascending order is best first) and whose member is "&lt;reach time, 16 hex&gt;:&lt;player&gt;"
/// (so equal scores order by the earlier reach, then the player id, as in the SQL store), plus a hash from player
/// to member. A report is one Lua script and a whole page (own row, rows, ranks, board size) is another: atomic,
/// one round trip each, the same answers under any load.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore, IAsyncDisposable
{
    // KEYS: set, hash. ARGV: player, score, new member. Answers {raised, best, players above the best}.
    const string ReportScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local score = tonumber(ARGV[2])
        if old then
          local s = redis.call('ZSCORE', KEYS[1], old)
          local best = -tonumber(s)
          if score <= best then return {0, best, redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. s)} end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], -score, ARGV[3])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        return {1, score, redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. -score)}
        """;

    // KEYS: set, hash. ARGV: player ('' for none), first position (-1: centred on the player), row count.
    // Answers {board size, first position, {} or {best, players above, position}, players above the first row,
    // member, score, member, score...}: everything a page shows in one round trip. A centred page starts as
    // BoardRanks.CentredOffset says.
    const string PageScript = """
        local offset = tonumber(ARGV[2])
        local count = tonumber(ARGV[3])
        local own = {}
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if member then
          local s = redis.call('ZSCORE', KEYS[1], member)
          local position = redis.call('ZRANK', KEYS[1], member)
          own = {-tonumber(s), redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. s), position}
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
              out[#out + 1] = -tonumber(rows[i + 1])
            end
          end
        end
        return out
        """;

    // KEYS: set, hash. ARGV: player. Answers 1 when the player had a row.
    const string RemoveScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return 0 end
        redis.call('ZREM', KEYS[1], member)
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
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
        return new ScoreReport((long)result[1], (long)result[0] == 1, (long)result[2] + 1);
    }

    public async Task<bool> RemoveScoreAsync(string boardId, string playerId, CancellationToken cancel = default) =>
        (long)(await _redis.GetDatabase().ScriptEvaluateAsync(RemoveScript, [Set(boardId), Members(boardId)], [playerId]).ConfigureAwait(false)) == 1;

    public async Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default) =>
        (await GetPageAsync(boardId, playerId, 0, 0, cancel).ConfigureAwait(false)).Own;

    public async Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default) =>
        count <= 0 || offset < 0 ? [] : (await GetPageAsync(boardId, "", offset, count, cancel).ConfigureAwait(false)).Rows;

    public async Task<long> CountAsync(string boardId, CancellationToken cancel = default) =>
        await _redis.GetDatabase().SortedSetLengthAsync(Set(boardId)).ConfigureAwait(false);

    public async Task<BoardPage> GetPageAsync(string boardId, string playerId, long? offset, int count, CancellationToken cancel = default)
    {
        var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(PageScript,
            [Set(boardId), Members(boardId)], [playerId, offset is { } o ? Math.Max(0, o) : -1, Math.Max(0, count)]).ConfigureAwait(false))!;
        long first = (long)result[1];
        var own = (RedisResult[])result[2]!;
        var raw = new List<(string, long)>((result.Length - 4) / 2);
        for (int i = 4; i + 1 < result.Length; i += 2) raw.Add((PlayerOf((string)result[i]!), (long)result[i + 1]));
        return new BoardPage(
            own.Length == 0 ? null : new ScoreEntry(playerId, (long)own[0], (long)own[1] + 1, (long)own[2]),
            BoardRanks.Rows(raw, first, (long)result[3]), first, (long)result[0]);
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);
}
