using Pelorin.Engine;

namespace Pelorin.Sdk;

/// <summary>
/// Installs the desktop stand-ins of the vendor SDKs on a host: the SDK event thread, the ad overlay (a render
/// layer above every window), the ads, the app-open ad of the native side, the games services and analytics.
/// The program calls <see cref="Install"/> once after creating the host; tests call <see cref="Shutdown"/>
/// before booting again.
/// </summary>
public static class DesktopSdk
{
    internal static SdkRuntime? Runtime { get; private set; }

    public static bool IsInstalled => Runtime != null;

    /// <summary>The overlay that draws ad cards, banners and the leaderboard screen; null before install.</summary>
    public static AdOverlay? Overlay => Runtime?.Overlay;

    /// <summary>Managed id of the thread SDK events are raised on (tests check events arrive there).</summary>
    public static int EventThreadId => Runtime?.Worker.ManagedThreadId ?? -1;

    /// <summary>Installs the stand-ins; <paramref name="network"/> replaces the HTTP handler of the games services and
    /// analytics (tests put faults there); <paramref name="texts"/> gives the SDK screens the game's words (English
    /// without it).</summary>
    public static void Install(EngineHost host, ProductSettings settings, HttpMessageHandler? network = null,
        IOverlayTextSource? texts = null)
    {
        Shutdown();
        Runtime = new SdkRuntime(host, settings, network, texts);
        Ads.OpenAdBridge.Start(Runtime);
        Analytics.AnalyticsSdk.Attach(Runtime, host.Options.DataDir);
        Games.GamesPlatform.Attach(Runtime, host.Options.DataDir);
    }

    /// <summary>Waits until the background writers have written everything queued (tests, exit).</summary>
    public static void Flush() => Runtime?.Files.Flush();

    /// <summary>Stops the threads and forgets every SDK object, back to a fresh state.</summary>
    public static void Shutdown()
    {
        var runtime = Runtime;
        if (runtime == null) return;
        Runtime = null;
        Ads.PrimaryAds.Reset();
        Ads.MediationAds.Reset();
        Ads.OpenAdBridge.Reset();
        Analytics.AnalyticsSdk.Reset();
        Games.GamesPlatform.Reset();
        runtime.Dispose();
    }

    /// <summary>The runtime, or an error logged once per caller when the SDK is not installed.</summary>
    internal static SdkRuntime? Require(string caller)
    {
        var r = Runtime;
        if (r == null) Log.Error(caller + ": the desktop SDK is not installed");
        return r;
    }
}
