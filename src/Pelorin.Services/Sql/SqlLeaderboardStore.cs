using System.Data.Common;
using System.Globalization;
using System.Text;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>
/// Leaderboards in SQL: the rows in <c>scores</c>, ordered by one index (score descending, earlier reach, player id),
/// and beside them <c>score_counts</c>, how many players of a board have a score in each bucket of a tree over the
/// score's bits (<see cref="Levels"/> levels of <see cref="DigitBits"/> bits: level L's bucket of a score is
/// score &gt;&gt; (4·L)). The players above a score are the sum, per level, of the few buckets beside the score's
/// own bucket that are higher, so a rank reads at most 15 count rows a level however large the board is, and a
/// report changes at most two rows a level, in the same transaction as the best. A centred page is read from the
/// player's own row outwards along the index; a page at a given position finds its score by going down the tree.
/// Only the players tied on one score are counted row by row (the position inside a tie).
/// A page is read on one connection in at most three statements (the player's own row; for a centred page one
/// statement with the rows on both sides, and the rank of the first row when it is above the player's tie; for a
/// page at a position one statement going down the tree and one for the rows), so on PostgreSQL it costs a bounded
/// number of round trips.
/// </summary>
public sealed class SqlLeaderboardStore(SqlDatabase db) : ILeaderboardStore
{
    public const int DigitBits = 4, Levels = 14;
    const int TopLevel = Levels - 1;
    const long DigitMask = (1 << DigitBits) - 1;

    /// <summary>The count tree's table, and its filling from <c>scores</c> when a database made before it has rows.</summary>
    public static IEnumerable<string> SchemaStatements()
    {
        yield return """
            CREATE TABLE IF NOT EXISTS score_counts (
                board_id TEXT NOT NULL,
                level INTEGER NOT NULL,
                bucket BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (board_id, level, bucket))
            """;
        yield return $"""
            WITH RECURSIVE levels(level) AS (SELECT 0 UNION ALL SELECT level + 1 FROM levels WHERE level < {TopLevel})
            INSERT INTO score_counts (board_id, level, bucket, players)
            SELECT s.board_id, l.level, s.score >> ({DigitBits} * l.level), COUNT(*) FROM scores s, levels l
            WHERE NOT EXISTS (SELECT 1 FROM score_counts)
            GROUP BY s.board_id, l.level, s.score >> ({DigitBits} * l.level)
            """;
    }

    const string Find = "SELECT score, reached_at FROM scores WHERE board_id = @board AND player_id = @player";

    const string Insert = """
        INSERT INTO scores (board_id, player_id, score, reached_at) VALUES (@board, @player, @score, @at)
        ON CONFLICT (board_id, player_id) DO NOTHING
        """;

    const string Raise = "UPDATE scores SET score = @score, reached_at = @at WHERE board_id = @board AND player_id = @player";

    static readonly string Total = $"SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE board_id = @board AND level = {TopLevel}";

    // Players tied on @score who are placed before (@at, @player).
    const string TiesBefore = """
        SELECT COUNT(*) FROM scores WHERE board_id = @board AND score = @score AND (reached_at, player_id) < (@at, @player)
        """;

    const string Top = "SELECT player_id, score FROM scores WHERE board_id = @board ORDER BY score DESC, reached_at, player_id LIMIT @count";

    // A centred page's candidate rows, each part in order from the player outwards: 0 the players tied before the
    // player, 1 the players above the tie, 2 the player and the tied players after, 3 the players below. Each part
    // is (condition, order, row limit).
    static readonly (string Where, string Order, string Limit)[] AroundParts =
    [
        ("score = @score AND (reached_at, player_id) < (@at, @player)", "reached_at DESC, player_id DESC", "@before"),
        ("score > @score", "score, reached_at DESC, player_id DESC", "@above"),
        ("score = @score AND (reached_at, player_id) >= (@at, @player)", "reached_at, player_id", "@count"),
        ("score < @score", "score DESC, reached_at, player_id", "@count"),
    ];

    static readonly string[] AroundPart = AroundParts
        .Select(p => $"SELECT player_id, score FROM scores WHERE board_id = @board AND {p.Where} ORDER BY {p.Order} LIMIT {p.Limit}").ToArray();

    // The four parts in one statement, numbered (part, n) so they come back in order.
    static readonly string Around = string.Join(" UNION ALL ", AroundParts.Select((p, i) =>
        $"SELECT {i}, ROW_NUMBER() OVER (ORDER BY {p.Order}), player_id, score FROM (SELECT player_id, score, reached_at FROM scores " +
        $"WHERE board_id = @board AND {p.Where} ORDER BY {p.Order} LIMIT {p.Limit}) p{i}")) + " ORDER BY 1, 2";

    // The rows from a position, the tree walked down before (@score and @skip): the tie's rows from @skip on, then
    // the rows below, in board order (part, n).
    const string From = """
        SELECT 0, ROW_NUMBER() OVER (ORDER BY reached_at, player_id), player_id, score FROM (SELECT player_id, score, reached_at FROM scores
            WHERE board_id = @board AND score = @score ORDER BY reached_at, player_id LIMIT @count OFFSET @skip) p0
        UNION ALL
        SELECT 1, ROW_NUMBER() OVER (ORDER BY score DESC, reached_at, player_id), player_id, score FROM (SELECT player_id, score, reached_at FROM scores
            WHERE board_id = @board AND score < @score ORDER BY score DESC, reached_at, player_id LIMIT @count) p1
        ORDER BY 1, 2
        """;

    // The score at 0-based @position and how far into its tie the position falls, in one statement: per level from
    // the top, the highest bucket (among the parent's children) whose players and those of the higher buckets
    // beside it pass what is left of the position. No row when the board is shorter.
    static readonly string ScoreAt = BuildScoreAt();

    static string BuildScoreAt()
    {
        static string Children(string alias, int level, string parent) =>
            $"{alias}.board_id = @board AND {alias}.level = {level.ToString(CultureInfo.InvariantCulture)}" +
            (parent == "" ? "" : $" AND {alias}.bucket >= ({parent} << {DigitBits}) AND {alias}.bucket <= (({parent} << {DigitBits}) | {DigitMask})");
        var sql = new StringBuilder("WITH l").Append(Levels).Append(" AS (SELECT 0 AS b, @position AS lft)");
        for (int level = TopLevel; level >= 0; level--)
        {
            string parent = level == TopLevel ? "" : "p.b";
            string upper = level == TopLevel ? "" : $" AND d.bucket <= (({parent} << {DigitBits}) | {DigitMask})";
            sql.Append(", l").Append(level).Append(" AS (SELECT c.bucket AS b, p.lft - (SELECT COALESCE(SUM(d.players), 0) FROM score_counts d WHERE ")
               .Append(Children("d", level, "")).Append(" AND d.bucket > c.bucket").Append(upper).Append(") AS lft FROM l").Append(level + 1)
               .Append(" p JOIN score_counts c ON ").Append(Children("c", level, parent)).Append(" AND c.players > 0 WHERE (SELECT COALESCE(SUM(d.players), 0) FROM score_counts d WHERE ")
               .Append(Children("d", level, "")).Append(" AND d.bucket >= c.bucket").Append(upper).Append(") > p.lft ORDER BY c.bucket DESC LIMIT 1)");
        }
        return sql.Append(" SELECT b, lft FROM l0").ToString();
    }

    // Per level, the buckets beside the score's own (same parent) that are higher; the top level has no parent.
    static readonly string Above = BuildAbove();

    // Multi-row upserts of count changes, by row count (at most two rows a level).
    static readonly string[] CountChanges = Enumerable.Range(0, 2 * Levels + 1).Select(BuildCountChange).ToArray();

    // A player's row in one statement: the score, the reach time, the players above (the count tree, its bounds
    // worked out from the row's score), the players tied before it, and the board's size.
    static readonly string OwnRow = BuildOwnRow();

    /// <summary>SQL for the players of board <paramref name="board"/> above the score <paramref name="score"/> (SQL
    /// expressions), from the count tree.</summary>
    static string AboveOf(string score, string board)
    {
        var sql = new StringBuilder();
        for (int level = 0; level < Levels; level++)
        {
            if (level > 0) sql.Append(" + ");
            var shift = (DigitBits * level).ToString(CultureInfo.InvariantCulture);
            sql.Append("(SELECT COALESCE(SUM(c.players), 0) FROM score_counts c WHERE c.board_id = ").Append(board).Append(" AND c.level = ")
               .Append(level.ToString(CultureInfo.InvariantCulture)).Append(" AND c.bucket > (").Append(score).Append(" >> ").Append(shift).Append(')');
            if (level < TopLevel) sql.Append(" AND c.bucket <= ((").Append(score).Append(" >> ").Append(shift).Append(") | ").Append(DigitMask.ToString(CultureInfo.InvariantCulture)).Append(')');
            sql.Append(')');
        }
        return sql.ToString();
    }

    static string BuildOwnRow()
    {
        var sql = new StringBuilder("SELECT me.score, me.reached_at, ").Append(AboveOf("me.score", "me.board_id"));
        sql.Append(", (SELECT COUNT(*) FROM scores t WHERE t.board_id = me.board_id AND t.score = me.score AND (t.reached_at, t.player_id) < (me.reached_at, me.player_id))");
        sql.Append(", (SELECT COALESCE(SUM(c.players), 0) FROM score_counts c WHERE c.board_id = me.board_id AND c.level = ").Append(TopLevel.ToString(CultureInfo.InvariantCulture)).Append(')');
        return sql.Append(" FROM scores me WHERE me.board_id = @board AND me.player_id = @player").ToString();
    }

    static string BuildAbove()
    {
        var sql = new StringBuilder("SELECT ");
        for (int level = 0; level < Levels; level++)
        {
            if (level > 0) sql.Append(" + ");
            var l = level.ToString(CultureInfo.InvariantCulture);
            sql.Append("(SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE board_id = @board AND level = ").Append(l)
               .Append(" AND bucket > @b").Append(l);
            if (level < TopLevel) sql.Append(" AND bucket <= @e").Append(l);
            sql.Append(')');
        }
        return sql.ToString();
    }

    static string BuildCountChange(int rows)
    {
        if (rows == 0) return "";
        var sql = new StringBuilder("INSERT INTO score_counts (board_id, level, bucket, players) VALUES ");
        for (int i = 0; i < rows; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            if (i > 0) sql.Append(", ");
            sql.Append("(@board, @l").Append(n).Append(", @k").Append(n).Append(", @d").Append(n).Append(')');
        }
        return sql.Append(" ON CONFLICT (board_id, level, bucket) DO UPDATE SET players = score_counts.players + excluded.players").ToString();
    }

    static long BucketOf(long score, int level) => score >> (DigitBits * level);

    public async Task<ScoreReport> ReportScoreAsync(string boardId, string playerId, long score, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        var recorded = await RecordAsync(connection, boardId, playerId, score, at.ToUnixTimeMilliseconds(), cancel).ConfigureAwait(false);
        // The rank is counted after the commit: the write lock is held for the few rows of the report only.
        long above = await AboveAsync(connection, boardId, recorded.Best, cancel).ConfigureAwait(false);
        return new ScoreReport(recorded.Best, recorded.Raised, above + 1);
    }

    /// <summary>How many players of the board have a score strictly above <paramref name="score"/>.</summary>
    public async Task<long> PlayersAboveAsync(string boardId, long score, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await AboveAsync(connection, boardId, score, cancel).ConfigureAwait(false);
    }

    /// <summary>What a report left in the table: the best, when it was reached, and whether this report raised it.</summary>
    public readonly record struct Recorded(long Best, long ReachedAt, bool Raised);

    /// <summary>Records a report (raising the best only) and commits it, without counting the rank.</summary>
    public async Task<Recorded> RecordAsync(string boardId, string playerId, long score, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await RecordAsync(connection, boardId, playerId, score, at.ToUnixTimeMilliseconds(), cancel).ConfigureAwait(false);
    }

    async Task<Recorded> RecordAsync(DbConnection connection, string boardId, string playerId, long score, long at, CancellationToken cancel)
    {
        if (db.WriteGate != null) return await _writes.RecordAsync(new Report(boardId, playerId, score, at), cancel).ConfigureAwait(false);
        // PostgreSQL: one transaction a report, the player's row locked (ForUpdate); many run at once.
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        Recorded recorded;
        await using (var commands = new Commands(connection, transaction))
            recorded = await WriteAsync(db, commands, new Report(boardId, playerId, score, at), cancel).ConfigureAwait(false);
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return recorded;
    }

    /// <summary>One score report on its way to the table.</summary>
    readonly record struct Report(string BoardId, string PlayerId, long Score, long At);

    // Inside a transaction: raises the player's best when the report beats it. A first report that loses an insert
    // race (PostgreSQL) reads the winner's row and goes on from it.
    static async Task<Recorded> WriteAsync(SqlDatabase db, Commands commands, Report report, CancellationToken cancel)
    {
        while (true)
        {
            (long Score, long At)? old = null;
            var find = commands.For(Find + db.ForUpdate).With("@board", report.BoardId).With("@player", report.PlayerId);
            await using (var reader = await find.ExecuteReaderAsync(cancel).ConfigureAwait(false))
            {
                if (await reader.ReadAsync(cancel).ConfigureAwait(false)) old = (reader.GetInt64(0), reader.GetInt64(1));
            }
            if (old is { } kept && report.Score <= kept.Score) return new Recorded(kept.Score, kept.At, false);
            var write = commands.For(old == null ? Insert : Raise)
                .With("@board", report.BoardId).With("@player", report.PlayerId).With("@score", report.Score).With("@at", report.At);
            if (await write.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 0) continue;
            await ChangeCountsAsync(commands, report.BoardId, old?.Score, report.Score, cancel).ConfigureAwait(false);
            return new Recorded(report.Score, report.At, true);
        }
    }

    /// <summary>The commands of one transaction, each made (and prepared) once and run again with new parameters:
    /// a group commit runs the same few statements for every report it carries.</summary>
    sealed class Commands(DbConnection connection, DbTransaction transaction) : IAsyncDisposable
    {
        readonly Dictionary<string, DbCommand> _made = new(StringComparer.Ordinal);

        public DbCommand For(string sql)
        {
            if (_made.TryGetValue(sql, out var command)) command.Parameters.Clear();
            else _made[sql] = command = SqlDatabase.Command(connection, sql, transaction);
            return command;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var command in _made.Values) await command.DisposeAsync().ConfigureAwait(false);
        }
    }

    readonly GroupCommit _writes = new(db);

    /// <summary>Score reports waiting for the writer (the group commit's queue).</summary>
    public int QueuedReports => _writes.Queued;

    /// <summary>
    /// The writer of a database that takes one writer at a time (SQLite): reports wait in a queue and whoever finds
    /// no writer running becomes it, writing everything queued in one transaction and answering each report after
    /// its commit. One commit then carries as many reports as arrived while the last one was written, instead of
    /// each report waiting its turn for the write lock.
    /// </summary>
    sealed class GroupCommit(SqlDatabase db)
    {
        const int MaxBatch = 256;
        readonly Lock _gate = new();
        readonly Queue<(Report Report, TaskCompletionSource<Recorded> Done)> _queue = new();
        bool _writing;

        public int Queued
        {
            get { lock (_gate) return _queue.Count; }
        }

        public Task<Recorded> RecordAsync(Report report, CancellationToken cancel)
        {
            var done = new TaskCompletionSource<Recorded>(TaskCreationOptions.RunContinuationsAsynchronously);
            bool start;
            lock (_gate)
            {
                _queue.Enqueue((report, done));
                start = !_writing;
                _writing = true;
            }
            if (start) _ = Task.Run(DrainAsync, CancellationToken.None);
            // A caller that gives up stops waiting; its report still lands (or not) with its batch.
            return done.Task.WaitAsync(cancel);
        }

        async Task DrainAsync()
        {
            var batch = new List<(Report Report, TaskCompletionSource<Recorded> Done)>(MaxBatch);
            var results = new List<Recorded>(MaxBatch);
            while (true)
            {
                batch.Clear();
                lock (_gate)
                {
                    while (batch.Count < MaxBatch && _queue.TryDequeue(out var item)) batch.Add(item);
                    if (batch.Count == 0) { _writing = false; return; }
                }
                results.Clear();
                try
                {
                    await db.WriteGate!.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        await using var connection = await db.OpenAsync(CancellationToken.None).ConfigureAwait(false);
                        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
                        await using (var commands = new Commands(connection, transaction))
                            foreach (var (report, _) in batch) results.Add(await WriteAsync(db, commands, report, CancellationToken.None).ConfigureAwait(false));
                        await transaction.CommitAsync().ConfigureAwait(false);
                    }
                    finally { db.WriteGate!.Release(); }
                    for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
                }
                catch (Exception ex)
                {
                    // Nothing of the batch was committed: every report in it fails (none was acknowledged).
                    foreach (var (_, done) in batch) done.TrySetException(ex);
                }
            }
        }
    }

    // Moves one player from the old score's buckets to the new one's: only the levels where they differ change,
    // in level order, so two reports lock count rows in the same order.
    // A null score is no row: a first report only adds, a removal only takes away.
    static async Task ChangeCountsAsync(Commands commands, string boardId, long? from, long? to, CancellationToken cancel)
    {
        var changes = new List<(int Level, long Bucket, long Delta)>(2 * Levels);
        for (int level = 0; level < Levels; level++)
        {
            if (from is { } f && to is { } t)
            {
                long old = BucketOf(f, level), bucket = BucketOf(t, level);
                if (old == bucket) continue;
                changes.Add(old < bucket ? (level, old, -1) : (level, bucket, 1));
                changes.Add(old < bucket ? (level, bucket, 1) : (level, old, -1));
            }
            else if (to is { } added) changes.Add((level, BucketOf(added, level), 1));
            else if (from is { } removed) changes.Add((level, BucketOf(removed, level), -1));
        }
        if (changes.Count == 0) return;
        var command = commands.For(CountChanges[changes.Count]).With("@board", boardId);
        for (int i = 0; i < changes.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            command.With("@l" + n, changes[i].Level).With("@k" + n, changes[i].Bucket).With("@d" + n, changes[i].Delta);
        }
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task<bool> RemoveScoreAsync(string boardId, string playerId, CancellationToken cancel = default)
    {
        var gate = db.WriteGate;
        if (gate != null) await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            long? score = null;
            await using (var find = SqlDatabase.Command(connection, Find + db.ForUpdate, transaction))
            {
                find.With("@board", boardId).With("@player", playerId);
                await using var reader = await find.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                if (await reader.ReadAsync(cancel).ConfigureAwait(false)) score = reader.GetInt64(0);
            }
            if (score == null) return false;
            await using (var delete = SqlDatabase.Command(connection, "DELETE FROM scores WHERE board_id = @board AND player_id = @player", transaction))
            {
                delete.With("@board", boardId).With("@player", playerId);
                await delete.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            await using (var commands = new Commands(connection, transaction))
                await ChangeCountsAsync(commands, boardId, score, null, cancel).ConfigureAwait(false);
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return true;
        }
        finally { gate?.Release(); }
    }

    public async Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return (await OwnAsync(connection, boardId, playerId, cancel).ConfigureAwait(false))?.Entry;
    }

    public async Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default)
    {
        if (count <= 0 || offset < 0) return [];
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await RowsFromAsync(connection, boardId, offset, count, cancel).ConfigureAwait(false);
    }

    public async Task<long> CountAsync(string boardId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await ScalarAsync(connection, Total, boardId, cancel).ConfigureAwait(false);
    }

    public async Task<BoardPage> GetPageAsync(string boardId, string playerId, long? offset, int count, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        var own = await OwnAsync(connection, boardId, playerId, cancel).ConfigureAwait(false);
        long first = offset is { } o ? Math.Max(0, o) : own == null ? 0 : BoardRanks.CentredOffset(own.Value.Entry.Position, count);
        IReadOnlyList<ScoreEntry> rows = [];
        if (count > 0)
        {
            rows = offset == null && own is { } centre
                ? await AroundAsync(connection, boardId, centre, first, count, cancel).ConfigureAwait(false)
                : await RowsFromAsync(connection, boardId, first, count, cancel).ConfigureAwait(false);
        }
        long total = own?.Total ?? await ScalarAsync(connection, Total, boardId, cancel).ConfigureAwait(false);
        return new BoardPage(own?.Entry, rows, first, total);
    }

    /// <summary>A player's row with the key that places it (reach time), or null without a score.</summary>
    readonly record struct Own(ScoreEntry Entry, long ReachedAt, long Total);

    static async Task<Own?> OwnAsync(DbConnection connection, string boardId, string playerId, CancellationToken cancel)
    {
        await using var find = SqlDatabase.Command(connection, OwnRow);
        find.With("@board", boardId).With("@player", playerId);
        await using var reader = await find.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        long above = Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture);
        long before = Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture);
        long total = Convert.ToInt64(reader.GetValue(4), CultureInfo.InvariantCulture);
        return new Own(new ScoreEntry(playerId, reader.GetInt64(0), above + 1, above + before), reader.GetInt64(1), total);
    }

    /// <summary>How many players of the board have a score strictly above <paramref name="score"/>.</summary>
    static async Task<long> AboveAsync(DbConnection connection, string boardId, long score, CancellationToken cancel)
    {
        await using var command = SqlDatabase.Command(connection, Above);
        command.With("@board", boardId);
        for (int level = 0; level < Levels; level++)
        {
            long bucket = BucketOf(score, level);
            var l = level.ToString(CultureInfo.InvariantCulture);
            command.With("@b" + l, bucket);
            if (level < TopLevel) command.With("@e" + l, bucket | DigitMask);
        }
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    // The rows of a page centred on the player, read outwards from the player's own row along the index: where
    // statements are round trips, in one statement of every part; in process, part by part as far as needed. A page
    // that starts above the player's tie counts the players above its first row in one more.
    async Task<IReadOnlyList<ScoreEntry>> AroundAsync(DbConnection connection, string boardId, Own own, long first, int count, CancellationToken cancel)
    {
        var e = own.Entry;
        int before = (int)(e.Position - first);
        long tiedBefore = e.Position - (e.Rank - 1);
        var parts = new List<(string Player, long Score)>[AroundParts.Length];
        for (int i = 0; i < parts.Length; i++) parts[i] = [];
        async Task ReadAsync(string sql, int? part, int above, int rows)
        {
            await using var select = SqlDatabase.Command(connection, sql);
            select.With("@board", boardId).With("@score", e.Score).With("@at", own.ReachedAt).With("@player", e.PlayerId)
                .With("@before", before).With("@above", above).With("@count", rows);
            await PartsAsync(select, parts, part, cancel).ConfigureAwait(false);
        }
        if (db.JoinsReads) await ReadAsync(Around, null, (int)Math.Max(0, before - tiedBefore), count).ConfigureAwait(false);
        else
        {
            if (before > 0) await ReadAsync(AroundPart[0], 0, 0, 0).ConfigureAwait(false);
            if (parts[0].Count < before) await ReadAsync(AroundPart[1], 1, before - parts[0].Count, 0).ConfigureAwait(false);
            int taken = Math.Min(before, parts[0].Count + parts[1].Count);
            await ReadAsync(AroundPart[2], 2, 0, count - taken).ConfigureAwait(false);
            if (taken + parts[2].Count < count) await ReadAsync(AroundPart[3], 3, 0, count - taken - parts[2].Count).ConfigureAwait(false);
        }
        // Nearest first on each side: the tie, then beyond it.
        var raw = new List<(string Player, long Score)>(count);
        raw.AddRange(parts[0].Concat(parts[1]).Take(before).Reverse());
        raw.AddRange(parts[2].Concat(parts[3]).Take(count - raw.Count));
        long aboveFirst = raw.Count == 0 || raw[0].Score == e.Score ? e.Rank - 1 : await AboveAsync(connection, boardId, raw[0].Score, cancel).ConfigureAwait(false);
        return BoardRanks.Rows(raw, first, aboveFirst);
    }

    // Rows from 0-based position onwards: the top is read straight off the index; elsewhere the count tree names
    // the score at that position and how far into its tie the position falls.
    static async Task<IReadOnlyList<ScoreEntry>> RowsFromAsync(DbConnection connection, string boardId, long position, int count, CancellationToken cancel)
    {
        var raw = new List<(string Player, long Score)>(count);
        if (position == 0)
        {
            await ReadTopAsync(connection, boardId, count, raw, cancel).ConfigureAwait(false);
            return BoardRanks.Rows(raw, 0, 0);
        }
        if (await ScoreAtAsync(connection, boardId, position, cancel).ConfigureAwait(false) is not { } at) return [];
        await using var select = SqlDatabase.Command(connection, From);
        select.With("@board", boardId).With("@score", at.Score).With("@count", count).With("@skip", at.IntoTie);
        List<(string Player, long Score)>[] parts = [[], []];
        await PartsAsync(select, parts, null, cancel).ConfigureAwait(false);
        raw.AddRange(parts[0].Concat(parts[1]).Take(count));
        return BoardRanks.Rows(raw, position, position - at.IntoTie);
    }

    static async Task<(long Score, long IntoTie)?> ScoreAtAsync(DbConnection connection, string boardId, long position, CancellationToken cancel)
    {
        await using var command = SqlDatabase.Command(connection, ScoreAt);
        command.With("@board", boardId).With("@position", position);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return (reader.GetInt64(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture));
    }

    // Reads rows into their parts: with no part given, a statement of parts (part, n, player, score), each part's
    // rows in its order; else one part's rows (player, score).
    static async Task PartsAsync(DbCommand select, List<(string Player, long Score)>[] parts, int? part, CancellationToken cancel)
    {
        int column = part == null ? 2 : 0;
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            parts[part ?? Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture)]
                .Add((reader.GetString(column), Convert.ToInt64(reader.GetValue(column + 1), CultureInfo.InvariantCulture)));
    }

    static async Task ReadTopAsync(DbConnection connection, string boardId, int count, List<(string, long)> into, CancellationToken cancel)
    {
        await using var select = SqlDatabase.Command(connection, Top);
        select.With("@board", boardId).With("@count", count);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) into.Add((reader.GetString(0), reader.GetInt64(1)));
    }

    static async Task<long> ScalarAsync(DbConnection connection, string sql, string boardId, CancellationToken cancel)
    {
        await using var command = SqlDatabase.Command(connection, sql);
        command.With("@board", boardId);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>Every board with players, and then each board's rows in board order with reach times, in batches:
    /// what an index kept elsewhere is rebuilt from.</summary>
    public async Task<IReadOnlyList<string>> BoardIdsAsync(CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = SqlDatabase.Command(connection, $"SELECT DISTINCT board_id FROM score_counts WHERE level = {TopLevel} AND players > 0");
        var ids = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) ids.Add(reader.GetString(0));
        return ids;
    }

    /// <summary>One batch of a board's rows after <paramref name="afterPlayer"/> in player id order.</summary>
    public async Task<IReadOnlyList<(string Player, long Score, long ReachedAt)>> RowsByPlayerAsync(string boardId, string afterPlayer, int count, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = SqlDatabase.Command(connection,
            "SELECT player_id, score, reached_at FROM scores WHERE board_id = @board AND player_id > @after ORDER BY player_id LIMIT @count");
        command.With("@board", boardId).With("@after", afterPlayer).With("@count", count);
        var rows = new List<(string, long, long)>(count);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
        return rows;
    }
}
