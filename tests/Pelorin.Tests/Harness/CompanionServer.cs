using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server;

namespace Pelorin.Tests.Harness;

/// <summary>
/// The real companion server on a free loopback port, with its own temporary data folder: the fixture catalogue
/// copied into its promo folder (unless asked not to) and the store listing this game at a given release version.
/// </summary>
public sealed class CompanionServer : IDisposable
{
    /// <summary>The fixture catalogue in the repository (tests/fixtures/promo).</summary>
    public static string FixtureFolder => Path.Combine(RepoRoot(), "tests", "fixtures", "promo");

    /// <param name="clock">the server's clock (community picks go by days); the system's when null</param>
    public CompanionServer(bool publishCatalogue = true, string releaseVersion = "1.0", TimeProvider? clock = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "pelorin-companion-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        PromoDir = Path.Combine(DataDir, Pelorin.Server.Promo.PromoFolder.DefaultName);
        if (publishCatalogue) CopyFolder(FixtureFolder, PromoDir);
        SetRelease(releaseVersion);
        // The game's boards as the server keeps them, except that the tests' fixed days stay open and seeded players
        // may start far up the level board at once.
        Server = PelorinServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = DataDir, MakerKey = MakerKey }, _ => { },
                s =>
                {
                    s.AddSingleton(new Pelorin.Services.Games.BoardSettings
                    {
                        LevelRaisePerMinute = 1_000_000,
                        DailyDaysAround = 100_000,
                        Other = [new Pelorin.Services.Games.BoardRule { Id = "level-board", MinScore = 1, MaxScore = 1_000_000 }],
                    });
                    if (clock != null) s.AddSingleton(clock);
                })
            .GetAwaiter().GetResult();
        BaseUrl = Server.BaseAddress.ToString().TrimEnd('/');
        // The tests read the maker's pages too (the crash page): this client shows the maker key.
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
        Http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", MakerKey);
    }

    public const string MakerKey = "maker-key-of-the-game-tests";

    public PelorinServer Server { get; }
    public string DataDir { get; }
    public string PromoDir { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public HttpClient Http { get; }

    /// <summary>The game's setting for the file host.</summary>
    public string PromoHost => BaseUrl + "/promo/";

    /// <summary>Lists the game's package on the store at <paramref name="version"/>, with ads.</summary>
    public void SetRelease(string version, string package = "com.pelorin.game")
    {
        var file = Path.Combine(DataDir, Pelorin.Server.Store.StoreApps.DefaultFileName);
        File.WriteAllText(file, $$"""{"apps":[{"id":"{{package}}","name":"Pelorin","version":"{{version}}","containsAds":true}]}""");
        // The store re-reads the file when its time stamp changes; make sure it does even within one tick of the clock.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(_stamp++));
    }

    int _stamp;

    public string Get(string path) => Http.GetStringAsync(path.TrimStart('/')).GetAwaiter().GetResult();

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pelorin.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public void Dispose()
    {
        Http.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
