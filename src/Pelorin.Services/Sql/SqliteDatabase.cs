using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pelorin.Services.Sql;

/// <summary>The durable store in one SQLite file (write-ahead log, waits for a busy writer rather than failing).
/// A compact file (the game's own store: a handful of rows, one writer) uses small pages and a rollback journal,
/// so it takes a few kilobytes of the player's disk and no side files between writes.</summary>
public sealed class SqliteDatabase : SqlDatabase
{
    readonly string _connectionString;
    readonly string _connectionPragmas;
    // Microsoft.Data.Sqlite's pool marks a connection active a moment before it names its owner; an open (or a
    // clear) that meanwhile scans the pool for leaked connections takes that one for leaked and hands it out a
    // second time: two requests on one handle ("SQL logic error", a disposed handle). Taking a pooled connection
    // is microseconds, so opens and clears wait their turn here, for every file of the process.
    static readonly Lock PoolLock = new();

    static SqliteDatabase()
    {
        // SQLite counts every allocation under one process-wide mutex unless told not to; with a few dozen
        // requests at once that mutex, not the queries, is what the threads wait on. The setting only takes before
        // SQLite's first use in the process (later it answers "misuse", and the counting stays).
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteDatabase(string path, bool compact = false)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(_connectionString);
        lock (PoolLock) connection.Open();
        using var journal = connection.CreateCommand();
        // The page size only takes on a new, empty file.
        journal.CommandText = compact ? "PRAGMA page_size=1024; PRAGMA journal_mode=DELETE" : "PRAGMA journal_mode=WAL";
        journal.ExecuteNonQuery();
        // Per connection: a normal sync in WAL mode (a full one with a rollback journal) keeps commits durable
        // across a crash of the process.
        // The write-ahead log is cut back to 64 MB whenever a checkpoint has written it back, so a burst of writes
        // leaves no side file larger than that.
        _connectionPragmas = (compact ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL; PRAGMA journal_size_limit=67108864;")
            + " PRAGMA busy_timeout=30000";
    }

    public string Path { get; }

    public override SemaphoreSlim? WriteGate { get; } = new(1, 1);

    public override string BytesType => "BLOB";
    public override string AutoIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    public override string JsonStrings(string parameter) => "SELECT value FROM json_each(" + parameter + ")";

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            cancel.ThrowIfCancellationRequested();
            lock (PoolLock) connection.Open();
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = _connectionPragmas;
            await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Only this file's pool: clearing every pool of the process would reach into other stores' pools too.
        using var connection = new SqliteConnection(_connectionString);
        lock (PoolLock) SqliteConnection.ClearPool(connection);
        return base.DisposeAsync();
    }
}
