using Microsoft.Data.Sqlite;
using Pelorin.Services.Sql;

namespace Pelorin.Server.Tests.Stores;

/// <summary>
/// The SQLite store's connections under a busy process: a request must never get a connection another request
/// holds, nor lose its connection because some other store closed. Either showed as a 500 in a burst of clients
/// while other servers of the same process stopped.
/// </summary>
public sealed class SqlitePoolTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-pool-");

    [Fact]
    public async Task Closing_one_store_leaves_the_pooled_connections_of_another_open()
    {
        var kept = new SqliteDatabase(Path.Combine(_dir.FullName, "kept.db"));
        var closed = new SqliteDatabase(Path.Combine(_dir.FullName, "closed.db"));
        // A temporary table lives as long as its connection: finding it again means the pooled one came back.
        await using (var connection = await kept.OpenAsync(default))
            await Run(connection, "CREATE TEMP TABLE marker (x INTEGER)");
        await closed.DisposeAsync();
        await using (var connection = await kept.OpenAsync(default))
            Assert.Equal(1L, await Run(connection, "SELECT COUNT(*) FROM temp.sqlite_master WHERE name = 'marker'"));
        await kept.DisposeAsync();
    }

    [Fact]
    public async Task Connections_opened_at_once_on_a_new_file_are_never_handed_out_twice()
    {
        // Many threads open at once while the pool grows from empty, the moment a pool looks for leaked
        // connections. Without the store's guard this found shared handles in most runs of 60 files.
        int shared = 0;
        for (int round = 0; round < 60; round++)
        {
            var db = new SqliteDatabase(Path.Combine(_dir.FullName, $"burst-{round}.db"));
            var held = new System.Collections.Concurrent.ConcurrentDictionary<SQLitePCL.sqlite3, bool>();
            using var start = new Barrier(48);
            var threads = Enumerable.Range(0, 48).Select(_ => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < 4; i++)
                {
                    using var connection = (SqliteConnection)db.OpenAsync(default).AsTask().GetAwaiter().GetResult();
                    var handle = connection.Handle!;
                    if (!held.TryAdd(handle, true)) Interlocked.Increment(ref shared);
                    Thread.Sleep(1);
                    held.TryRemove(handle, out bool _);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            await db.DisposeAsync();
        }
        Assert.Equal(0, shared);
    }

    static async Task<object?> Run(System.Data.Common.DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
