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
        try
        {
            await db.EnsureSchemaAsync(cancel).ConfigureAwait(false);
            var players = new TokenCache(new SqlPlayerStore(db));
            if (options.Redis == null)
                return new ServiceStores(players, new SqlLeaderboardStore(db), new SqlAnalyticsStore(db), db);
            var boards = new IndexedLeaderboardStore(new SqlLeaderboardStore(db), await RedisLeaderboardStore.ConnectAsync(options.Redis).ConfigureAwait(false));
            return new ServiceStores(players, boards, new SqlAnalyticsStore(db), boards, db);
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
