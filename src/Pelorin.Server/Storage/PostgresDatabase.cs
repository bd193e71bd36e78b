using System.Data.Common;
using Npgsql;
using Pelorin.Services.Sql;

namespace Pelorin.Server.Storage;

/// <summary>The durable store in PostgreSQL through one pooled Npgsql data source; any number of server
/// processes may share it.</summary>
public sealed class PostgresDatabase(string connectionString) : SqlDatabase
{
    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public override string BytesType => "BYTEA";
    public override string AutoIdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
    public override string JsonStrings(string parameter) => "SELECT json_array_elements_text(CAST(" + parameter + " AS json))";

    public override string ForUpdate => " FOR UPDATE";

    public override bool JoinsReads => true;

    // Servers starting together would race on CREATE TABLE IF NOT EXISTS; one transaction-scoped lock orders them.
    public override string? SchemaLock => "SELECT pg_advisory_xact_lock(7231001)";

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    public override async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
