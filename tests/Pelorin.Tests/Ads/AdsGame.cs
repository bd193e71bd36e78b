using System.Numerics;
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Ads;

/// <summary>
/// The real game, headless, with the SDK stand-ins configured by the test: the given settings go into the data
/// folder's settings.json before boot. Records the analytics lines and task counts the ads service sends.
/// </summary>
public sealed class AdsGame : IDisposable
{
    /// <summary>Fixed loads of 1 s (unless a test says otherwise), so frames line up the same every run.</summary>
    static readonly Dictionary<string, object> Defaults = new()
    {
        ["ads.loadDelayMin"] = 1.0,
        ["ads.loadDelayMax"] = 1.0,
    };

    public AdsGame(params (string Key, object Value)[] settings)
    {
        Harness = new GameHarness(boot: false);
        var all = new Dictionary<string, object>(Defaults);
        foreach (var (k, v) in settings) all[k] = v;
        File.WriteAllText(Path.Combine(Harness.DataDir, ProductSettings.FileName), JsonSerializer.Serialize(all));
        GameBoot.Install(Harness.Host);
        Probe = new AdsProbe();
    }

    public GameHarness Harness { get; }
    public EngineHost Host => Harness.Host;
    public AdsProbe Probe { get; }
    public RZUtilsAds? Hub => RZUtilsAds.inst;
    public AdOverlay Overlay => DesktopSdk.Overlay!;
    public double RealTime => Host.Clock.RealTimeSinceStartup;

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Advance(double seconds) => Harness.AdvanceSeconds(seconds);

    public bool Until(Func<bool> condition, int maxFrames = 1200) => Harness.AdvanceUntil(condition, maxFrames);

    /// <summary>Jumps both clocks forward without running the frames in between.</summary>
    public void Skip(double seconds) => Host.Clock.Skip(seconds);

    /// <summary>Boots until the hub has its slots (consent answered).</summary>
    public RZUtilsAds Linked()
    {
        Assert.True(Until(() => Hub is { isLinkAdsed: true }), "the ads hub never got its consent answer");
        return Hub!;
    }

    /// <summary>Boots until both rewarded slots, the interstitial and the rewarded interstitial are ready.</summary>
    public RZUtilsAds Ready()
    {
        var hub = Linked();
        Assert.True(Until(() => hub._VideoAds1!.IsReady && hub._VideoAds2!.IsReady && hub._InterVideoAds!.IsReady
                                && hub._InterAds!.Primary.State == AdLoadState.DONE), "the ads never loaded");
        return hub;
    }

    /// <summary>Lets the app-open ad of the native side show (more than three launches counted).</summary>
    public void AllowOpenAds()
    {
        PreferenceStore.SetInt(SDKUtils.OpenScreenNumKey, 5);
        SDKUtils.SetAbOpen(false);
        Assert.True(Until(() => SDKUtils.inst!.IsOpenAdAvailable()), "no app-open ad loaded");
    }

    /// <summary>
    /// Puts a window on top of the window manager's list whose banner bits the test sets; the window manager then
    /// sends them as <c>AdsPos</c> every 100 ms, as it does for the game's windows.
    /// </summary>
    public BannerWindow TopWindow(int bits)
    {
        var window = new BannerWindow { _CanShowAdsBanner = bits };
        WindowManager.Instance!.AddWindow(window);
        Step(8);
        return window;
    }

    public void ClickClose()
    {
        var r = Overlay.CloseButtonRect;
        Harness.Backend.InjectClick(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Step(2);
    }

    public void Dispose() => Harness.Dispose();
}

/// <summary>Records the analytics lines and task counts sent on the bus.</summary>
public sealed class AdsProbe : HandlerRegistry
{
    public AdsProbe()
    {
        Bind(MessageId.UmengLog, m =>
        {
            if (m is MsgString2 s) Logs.Add(s._Str + "/" + s._Str2);
            return null;
        });
        Bind(MessageId.CompleteTask, m =>
        {
            // What the ads report; the task store's own "a daily task is done" count is not theirs.
            if (m is MsgTaskType t && t._Type != TaskType.LJ_CompleteDaily) Tasks.Add(t._Type + ":" + t._Int + ":" + t._Bool);
            return null;
        });
    }

    public List<string> Logs { get; } = new();
    public List<string> Tasks { get; } = new();
}

/// <summary>A window without a component whose banner bits a test sets.</summary>
public sealed class BannerWindow : IWindow, IAdsStatus
{
    public int _CanShowAdsBanner { get; set; }

    public Pelorin.UI.Core.GComponent? GetRoot() => null;

    public void OnCoinChanged(int count) { }

    public void RefreshText() { }

    public bool OnUpdate(int tick) => true;
}
