using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Pelorin.Server.Features;
using Pelorin.Server.Hosting;
using Pelorin.Server.Storage;
using Pelorin.Server.Web;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server;

/// <summary>Builds and runs one server process. The program starts it, waits for a stop (SIGTERM, Ctrl+C) and
/// disposes it; a test starts one on a free port (<c>--urls http://127.0.0.1:0</c>), talks to
/// <see cref="BaseAddress"/> and disposes it. Disposing drains the requests in flight (bounded by
/// Hosting:ShutdownTimeoutSeconds) and then closes every store.</summary>
public sealed class PelorinServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ServiceStores _stores;
    int _started, _disposed;

    readonly ConnectionCap _connectionCap;

    PelorinServer(WebApplication app, ServerContext context, ServiceStores stores, IReadOnlyList<StoreUse> uses,
        IReadOnlyList<IServerFeature> features, ConnectionCap connectionCap)
    {
        _connectionCap = connectionCap;
        _app = app;
        _stores = stores;
        Context = context;
        Stores = uses;
        Features = features;
    }

    public ServerContext Context { get; }
    public IReadOnlyList<StoreUse> Stores { get; }
    public IReadOnlyList<IServerFeature> Features { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>The addresses the server listens on, with the real ports once started.</summary>
    public IReadOnlyList<string> Addresses =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>The first address the server listens on, with the real port once started.</summary>
    public Uri BaseAddress
    {
        get
        {
            var first = Addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server is not listening");
            return new Uri(first.Replace("//[::]", "//localhost", StringComparison.Ordinal).Replace("//0.0.0.0", "//localhost", StringComparison.Ordinal) + "/");
        }
    }

    /// <summary>Open connections at most (null: no cap), once the server listens.</summary>
    public long? ConnectionCap => _connectionCap.Value;

    /// <summary>The start line's account of the stores ("players: SQLite …, boards: …").</summary>
    public string StoresLine => StoreUse.Line(Context.Options, Context.DataDir);

    /// <summary>Reads the settings, prepares the data folder and opens the stores (trying an unreachable one again,
    /// with a note each time), without listening yet. A failure the operator can fix is a <see cref="StartupException"/>.</summary>
    public static async Task<PelorinServer> BuildAsync(ServerOptions given, Action<ILoggingBuilder>? logging = null,
        Action<IServiceCollection>? services = null, Action<string>? note = null, CancellationToken cancel = default)
    {
        note ??= _ => { };
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        ServerConfiguration.Apply(builder.Configuration, given);
        if (ServerConfiguration.SecretsExposed(given.ConfigFile) is { } exposed) note(exposed);
        var options = ServerOptions.Resolve(builder.Configuration);
        var dataDir = DataFolderCheck.Prepare(options.DataDir);
        var context = new ServerContext(options, dataDir, builder.Configuration);
        var hosting = context.Settings<HostingSettings>(HostingSettings.Section);

        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The start line and the stop line say what these would; a failed start is one line from the program.
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        // A line per connection refused over the cap would flood the log under the very load it refuses; the
        // kestrel.rejected_connections metric counts them.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        if (logging != null) logging(builder.Logging);
        else Observability.ConsoleLogs.Add(builder.Logging, builder.Configuration);

        builder.AddHardening(options);
        // After the hardening's own Kestrel limits, so the settings win.
        var connectionCap = ConnectionLimits.Apply(builder, context.Settings<LimitsSettings>(LimitsSettings.Section), note);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(1, hosting.ShutdownTimeoutSeconds)));
        builder.Services.AddSingleton(context);
        builder.Services.AddSingleton(TimeProvider.System);
        var drain = new Observability.RequestDrain();
        builder.Services.AddSingleton(drain);
        builder.Services.AddHostedService(_ => drain);
        builder.Services.AddSingleton(new Observability.ServerMetrics(() => drain.InFlight, () => connectionCap.Value));

        var (stores, uses) = await StoreStartup.OpenAsync(context, hosting, note, cancel).ConfigureAwait(false);
        try
        {
            builder.Services.AddSingleton(stores);
            builder.Services.AddSingleton(uses);
            builder.Services.AddSingleton(sp => new GamesService(sp.GetRequiredService<ServiceStores>(), sp.GetRequiredService<TimeProvider>()));
            var features = ServerFeatures.CreateAll();
            foreach (var feature in features)
            {
                builder.Services.AddSingleton(feature);
                feature.AddServices(builder.Services, context);
            }

            services?.Invoke(builder.Services);
            var app = builder.Build();
            app.Use(drain.InvokeAsync);
            if (context.Settings<Observability.ObservabilitySettings>(Observability.ObservabilitySettings.Section).AccessLog)
                app.Use(new Observability.AccessLog(app.Services.GetRequiredService<ILoggerFactory>()).InvokeAsync);
            app.UseHardening();
            foreach (var feature in features) feature.Map(app);
            return new PelorinServer(app, context, stores, uses, features, connectionCap);
        }
        catch
        {
            await stores.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Builds and starts a server; answers once it listens.</summary>
    public static async Task<PelorinServer> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null, Action<IServiceCollection>? services = null)
    {
        var server = await BuildAsync(options, logging, services).ConfigureAwait(false);
        try
        {
            await server.ListenAsync().ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Starts listening; an address that is taken or not allowed is a <see cref="StartupException"/>.</summary>
    public async Task ListenAsync(CancellationToken cancel = default)
    {
        try
        {
            await _app.StartAsync(cancel).ConfigureAwait(false);
            Volatile.Write(ref _started, 1);
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            var cause = ex is IOException { InnerException: { } inner } ? inner.Message : ex.Message;
            throw new StartupException(ExitCodes.CannotListen, $"cannot listen on {Context.Options.Urls}: {cause.TrimEnd('.').ToLowerInvariant()}", ex);
        }
    }

    /// <summary>Waits until the process is asked to stop (SIGTERM, SIGINT) and has drained its requests.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops taking requests and waits (bounded) for those in flight.</summary>
    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            if (Volatile.Read(ref _started) == 1) await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            // The container does not own the stores (an instance it was given), so they close here, last.
            await _stores.DisposeAsync().ConfigureAwait(false);
        }
    }
}
