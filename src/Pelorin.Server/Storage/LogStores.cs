using Microsoft.Extensions.DependencyInjection.Extensions;
using Pelorin.Services.Moderation;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Storage;

/// <summary>
/// The install log, the crash reports and moderation, kept in the same durable database as the other stores (the
/// SQLite file in the data folder, or PostgreSQL when the options name it), in tables of their own.
/// </summary>
public sealed class LogStores : IAsyncDisposable
{
    readonly SqlDatabase _db;

    LogStores(SqlDatabase db)
    {
        _db = db;
        var backend = StoreCalls.Backend(db);
        Installs = new SqlInstallLogStore(db).Timed(backend);
        Crashes = new SqlCrashReportStore(db).Timed(backend);
        Moderation = new SqlModerationStore(db);
    }

    public IInstallLogStore Installs { get; }
    public ICrashReportStore Crashes { get; }
    public IModerationStore Moderation { get; }

    public static async Task<LogStores> OpenAsync(ServerContext context, CancellationToken cancel = default)
    {
        var options = context.Options;
        SqlDatabase db = options.Postgres != null
            ? new PostgresDatabase(options.Postgres)
            : new SqliteDatabase(Path.Combine(context.DataDir, ServerStorage.SqliteFileName));
        try
        {
            await PromoLogSchema.EnsureAsync(db, cancel).ConfigureAwait(false);
            await ModerationSchema.EnsureAsync(db, cancel).ConfigureAwait(false);
            return new LogStores(db);
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Registers one instance for every feature that asks (opened, and its tables made, on first use).</summary>
    public static void Register(IServiceCollection services, ServerContext context) =>
        services.TryAddSingleton(_ => OpenAsync(context).GetAwaiter().GetResult());

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
