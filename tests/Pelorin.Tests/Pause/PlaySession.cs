using System.Numerics;
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.Pause;

/// <summary>
/// The game booted headless with product settings of the test's choosing (ads load in 1 s, cards close at once),
/// earlier launches stored beforehand, addresses going to a recorder, and a listener for the messages the test
/// names. Clicks go through the UI root as a player's would.
/// </summary>
sealed class PlaySession : IDisposable
{
    public PlaySession(Action<KeyValueStore>? stored = null, params (string Key, object Value)[] settings)
    {
        H = new GameHarness(boot: false);
        var all = new Dictionary<string, object>
        {
            ["ads.loadDelayMin"] = 1.0,
            ["ads.loadDelayMax"] = 1.0,
            ["ads.interstitialCloseDelay"] = 0,
        };
        foreach (var (k, v) in settings) all[k] = v;
        File.WriteAllText(Path.Combine(H.DataDir, ProductSettings.FileName), JsonSerializer.Serialize(all));
        stored?.Invoke(H.Host.Preferences);
        GameBoot.Install(H.Host);
        H.Step();
        if (SDKUtils.inst is DesktopUtils utils) utils.Opener = new UrlOpener(Launcher, DesktopOs.Linux);
        Assert.True(H.AdvanceToGame(), "the game modules were never created");
        Heard = new Heard();
        H.AdvanceSeconds(0.3);
    }

    /// <summary>A returning player (the menu opens at start) with the tutorial done and <paramref name="launches"/> earlier launches.</summary>
    public static PlaySession Returning(int launches = 2, params (string Key, object Value)[] settings) =>
        Returning(launches, null, settings);

    /// <summary>A returning player with more stored beforehand by <paramref name="more"/>.</summary>
    public static PlaySession Returning(int launches, Action<KeyValueStore>? more, params (string Key, object Value)[] settings) =>
        new(st =>
        {
            more?.Invoke(st);
            st.SetInt(MainMenuController.FirstLoginKey, 1);
            st.SetInt(AutoOpenController.LaunchKey, launches);
            st.SetInt(ManGuide.Key, 1);
            // The rate-us prompt waits for a player who has rated; the lucky wheel for another day.
            st.SetInt(RatingController.OpenedStoreKey, 1);
            st.SetInt(SpinWnd.SpinKey, TimeUtils.DayOfYear());
        }, settings);

    public GameHarness H { get; }
    public Pelorin.Tests.Bridge.RecordingLauncher Launcher { get; } = new();
    /// <summary>Listens to whatever the test names; joins the bus after the game's modules.</summary>
    public Heard Heard { get; }
    public KeyValueStore Store => H.Host.Preferences;
    public AdOverlay Overlay => DesktopSdk.Overlay!;

    public T Module<T>() where T : class => GameSession.Current.Registry!.GameModules!.OfType<T>().Single();

    public bool Click(string path) => PlayerPointer.Click(path);

    /// <summary>Clicks <paramref name="path"/> once it can be clicked (after a pop-in, say); false when it never could.</summary>
    public bool ClickWhenReady(string path, double seconds = 3)
    {
        bool Ready() => GRoot.Instance!.FindByPath(path) is { OnStage: true } o
                        && o.ScaleX > 0.99f && GRoot.Instance.HitTestWindow(GRoot.Instance.ScreenPositionOf(o)) is { } hit
                        && IsSelfOrAncestor(o, hit);
        if (!H.AdvanceUntil(Ready, (int)(seconds * 60))) return false;
        return Click(path);
    }

    static bool IsSelfOrAncestor(GObject target, GObject hit)
    {
        for (var o = hit; o != null; o = o.Parent) if (o == target) return true;
        return false;
    }

    /// <summary>Starts the level from the menu and waits until the game window takes touches.</summary>
    public ManGameWnd Play()
    {
        Assert.True(H.AdvanceUntil(() => Module<MainMenuController>().Main?._PlayBtn != null, 180), "the menu never showed");
        Assert.True(ClickWhenReady("MainWnd/_PlayBtn"), "the menu's play button");
        Assert.True(H.AdvanceUntil(() => Module<ManEventListen>()._ManGameWnd is { } w && w.IsOpen() && Module<ManEventListen>().isLoadDone, 600));
        H.AdvanceSeconds(0.5);
        return Module<ManEventListen>()._ManGameWnd!;
    }

    /// <summary>Opens the pause window with the game window's pause button and waits for its buttons to pop in.</summary>
    public PauseWnd Pause()
    {
        Assert.True(Click("GameWnd/_PauseBtn"), "the pause button");
        var pause = Module<PauseController>().Window!;
        Assert.True(H.AdvanceUntil(() => pause.IsInputFree() && pause._LookAdsBtn is { ScaleX: > 0.99f }, 180), "the pause window's buttons never popped in");
        return pause;
    }

    /// <summary>Lets the ads load and the ten seconds between interstitials pass.</summary>
    public void AdsReady()
    {
        var hub = RZUtilsAds.inst!;
        Assert.True(H.AdvanceUntil(() => hub.isLinkAdsed && hub._InterAds!.Primary.State == AdLoadState.DONE && hub._VideoAds1!.IsReady, 1200), "the ads never loaded");
        H.Host.Clock.Skip(11);
        H.Step();
    }

    public void CloseCard()
    {
        Assert.True(H.AdvanceUntil(() => Overlay.CloseButtonVisible, 600), "the ad card never offered its close button");
        var r = Overlay.CloseButtonRect;
        H.Backend.InjectClick(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        H.Step(2);
    }

    public void Dispose() => H.Dispose();
}
