using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pelorin.Server.Storage;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;
using StackExchange.Redis;

namespace Pelorin.Server.Hosting;

/// <summary>
/// Opens the stores at start: a store that does not answer (not up yet, a network blip) is tried again with a
/// doubling wait, a bounded number of times; a store that refuses (a bad password, a malformed connection string,
/// a database that does not exist) fails at once. Either failure is one line and its exit code.
/// </summary>
public static class StoreStartup
{
    public static async Task<(ServiceStores Stores, IReadOnlyList<StoreUse> Uses)> OpenAsync(ServerContext context,
        HostingSettings settings, Action<string> note, CancellationToken cancel = default)
    {
        var (players, boards) = StoreUse.Describe(context.Options, context.DataDir);
        int attempts = Math.Max(1, settings.StoreStartAttempts);
        var delay = TimeSpan.FromSeconds(Math.Max(0, settings.StoreRetryFirstDelaySeconds));
        var maxDelay = TimeSpan.FromSeconds(Math.Max(settings.StoreRetryFirstDelaySeconds, settings.StoreRetryMaxDelaySeconds));
        for (int attempt = 1; ; attempt++)
        {
            ServiceStores? stores = null;
            try
            {
                stores = await ServerStorage.OpenAsync(context, cancel).ConfigureAwait(false);
                var uses = StoreUse.Of(stores, context.Options, context.DataDir);
                // Opening may succeed without a round trip (a Redis client that connects in the background).
                foreach (var use in uses) await use.Probe(cancel).ConfigureAwait(false);
                return (stores, uses);
            }
            catch (Exception ex) when (ex is not StartupException && ex is not OperationCanceledException { CancellationToken.IsCancellationRequested: true })
            {
                if (stores != null) await stores.DisposeAsync().ConfigureAwait(false);
                var which = IsRedis(ex) ? boards ?? "Redis" : players;
                var kind = Classify(ex);
                if (kind != ExitCodes.StoreUnreachable) throw new StartupException(kind, $"{which}: {StartupException.Cause(ex)}", ex);
                if (attempt >= attempts)
                    throw new StartupException(kind, $"{which} did not answer after {attempts} tries: {StartupException.Cause(ex)}", ex);
                note($"{which} did not answer ({StartupException.Cause(ex)}); try {attempt + 1} of {attempts} in {delay.TotalSeconds:0.#} s");
                await Task.Delay(delay, cancel).ConfigureAwait(false);
                delay = delay * 2 > maxDelay ? maxDelay : delay * 2;
            }
        }
    }

    static bool IsRedis(Exception ex) => ex is RedisException;

    /// <summary>The exit code of a store's failure: unreachable stores are tried again, everything else is final.</summary>
    internal static int Classify(Exception ex) => ex switch
    {
        SchemaVersionException => ExitCodes.SchemaTooNew,
        PostgresException pg when pg.SqlState.StartsWith("28", StringComparison.Ordinal) || pg.SqlState == "3D000" => ExitCodes.BadStore,
        PostgresException { SqlState: "57P03" } => ExitCodes.StoreUnreachable, // starting up
        PostgresException => ExitCodes.BadStore,
        NpgsqlException or SocketException or TimeoutException => ExitCodes.StoreUnreachable,
        RedisConnectionException { FailureType: ConnectionFailureType.AuthenticationFailure } => ExitCodes.BadStore,
        RedisException => ExitCodes.StoreUnreachable,
        SqliteException or IOException or UnauthorizedAccessException => ExitCodes.DataFolder,
        ArgumentException => ExitCodes.BadStore,
        _ => ExitCodes.Failed,
    };
}
