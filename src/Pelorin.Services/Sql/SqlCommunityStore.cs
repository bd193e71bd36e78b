using System.Data.Common;
using System.Globalization;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>
/// The community levels in the SQL database the other stores use (SQLite or PostgreSQL). A level is kept once per
/// fingerprint (its content, whatever the spelling of its code); a removed level stays, so it cannot be uploaded
/// again, but is listed no more. Plays, thumbs-up and reports count one per player: the counter moves only when the
/// player's row is new (or, for a thumb taken back, gone), in the same transaction.
/// </summary>
public sealed class SqlCommunityStore(SqlDatabase db) : ICommunityStore
{
    const string Columns = "id, code, pits, par, maker_id, created_at, plays, thumbs, reports";

    /// <summary>Adds a level; its id, or the id of the level already kept with that fingerprint (and false).</summary>
    public async Task<(long Id, bool Added)> AddAsync(string fingerprint, string code, int pits, int par, string makerId, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using (var insert = SqlDatabase.Command(connection, """
            INSERT INTO community_levels (fingerprint, code, pits, par, maker_id, created_at, plays, thumbs, reports, removed)
            VALUES (@fingerprint, @code, @pits, @par, @maker, @at, 0, 0, 0, 0)
            ON CONFLICT (fingerprint) DO NOTHING
            RETURNING id
            """))
        {
            insert.With("@fingerprint", fingerprint).With("@code", code).With("@pits", pits).With("@par", par)
                .With("@maker", makerId).With("@at", at.ToUnixTimeMilliseconds());
            if (await insert.ExecuteScalarAsync(cancel).ConfigureAwait(false) is { } id and not DBNull)
                return (Convert.ToInt64(id, CultureInfo.InvariantCulture), true);
        }
        await using var select = SqlDatabase.Command(connection, "SELECT id FROM community_levels WHERE fingerprint = @fingerprint");
        select.With("@fingerprint", fingerprint);
        return (Convert.ToInt64(await select.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture), false);
    }

    /// <summary>Levels <paramref name="makerId"/> uploaded after <paramref name="since"/>.</summary>
    public async Task<int> UploadsSinceAsync(string makerId, DateTimeOffset since, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var count = SqlDatabase.Command(connection, "SELECT COUNT(*) FROM community_levels WHERE maker_id = @maker AND created_at > @since");
        count.With("@maker", makerId).With("@since", since.ToUnixTimeMilliseconds());
        return Convert.ToInt32(await count.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>A page of listed levels in <paramref name="sort"/> order from row <paramref name="offset"/>.</summary>
    public async Task<IReadOnlyList<CommunityLevel>> ListAsync(CommunitySort sort, int offset, int count, string playerId, CancellationToken cancel = default)
    {
        string order = sort switch
        {
            CommunitySort.Played => "plays DESC, id DESC",
            CommunitySort.Rated => "thumbs DESC, plays DESC, id DESC",
            _ => "id DESC",
        };
        return await ReadAsync($"SELECT {Columns}, {ThumbedBy} FROM community_levels WHERE removed = 0 ORDER BY {order} LIMIT @count OFFSET @offset",
            c => c.With("@count", count).With("@offset", offset).With("@player", playerId), cancel).ConfigureAwait(false);
    }

    /// <summary>One level (removed or not), or null.</summary>
    public async Task<CommunityLevel?> GetAsync(long id, string playerId, CancellationToken cancel = default)
    {
        var found = await ReadAsync($"SELECT {Columns}, {ThumbedBy} FROM community_levels WHERE id = @id AND removed = 0",
            c => c.With("@id", id).With("@player", playerId), cancel).ConfigureAwait(false);
        return found.Count == 0 ? null : found[0];
    }

    /// <summary>
    /// The pick of <paramref name="day"/> (a UTC date): the best-rated listed level of the day before, among those
    /// uploaded or given a thumbs-up that day. Most thumbs-up given that day first, then most thumbs-up in all, most
    /// plays, and the older level. The first choice of a day is kept, so thumbs taken back later change nothing; a
    /// kept pick that has since been removed is chosen again. Null when the day before had no such level.
    /// </summary>
    public async Task<CommunityLevel?> PickAsync(DateOnly day, string playerId, CancellationToken cancel = default)
    {
        string key = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var kept = await KeptPickAsync(key, cancel).ConfigureAwait(false);
        if (kept is { Removed: false }) return await GetAsync(kept.Value.Id, playerId, cancel).ConfigureAwait(false);
        long from = new DateTimeOffset(day.AddDays(-1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        long to = from + (long)TimeSpan.FromDays(1).TotalMilliseconds;
        await using (var connection = await db.OpenAsync(cancel).ConfigureAwait(false))
        {
            const string DayThumbs = "FROM community_thumbs t WHERE t.level_id = l.id AND t.at >= @from AND t.at < @to";
            await using var best = SqlDatabase.Command(connection, $"""
                SELECT l.id, (SELECT COUNT(*) {DayThumbs}) AS day_thumbs FROM community_levels l
                WHERE l.removed = 0 AND ((l.created_at >= @from AND l.created_at < @to) OR EXISTS (SELECT 1 {DayThumbs}))
                ORDER BY day_thumbs DESC, l.thumbs DESC, l.plays DESC, l.id ASC LIMIT 1
                """);
            best.With("@from", from).With("@to", to);
            var found = await best.ExecuteScalarAsync(cancel).ConfigureAwait(false);
            if (found is null or DBNull) return null;
            long id = Convert.ToInt64(found, CultureInfo.InvariantCulture);
            // Another request may choose at the same time: the first kept row wins, and every answer reads it back.
            await using var keep = SqlDatabase.Command(connection, kept == null
                ? "INSERT INTO community_picks (day, level_id) VALUES (@day, @id) ON CONFLICT (day) DO NOTHING"
                : "UPDATE community_picks SET level_id = @id WHERE day = @day AND level_id = @old");
            keep.With("@day", key).With("@id", id);
            if (kept != null) keep.With("@old", kept.Value.Id);
            await keep.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        kept = await KeptPickAsync(key, cancel).ConfigureAwait(false);
        return kept is { Removed: false } ? await GetAsync(kept.Value.Id, playerId, cancel).ConfigureAwait(false) : null;
    }

    async Task<(long Id, bool Removed)?> KeptPickAsync(string day, CancellationToken cancel)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection,
            "SELECT p.level_id, l.removed FROM community_picks p JOIN community_levels l ON l.id = p.level_id WHERE p.day = @day");
        select.With("@day", day);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return (reader.GetInt64(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) != 0);
    }

    /// <summary>Listed levels with at least one report, most reported first (the maker's queue).</summary>
    public Task<IReadOnlyList<CommunityLevel>> ReportedAsync(int count, CancellationToken cancel = default) =>
        ReadAsync($"SELECT {Columns}, 0 FROM community_levels WHERE removed = 0 AND reports > 0 ORDER BY reports DESC, id DESC LIMIT @count",
            c => c.With("@count", count), cancel);

    /// <summary>Counts a play of the player (once); false for a level not listed.</summary>
    public Task<bool> NotePlayAsync(long id, string playerId, DateTimeOffset at, CancellationToken cancel = default) =>
        MarkAsync("community_plays", "plays", id, playerId, at, add: true, cancel);

    /// <summary>Gives (or takes back) the player's thumbs-up; false for a level not listed.</summary>
    public Task<bool> ThumbAsync(long id, string playerId, bool up, DateTimeOffset at, CancellationToken cancel = default) =>
        MarkAsync("community_thumbs", "thumbs", id, playerId, at, up, cancel);

    /// <summary>Notes the player's report (once); false for a level not listed.</summary>
    public Task<bool> ReportAsync(long id, string playerId, DateTimeOffset at, CancellationToken cancel = default) =>
        MarkAsync("community_reports", "reports", id, playerId, at, add: true, cancel);

    /// <summary>Takes a level off the lists; false when there was no listed level.</summary>
    public async Task<bool> RemoveAsync(long id, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var remove = SqlDatabase.Command(connection, "UPDATE community_levels SET removed = 1 WHERE id = @id AND removed = 0");
        remove.With("@id", id);
        return await remove.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    }

    /// <summary>Takes every listed level of a banned maker off the lists; how many.</summary>
    public async Task<int> RemoveByMakerAsync(string makerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var remove = SqlDatabase.Command(connection, "UPDATE community_levels SET removed = 1 WHERE maker_id = @maker AND removed = 0");
        remove.With("@maker", makerId);
        return await remove.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    const string ThumbedBy = "(SELECT COUNT(*) FROM community_thumbs t WHERE t.level_id = community_levels.id AND t.player_id = @player)";

    // The table and counter names come from the three constant pairs above, never from input.
    async Task<bool> MarkAsync(string table, string counter, long id, string playerId, DateTimeOffset at, bool add, CancellationToken cancel)
    {
        var gate = db.WriteGate;
        if (gate != null) await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using (var exists = SqlDatabase.Command(connection, "SELECT 1 FROM community_levels WHERE id = @id AND removed = 0" + db.ForUpdate, transaction))
            {
                exists.With("@id", id);
                if (await exists.ExecuteScalarAsync(cancel).ConfigureAwait(false) == null) return false;
            }
            string change = add
                ? $"INSERT INTO {table} (level_id, player_id, at) VALUES (@id, @player, @at) ON CONFLICT (level_id, player_id) DO NOTHING"
                : $"DELETE FROM {table} WHERE level_id = @id AND player_id = @player";
            int changed;
            await using (var mark = SqlDatabase.Command(connection, change, transaction))
            {
                mark.With("@id", id).With("@player", playerId);
                if (add) mark.With("@at", at.ToUnixTimeMilliseconds());
                changed = await mark.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            if (changed == 1)
            {
                await using var bump = SqlDatabase.Command(connection, $"UPDATE community_levels SET {counter} = {counter} + @step WHERE id = @id", transaction);
                bump.With("@step", add ? 1 : -1).With("@id", id);
                await bump.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return true;
        }
        finally { gate?.Release(); }
    }

    async Task<IReadOnlyList<CommunityLevel>> ReadAsync(string sql, Action<DbCommand> parameters, CancellationToken cancel)
    {
        var levels = new List<CommunityLevel>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, sql);
        parameters(select);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            levels.Add(new CommunityLevel(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)), reader.GetInt64(6), reader.GetInt64(7), reader.GetInt64(8),
                Convert.ToInt64(reader.GetValue(9), CultureInfo.InvariantCulture) > 0));
        return levels;
    }
}
