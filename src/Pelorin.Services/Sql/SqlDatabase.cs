using System.Data.Common;

namespace Pelorin.Services.Sql;

/// <summary>
/// One SQL database behind the stores: opens connections and knows the few words its dialect spells its own way.
/// Every statement the stores run is a constant text with parameters (<c>@name</c>); no value is ever written
/// into SQL text.
/// </summary>
public abstract class SqlDatabase : IAsyncDisposable
{
    /// <summary>Opens a new (pooled) connection.</summary>
    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Column type of a byte string (keys and token hashes).</summary>
    public abstract string BytesType { get; }

    /// <summary>An auto-numbered 64-bit primary key column.</summary>
    public abstract string AutoIdColumn { get; }

    /// <summary>A subquery with one row per string of a JSON array of strings in <paramref name="parameter"/>: lets one
    /// constant statement take a list of any length.</summary>
    public abstract string JsonStrings(string parameter);

    /// <summary>Where the database takes one writer at a time (SQLite), a gate its writers wait at in the process:
    /// an async wait in turn, instead of the database's busy handler sleeping and retrying.</summary>
    public virtual SemaphoreSlim? WriteGate => null;

    /// <summary>What a SELECT ends with to lock the rows it reads until the transaction ends ("" where a transaction
    /// already holds the one write lock, as in SQLite).</summary>
    public virtual string ForUpdate => "";

    /// <summary>A statement that keeps two processes from making the tables at once, or null.</summary>
    public virtual string? SchemaLock => null;

    /// <summary>True when every statement is a round trip to a database server (PostgreSQL): reads that would take
    /// several statements are then joined into one. In process (SQLite), small statements cost less than one large.</summary>
    public virtual bool JoinsReads => false;

    /// <summary>Makes the missing tables and runs the schema migrations this database has not had
    /// (<see cref="SqlMigrations"/>); safe to run on every start.</summary>
    public Task<SchemaState> EnsureSchemaAsync(CancellationToken cancel = default) =>
        SqlMigrations.MigrateAsync(this, SqlSchema.Statements(this), cancel);

    /// <summary>Answers once the database runs a trivial query (the health probe).</summary>
    public async Task PingAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, "SELECT 1");
        await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>A command on <paramref name="connection"/> with <paramref name="sql"/> and no parameters yet.</summary>
    public static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}

/// <summary>Parameter helpers for the stores' commands.</summary>
public static class SqlParameters
{
    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
        return command;
    }
}
