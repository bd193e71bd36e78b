using Npgsql;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;
using StackExchange.Redis;

namespace Pelorin.Server.Storage;

/// <summary>One store the server uses: its role ("players", "boards"), where it is (never with a password), and a
/// probe that answers when the store does.</summary>
public sealed record StoreUse(string Role, string Where, Func<CancellationToken, Task> Probe)
{
    public override string ToString() => Role + ": " + Where;

    /// <summary>The stores the options name, described without opening them; a connection string that cannot be
    /// read is a start-up failure naming its setting.</summary>
    public static (string Players, string? Boards) Describe(ServerOptions options, string dataDir)
    {
        string players = options.Postgres != null
            ? DescribePostgres(options.Postgres)
            : "SQLite " + Path.Combine(dataDir, ServerStorage.SqliteFileName);
        return (players, options.Redis != null ? DescribeRedis(options.Redis) : null);
    }

    /// <summary>The uses of opened stores, with their probes: the durable database answers a trivial query, the
    /// boards' store a board's size.</summary>
    public static IReadOnlyList<StoreUse> Of(ServiceStores stores, ServerOptions options, string dataDir)
    {
        var (players, boards) = Describe(options, dataDir);
        var db = stores.Owned.OfType<SqlDatabase>().First();
        var uses = new List<StoreUse> { new("players", players, db.PingAsync) };
        if (boards != null)
        {
            // The Redis index itself: the boards fall back to SQL without it, which a board's size would not show.
            Func<CancellationToken, Task> probe = stores.Leaderboards is IndexedLeaderboardStore indexed
                ? indexed.Index.PingAsync
                : cancel => stores.Leaderboards.CountAsync("health-probe", cancel);
            uses.Add(new("boards", boards, probe));
        }
        return uses;
    }

    /// <summary>The start line's list, such as "players: PostgreSQL 127.0.0.1:5432/pelorin, boards: Redis 127.0.0.1:6379".</summary>
    public static string Line(ServerOptions options, string dataDir)
    {
        var (players, boards) = Describe(options, dataDir);
        return "players: " + players + ", boards: " + (boards ?? players.Split(' ')[0] + " (with the players)");
    }

    static string DescribePostgres(string connection)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connection);
            return $"PostgreSQL {b.Host}:{b.Port}/{b.Database ?? b.Username}";
        }
        catch (ArgumentException ex)
        {
            throw new StartupException(ExitCodes.BadStore, $"{ServerOptions.PostgresKey} is not an Npgsql connection string: {ex.Message}", ex);
        }
    }

    static string DescribeRedis(string configuration)
    {
        try
        {
            var endpoints = ConfigurationOptions.Parse(configuration).EndPoints;
            if (endpoints.Count == 0) throw new ArgumentException("it names no server");
            return "Redis " + string.Join(",", endpoints.Select(EndPointCollection.ToString));
        }
        catch (ArgumentException ex)
        {
            throw new StartupException(ExitCodes.BadStore, $"{ServerOptions.RedisKey} is not a Redis configuration: {ex.Message}", ex);
        }
    }
}
