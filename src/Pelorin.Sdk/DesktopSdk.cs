using Pelorin.Engine;
using Pelorin.Sdk.Ads;
using Pelorin.Sdk.Analytics;
using Pelorin.Sdk.Games;

namespace Pelorin.Sdk;

/// <summary>
/// Installs the desktop stand-ins of the vendor SDKs on a host: the SDK event thread, the ad overlay (a render
/// layer above every window), the ads, the app-open ad of the native side, the games services and analytics.
/// The program calls <see cref="Install"/> once after creating the host; tests call <see cref="Shutdown"/>
/// before booting again.
/// </summary>
public static class DesktopSdk
{
    public static bool IsInstalled => SdkRuntime.Current.Services != null;

    /// <summary>The overlay that draws ad cards, banners and the leaderboard screen; null before install.</summary>
    public static AdOverlay? Overlay => SdkRuntime.Current.Services?.Overlay;

    /// <summary>Managed id of the thread SDK events are raised on (tests check events arrive there).</summary>
    public static int EventThreadId => SdkRuntime.Current.Services?.Worker.ManagedThreadId ?? -1;

    /// <summary>Installs the stand-ins; <paramref name="network"/> replaces the HTTP handler of the games services and
    /// analytics (tests put faults there); <paramref name="texts"/> gives the SDK screens the game's words (English
    /// without it).</summary>
    public static void Install(EngineHost host, ProductSettings settings, HttpMessageHandler? network = null,
        IOverlayTextSource? texts = null)
    {
        Shutdown();
        var runtime = SdkRuntime.Current;
        var services = new SdkServices(host, settings, network, texts);
        runtime.Install(services);
        runtime.Part<OpenAdState>().Start();
        runtime.Part<AnalyticsState>().Attach(services, host.Options.DataDir);
        runtime.Part<GamesState>().Attach(services, host.Options.DataDir);
    }

    /// <summary>Waits until the background writers have written everything queued (tests, exit).</summary>
    public static void Flush() => SdkRuntime.Current.Services?.Files.Flush();

    /// <summary>Stops the threads and forgets every SDK object, back to a fresh state.</summary>
    public static void Shutdown()
    {
        if (IsInstalled) SdkRuntime.Replace();
    }
}
