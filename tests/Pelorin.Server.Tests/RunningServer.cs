using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pelorin.Services.Games;

namespace Pelorin.Server.Tests;

/// <summary>A real server on a free loopback port with its own temporary data folder, and a client for it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly DirectoryInfo _dataDir;

    RunningServer(PelorinServer server, DirectoryInfo dataDir)
    {
        Server = server;
        _dataDir = dataDir;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
        Maker = new HttpClient { BaseAddress = server.BaseAddress };
        Maker.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", MakerKey);
    }

    /// <summary>The boards the tests report to beside the game's own ("b", "pelorin_level", "daily-index", <c>StoreBackends.NewBoard()</c>
    /// ids), any score the stores keep; a test that registers its own settings wins.</summary>
    public static BoardSettings TestBoards() => new()
    {
        Other = [new BoardRule { Pattern = "b|pelorin_level|daily-index|board-[0-9a-f]{12}", MinScore = 0, MaxScore = GamesInput.MaxScore }],
    };

    static Action<IServiceCollection> WithTestBoards(Action<IServiceCollection>? services) => s =>
    {
        s.AddSingleton(TestBoards());
        services?.Invoke(s);
    };

    /// <summary>The maker key every test server starts with unless the test sets another.</summary>
    public const string MakerKey = "maker-key-of-the-tests";

    public PelorinServer Server { get; }
    public HttpClient Http { get; }

    /// <summary>A client that shows <see cref="MakerKey"/>.</summary>
    public HttpClient Maker { get; }
    public string DataDir => _dataDir.FullName;

    /// <summary>Starts a server; <paramref name="configure"/> may change the options (data folder and address are set).</summary>
    public static async Task<RunningServer> StartAsync(Action<ServerOptions>? configure = null,
        Action<ILoggingBuilder>? logging = null, Action<IServiceCollection>? services = null)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir.FullName, MakerKey = MakerKey };
        configure?.Invoke(options);
        var server = await PelorinServer.StartAsync(options, logging ?? (_ => { }), WithTestBoards(services));
        return new RunningServer(server, dir);
    }

    /// <summary>A server on the options a test made (its data folder is <paramref name="dataDir"/>, removed at the end).</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, DirectoryInfo dataDir, Action<IServiceCollection>? services = null)
    {
        var server = await PelorinServer.StartAsync(options, _ => { }, WithTestBoards(services));
        return new RunningServer(server, dataDir);
    }

    /// <summary>A games-services client of this server.</summary>
    public Pelorin.Services.Games.GamesApiClient Client() => new(Http, Server.BaseAddress);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        Maker.Dispose();
        await Server.DisposeAsync();
        try { _dataDir.Delete(true); } catch (IOException) { }
    }
}
