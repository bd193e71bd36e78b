using System.Data.Common;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>
/// Players' saves and link codes in the SQL database the other stores use (SQLite or PostgreSQL). A save is one
/// JSON document per player, changed by read, merge and a write that only lands on the version it read, so two
/// installs syncing at once never lose each other's batch. Link codes are kept by hash, one per player, and are
/// taken (deleted) by the one request that uses them. The tables are the schema's (migration 9, <see cref="SqlMigrations"/>).
/// </summary>
public sealed class SqlCloudSaveStore(SqlDatabase db) : ICloudSaveStore
{
    const int MaxAttempts = 8;

    /// <summary>The player's save, empty at version 0 when there is none.</summary>
    public async Task<StoredSave> LoadAsync(string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await ReadAsync(connection, playerId, cancel).ConfigureAwait(false) ?? new StoredSave(SaveDocument.Empty(), 0);
    }

    /// <summary>
    /// Applies <paramref name="change"/> to the stored save and writes the result, retried when another writer got
    /// in between. The change may refuse (answer null with a reason): then nothing is written and the reason is
    /// answered. A document over <see cref="SaveDocument.MaxBytes"/> is refused the same way.
    /// </summary>
    public async Task<(StoredSave? Save, string? Refusal)> UpdateAsync(string playerId, Func<SaveDocument, (SaveDocument? Next, string? Refusal)> change,
        DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var current = await ReadAsync(connection, playerId, cancel).ConfigureAwait(false);
            var (next, refusal) = change(current?.Document ?? SaveDocument.Empty());
            if (next == null) return (null, refusal);
            var json = next.Serialize();
            if (System.Text.Encoding.UTF8.GetByteCount(json) > SaveDocument.MaxBytes)
                return (null, $"the save would be larger than {SaveDocument.MaxBytes} bytes");
            long version = (current?.Version ?? 0) + 1;
            int written;
            if (current == null)
            {
                await using var insert = SqlDatabase.Command(connection,
                    "INSERT INTO cloud_saves (player_id, doc, version, updated_at) VALUES (@id, @doc, @v, @at) ON CONFLICT (player_id) DO NOTHING");
                insert.With("@id", playerId).With("@doc", json).With("@v", version).With("@at", now.ToUnixTimeMilliseconds());
                written = await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            else
            {
                await using var update = SqlDatabase.Command(connection,
                    "UPDATE cloud_saves SET doc = @doc, version = @v, updated_at = @at WHERE player_id = @id AND version = @old");
                update.With("@doc", json).With("@v", version).With("@at", now.ToUnixTimeMilliseconds()).With("@id", playerId).With("@old", current.Version);
                written = await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            if (written == 1) return (new StoredSave(next, version), null);
        }
        throw new InvalidOperationException("the save kept changing under the merge");
    }

    /// <summary>Keeps a link code for a player, replacing the player's earlier ones; expired codes go.</summary>
    public async Task SaveLinkCodeAsync(byte[] codeHash, string playerId, byte[] sealedKey, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var sweep = SqlDatabase.Command(connection, "DELETE FROM cloud_link_codes WHERE player_id = @id OR expires_at < @now", transaction))
        {
            sweep.With("@id", playerId).With("@now", now.ToUnixTimeMilliseconds());
            await sweep.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var insert = SqlDatabase.Command(connection,
            "INSERT INTO cloud_link_codes (code_hash, player_id, sealed_key, expires_at) VALUES (@hash, @id, @sealed, @exp)", transaction))
        {
            insert.With("@hash", codeHash).With("@id", playerId).With("@sealed", sealedKey).With("@exp", expiresAt.ToUnixTimeMilliseconds());
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Takes the code with this hash: it is deleted by this call, so only one request ever uses it. Null
    /// when there is none or it has expired at <paramref name="now"/>.</summary>
    public async Task<TakenLinkCode?> TakeLinkCodeAsync(byte[] codeHash, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var take = SqlDatabase.Command(connection,
            "DELETE FROM cloud_link_codes WHERE code_hash = @hash RETURNING player_id, sealed_key, expires_at");
        take.With("@hash", codeHash);
        await using var reader = await take.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        var player = reader.GetString(0);
        var sealedKey = (byte[])reader.GetValue(1);
        return reader.GetInt64(2) < now.ToUnixTimeMilliseconds() ? null : new TakenLinkCode(player, sealedKey);
    }

    /// <summary>
    /// Removes the player's save, link codes and player record, and answers the boards the player has scores on
    /// (the caller removes them through the board store, which keeps any index in step).
    /// </summary>
    public async Task<(bool Save, IReadOnlyList<string> Boards)> DeletePlayerAsync(string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        var boards = await BoardsOfAsync(connection, playerId, cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        int saves = 0;
        foreach (var sql in new[] { "DELETE FROM cloud_saves WHERE player_id = @id", "DELETE FROM cloud_link_codes WHERE player_id = @id",
                     "DELETE FROM linked_players WHERE player_id = @id", "DELETE FROM players WHERE player_id = @id" })
        {
            await using var delete = SqlDatabase.Command(connection, sql, transaction);
            delete.With("@id", playerId);
            int n = await delete.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            if (saves == 0 && sql.Contains("cloud_saves", StringComparison.Ordinal)) saves = n;
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return (saves > 0, boards);
    }

    public async Task<IReadOnlyList<string>> MarkLinkedAsync(string playerId, string linkedTo, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        var boards = await BoardsOfAsync(connection, playerId, cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        foreach (var sql in new[]
                 {
                     "DELETE FROM cloud_saves WHERE player_id = @id", "DELETE FROM cloud_link_codes WHERE player_id = @id",
                     // Linked again (into another player): the latest link wins.
                     """
                     INSERT INTO linked_players (player_id, linked_to, linked_at) VALUES (@id, @to, @at)
                     ON CONFLICT (player_id) DO UPDATE SET linked_to = excluded.linked_to, linked_at = excluded.linked_at
                     """,
                 })
        {
            await using var command = SqlDatabase.Command(connection, sql, transaction);
            command.With("@id", playerId);
            if (sql.Contains("@to", StringComparison.Ordinal)) command.With("@to", linkedTo).With("@at", now.ToUnixTimeMilliseconds());
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return boards;
    }

    public async Task<IReadOnlyList<string>> LinkedIntoAsync(string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, "SELECT player_id FROM linked_players WHERE linked_to = @id ORDER BY player_id");
        select.With("@id", playerId);
        var ids = new List<string>();
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) ids.Add(reader.GetString(0));
        return ids;
    }

    static async Task<List<string>> BoardsOfAsync(DbConnection connection, string playerId, CancellationToken cancel)
    {
        var boards = new List<string>();
        await using var select = SqlDatabase.Command(connection, "SELECT board_id FROM scores WHERE player_id = @id");
        select.With("@id", playerId);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) boards.Add(reader.GetString(0));
        return boards;
    }

    /// <summary>The player a sign-in key (hashed) belongs to, or null.</summary>
    public async Task<string?> PlayerOfDeviceAsync(byte[] deviceKeyHash, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, "SELECT player_id FROM players WHERE device_key = @key");
        select.With("@key", deviceKeyHash);
        return await select.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
    }

    static async Task<StoredSave?> ReadAsync(DbConnection connection, string playerId, CancellationToken cancel)
    {
        await using var select = SqlDatabase.Command(connection, "SELECT doc, version FROM cloud_saves WHERE player_id = @id");
        select.With("@id", playerId);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return new StoredSave(SaveDocument.Deserialize(reader.GetString(0)), reader.GetInt64(1));
    }
}
