namespace Pelorin.Services.Sql;

/// <summary>Makes a store's own tables beside the others: every statement in one transaction, behind the database's
/// schema lock, so it is safe on every start and from several processes at once.</summary>
public static class SqlTables
{
    public static async Task EnsureAsync(SqlDatabase db, IEnumerable<string> statements, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        if (db.SchemaLock != null) statements = statements.Prepend(db.SchemaLock);
        foreach (var statement in statements)
        {
            await using var command = SqlDatabase.Command(connection, statement, transaction);
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }
}
