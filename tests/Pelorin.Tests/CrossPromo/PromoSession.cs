using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Tests.Bridge;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.CrossPromo;

/// <summary>
/// A returning player's game booted headless against the companion server: the user settings file points the file
/// host, the ranking server, the log server and the version check at it; web requests go through a
/// <see cref="FaultHandler"/>; installed apps are desktop entries in a folder of the session's own; the free disk
/// space is what the test says.
/// </summary>
sealed class PromoSession : IDisposable
{
    public PromoSession(CompanionServer? server, Action<KeyValueStore>? stored = null, long freeSpaceMb = 10_000,
        string[]? installed = null, Dictionary<string, string>? settings = null, FaultHandler? faults = null,
        TimeSpan? timeout = null, int[]? cachedIcons = null, Action<string>? prepare = null)
    {
        Faults = faults ?? new FaultHandler();
        H = new GameHarness(boot: false, webHandler: Faults, prepare: prepare);
        AppsDir = Path.Combine(H.DataDir, "applications");
        Directory.CreateDirectory(AppsDir);
        foreach (var package in installed ?? []) Install(package);
        foreach (var id in cachedIcons ?? []) PutIcon(H.DataDir, id);
        FreeSpaceMb = freeSpaceMb;
        var all = new Dictionary<string, string>
        {
            ["crossPromo.host"] = server?.PromoHost ?? "",
            ["crossPromo.rankingServer"] = server?.BaseUrl ?? "",
            ["crashLog.server"] = server?.BaseUrl ?? "",
            ["store.versionCheckUrl"] = server == null ? "" : server.BaseUrl + "/store/apps/details?id={0}&hl=zh_HK",
            // Pages the browser would open (a recorder takes them): a store and a channel elsewhere.
            ["store.detailsUrl"] = "https://store.pelorin.example/store/apps/details?id=",
            ["store.makerPageUrl"] = "https://store.pelorin.example/store/apps/dev?id=pelorin",
            ["store.youtubeChannel"] = "https://video.pelorin.example/",
        };
        foreach (var (k, v) in settings ?? []) all[k] = v;
        File.WriteAllText(Path.Combine(H.DataDir, ProductSettings.FileName), JsonSerializer.Serialize(all));
        var prefs = H.Host.Preferences;
        prefs.SetInt(MainMenuController.FirstLoginKey, 1);
        prefs.SetInt(CoinShopController.FirstLoginKey, 100);
        // The first counted launch: nothing pops up over the test's windows, and promotion is allowed outside the first session.
        prefs.SetInt(AutoOpenController.LaunchKey, 0);
        stored?.Invoke(prefs);
        GameBoot.Install(H.Host);
        if (timeout is { } t && DownloadJson.inst is { } downloads) downloads.Timeout = t;
        H.Step();
        if (SDKUtils.inst is DesktopUtils utils)
        {
            utils.Opener = new UrlOpener(Launcher, DesktopOs.Linux);
            utils.AppFolders = [AppsDir];
            utils.FreeSpace = _ => FreeSpaceMb;
        }
        Heard = new Heard().Listen(MessageId.CompleteTask).Listen(MessageId.UmengLog).Listen(MessageId.OpenTaskWnd);
        Assert.True(H.AdvanceToGame(), "the game modules were never created");
    }

    public GameHarness H { get; }
    public FaultHandler Faults { get; }
    public RecordingLauncher Launcher { get; } = new();
    public Heard Heard { get; }
    public string AppsDir { get; }
    public long FreeSpaceMb { get; set; }

    public KeyValueStore Store => H.Host.Preferences;

    public T Module<T>() where T : class => GameSession.Current.Registry!.GameModules!.OfType<T>().Single();

    public CrossPromoController Promo => Module<CrossPromoController>();

    public void Install(string package) => File.WriteAllText(Path.Combine(AppsDir, package + ".desktop"), "[Desktop Entry]\nType=Application\n");

    /// <summary>Runs frames, letting real time pass for the answers of the server, until <paramref name="condition"/> holds.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 10) => H.WaitReal(condition, seconds);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (to show that something does not happen).</summary>
    public void Idle(double seconds) => WaitFor(static () => false, seconds);

    /// <summary>The stored list as a previous run left it.</summary>
    public static void StoreGames(KeyValueStore prefs, params MoreGame[] games) =>
        prefs.SetString(CrossPromoController.MoreGameKey, EngineJson.ToJson(new Serialization<MoreGame>(games.ToList())));

    public static MoreGame Game(int id, string package, int group, int version = 1, int img = 0, int clicks = 0) => new()
    {
        id = id, pkg_name = package, name = "Game " + id, game_group = group, version = version, img = img, _ClickNum = clicks,
    };

    /// <summary>Writes a real icon file where the game keeps game <paramref name="id"/>'s icon.</summary>
    public static void PutIcon(string dataDir, int id)
    {
        var dir = Path.Combine(dataDir, CrossPromoController.IconFolderName);
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(CompanionServer.FixtureFolder, "icon_ms", "101_s.png"), Path.Combine(dir, id + "_s.png"), true);
    }

    public IEnumerable<string> Requests(string contains)
    {
        lock (Faults.Seen) return Faults.Seen.Where(u => u.Contains(contains, StringComparison.Ordinal)).ToList();
    }

    public bool Click(string path) => PlayerPointer.Click(path);

    public void Dispose() => H.Dispose();
}
