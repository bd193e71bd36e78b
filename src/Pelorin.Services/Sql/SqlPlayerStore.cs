/*
 * Keeps players and their sign-in tokens, opening a connection for each operation through the
 * shared SqlDatabase and holding no other mutable state. A player is found or made by the hash of
 * a device key, and tokens are then saved, looked up and deleted by their own hash or by player
 * id. Times are stored as Unix milliseconds, and the caller passes the clock for token expiry.
 * Expired tokens are filtered out on lookup and deleted whenever a new token is saved, so no
 * separate cleanup is needed for lookups to be right.
 */
using System.Data.Common;
using System.Text.Json;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Players and tokens in a SQL database (SQLite or PostgreSQL).</summary>
public sealed class SqlPlayerStore(SqlDatabase db) : IPlayerStore
{
    readonly string _playersById = "SELECT player_id, display_name FROM players WHERE player_id IN (" + db.JsonStrings("@ids") + ")";

    /// <summary>
    /// For a known device key the stored id and name are returned and newPlayer is ignored. Only a
    /// device_key conflict is absorbed: a new key with a player_id already in use still fails on
    /// the primary key.
    /// </summary>
    public async Task<PlayerRecord> GetOrCreatePlayerAsync(byte[] deviceKeyHash, PlayerRecord newPlayer, DateTimeOffset? createdAt = null, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // Two sign-ins of one new install may race: the unique key lets one insert win and both read the winner.
        await using (var insert = SqlDatabase.Command(connection,
            "INSERT INTO players (player_id, device_key, display_name, created_at) VALUES (@id, @key, @name, @at) ON CONFLICT (device_key) DO NOTHING"))
        {
            insert.With("@id", newPlayer.PlayerId).With("@key", deviceKeyHash).With("@name", newPlayer.DisplayName)
                .With("@at", (createdAt ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds());
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // Read back by device key, not by newPlayer's id: if P1 already holds the key and this
        // call offered P2, no P2 row exists and P1 must be returned.
        await using var select = SqlDatabase.Command(connection, "SELECT player_id, display_name FROM players WHERE device_key = @key");
        select.With("@key", deviceKeyHash);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) throw new InvalidOperationException("player row missing after insert");
        return new PlayerRecord(reader.GetString(0), reader.GetString(1));
    }

    /// <summary>
    /// False means no row has this id; setting the name a player already has still matches the row
    /// and gives true.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var update = SqlDatabase.Command(connection, "UPDATE players SET display_name = @name WHERE player_id = @id");
        update.With("@name", displayName).With("@id", playerId);
        return await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Unknown ids are left out, a repeated id gives one record, and the query sets no order, so
    /// callers must match results by player id rather than by position.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> GetPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel = default)
    {
        var found = new List<PlayerRecord>(playerIds.Count);
        if (playerIds.Count == 0) return found;
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // The ids go as one JSON array parameter: a page's names are one statement, not one per row.
        await using var select = SqlDatabase.Command(connection, _playersById);
        select.With("@ids", JsonSerializer.Serialize(playerIds));
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) found.Add(new PlayerRecord(reader.GetString(0), reader.GetString(1)));
        return found;
    }

    /// <summary>
    /// Insert and sweep commit together. A token hash already stored fails the insert, and leaving
    /// without the commit rolls back.
    /// </summary>
    public async Task SaveTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var insert = SqlDatabase.Command(connection, "INSERT INTO tokens (token_hash, player_id, expires_at) VALUES (@hash, @id, @exp)", transaction))
        {
            insert.With("@hash", tokenHash).With("@id", playerId).With("@exp", expiresAt.ToUnixTimeMilliseconds());
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // Expired tokens go as new ones come, so the table stays the size of the live sessions.
        await using (var sweep = SqlDatabase.Command(connection, "DELETE FROM tokens WHERE expires_at < @now", transaction))
        {
            // The strict < here complements the >= in FindTokenAsync: a token expiring at 1000 is
            // kept and found when now is 1000, and is unusable and swept at 1001. Change both
            // together.
            sweep.With("@now", now.ToUnixTimeMilliseconds());
            await sweep.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// True only if a row was deleted, so revoking the same token again gives false.
    /// </summary>
    public async Task<bool> RevokeTokenAsync(byte[] tokenHash, CancellationToken cancel = default) =>
        await ExecuteAsync("DELETE FROM tokens WHERE token_hash = @key", tokenHash, cancel).ConfigureAwait(false) > 0;

    public Task<int> RevokeAllTokensAsync(string playerId, CancellationToken cancel = default) =>
        ExecuteAsync("DELETE FROM tokens WHERE player_id = @key", playerId, cancel);

    async Task<int> ExecuteAsync(string sql, object key, CancellationToken cancel)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = SqlDatabase.Command(connection, sql);
        command.With("@key", key);
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Null covers both an unknown token and an expired one that no sweep has removed yet.
    /// </summary>
    public async Task<StoredToken?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection,
            "SELECT token_hash, player_id, expires_at FROM tokens WHERE token_hash = @hash AND expires_at >= @now");
        select.With("@hash", tokenHash).With("@now", now.ToUnixTimeMilliseconds());
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return new StoredToken((byte[])reader.GetValue(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
    }
}
