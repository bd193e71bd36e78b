using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Pelorin.Server.Features;
using Pelorin.Server.Storage;
using Pelorin.Server.Web;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server;

/// <summary>Builds and runs one server process. The program runs it until it is stopped; a test starts one on a
/// free port (<c>--urls http://127.0.0.1:0</c>), talks to <see cref="BaseAddress"/> and disposes it.</summary>
public sealed class PelorinServer : IAsyncDisposable
{
    readonly WebApplication _app;

    PelorinServer(WebApplication app, ServerContext context, IReadOnlyList<IServerFeature> features)
    {
        _app = app;
        Context = context;
        Features = features;
    }

    public ServerContext Context { get; }
    public IReadOnlyList<IServerFeature> Features { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>The first address the server listens on, with the real port once started.</summary>
    public Uri BaseAddress
    {
        get
        {
            var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server is not listening");
            return new Uri(first.Replace("//[::]", "//localhost", StringComparison.Ordinal).Replace("//0.0.0.0", "//localhost", StringComparison.Ordinal) + "/");
        }
    }

    /// <summary>Builds the server for <paramref name="options"/> without starting it.</summary>
    public static PelorinServer Build(ServerOptions options, Action<ILoggingBuilder>? logging = null, Action<IServiceCollection>? services = null)
    {
        var dataDir = Pelorin.Engine.DataPaths.Resolve(options.DataDir, "pelorin-server");
        var context = new ServerContext(options, dataDir);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.AddHardening(options);
        builder.Services.AddSingleton(context);
        builder.Services.AddSingleton(TimeProvider.System);
        // The stores open (and make their tables) before the first request; a bad connection string fails the start.
        var stores = ServerStorage.OpenAsync(context).GetAwaiter().GetResult();
        builder.Services.AddSingleton(stores);
        builder.Services.AddSingleton(sp => new GamesService(sp.GetRequiredService<ServiceStores>(), sp.GetRequiredService<TimeProvider>()));
        var features = ServerFeatures.CreateAll();
        foreach (var feature in features)
        {
            builder.Services.AddSingleton(feature);
            feature.AddServices(builder.Services, context);
        }

        services?.Invoke(builder.Services);
        var app = builder.Build();
        app.UseHardening();
        foreach (var feature in features) feature.Map(app);
        return new PelorinServer(app, context, features);
    }

    /// <summary>Builds and starts a server; answers once it listens.</summary>
    public static async Task<PelorinServer> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null, Action<IServiceCollection>? services = null)
    {
        var server = Build(options, logging, services);
        await server._app.StartAsync().ConfigureAwait(false);
        return server;
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task RunAsync() => _app.RunAsync();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        // The container owns the stores (registered as an instance it does not dispose), so close them here.
        var stores = _app.Services.GetRequiredService<ServiceStores>();
        await _app.DisposeAsync().ConfigureAwait(false);
        await stores.DisposeAsync().ConfigureAwait(false);
    }
}
