using Pelorin.Server.Storage;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Stores;

[CollectionDefinition(Name)]
public sealed class DatabaseCollection : ICollectionFixture<LocalServers>
{
    public const string Name = "databases";
}

/// <summary>Opens the server's stores on one backend, each time on an empty database, skipping when the backend's
/// server is not available.</summary>
public static class StoreBackends
{
    public const string Sqlite = "sqlite", Postgres = "postgres", Redis = "redis", PostgresRedis = "postgres+redis";

    public static TheoryData<string> All => new() { Sqlite, Postgres, Redis };

    /// <summary>Server options naming <paramref name="backend"/> on fresh, empty storage (SQLite in <paramref name="dataDir"/>).</summary>
    public static async Task<ServerOptions> OptionsAsync(LocalServers servers, string backend, string dataDir)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir, MakerKey = RunningServer.MakerKey };
        if (backend is Postgres or PostgresRedis)
        {
            var (connection, reason) = servers.Postgres();
            Skip.If(connection == null, "PostgreSQL is not available: " + reason);
            options.Postgres = await FreshDatabaseAsync(connection!);
        }
        if (backend is Redis or PostgresRedis)
        {
            var (connection, reason) = servers.Redis();
            Skip.If(connection == null, "Redis is not available: " + reason);
            options.Redis = connection;
        }
        return options;
    }

    public static async Task<ServiceStores> OpenAsync(LocalServers servers, string backend, string dataDir)
    {
        var options = await OptionsAsync(servers, backend, dataDir);
        return await ServerStorage.OpenAsync(new ServerContext(options, dataDir));
    }

    /// <summary>With the Redis index, waits until it holds <paramref name="board"/> (so reports and pages go through
    /// its scripts rather than the SQL fallback); other stores are always ready.</summary>
    public static async Task SettleAsync(ServiceStores stores, string board)
    {
        if (stores.Leaderboards is not IndexedLeaderboardStore indexed) return;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await IsReadyAsync(indexed, board))
        {
            Assert.True(DateTime.UtcNow < deadline, "the Redis index did not take board " + board);
            await indexed.CountAsync(board);
            await indexed.RebuildsAsync();
            await Task.Delay(20);
        }
    }

    // False while the store's connection to a restarted Redis is not back yet.
    static async Task<bool> IsReadyAsync(IndexedLeaderboardStore indexed, string board)
    {
        try { return await indexed.Index.IsReadyAsync(board); }
        catch (StackExchange.Redis.RedisConnectionException) { return false; }
    }

    /// <summary>A board id no other test uses (Redis keeps every test's boards in one server).</summary>
    public static string NewBoard() => "board-" + Guid.NewGuid().ToString("N")[..12];

    static Task<string> FreshDatabaseAsync(string admin) => LocalServers.FreshPostgresDatabaseAsync(admin, "t_");
}
