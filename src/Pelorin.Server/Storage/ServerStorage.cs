using Pelorin.Services.Sql;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Storage;

/// <summary>Opens the stores the options name: durable data (players, tokens, analytics, and the record of every
/// board) in SQLite in the data folder or in PostgreSQL; with Redis given, the boards are also indexed there
/// (<see cref="IndexedLeaderboardStore"/>). Found tokens are kept in the process (<see cref="TokenCache"/>).</summary>
public static class ServerStorage
{
    public const string SqliteFileName = "pelorin-server.db";

    /// <summary>The durable database the options name (PostgreSQL, else the SQLite file in the data folder), not yet
    /// opened.</summary>
    public static SqlDatabase Database(ServerContext context) => context.Options.Postgres is { } postgres
        ? new PostgresDatabase(postgres)
        : new SqliteDatabase(Path.Combine(context.DataDir, SqliteFileName));

    public static async Task<ServiceStores> OpenAsync(ServerContext context, CancellationToken cancel = default)
    {
        var options = context.Options;
        var db = Database(context);
        IAsyncDisposable? queue = null;
        try
        {
            await db.EnsureSchemaAsync(cancel).ConfigureAwait(false);
            // Calls are timed under the token cache (a cached token is no store call); with Redis the boards' index
            // times its own calls (IndexedLeaderboardStore).
            var backend = StoreCalls.Backend(db);
            var players = new TokenCache(new SqlPlayerStore(db).Timed(backend));
            var analytics = new SqlAnalyticsStore(db).Timed(backend);
            var record = new SqlLeaderboardStore(db);
            queue = StoreCalls.WatchQueue(record);
            if (options.Redis == null)
                return new ServiceStores(players, record.Timed(backend), analytics, queue, db);
            var boards = new IndexedLeaderboardStore(record, await RedisLeaderboardStore.ConnectAsync(options.Redis).ConfigureAwait(false), backend);
            return new ServiceStores(players, boards, analytics, boards, queue, db);
        }
        catch
        {
            if (queue != null) await queue.DisposeAsync().ConfigureAwait(false);
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
