namespace Pelorin.Sdk.Ads;

/// <summary>
/// The app-open ad of the app's native side, reached by the game's native bridge: the side loads one ad at
/// start and on request, answers whether one is ready, shows it as a full-screen card, and — while the game
/// allows it (<see cref="SetAdOpen"/>, around the splash) — shows a freshly loaded one by itself. All calls and
/// answers are synchronous on the main thread, as the bridge's queries are.
/// </summary>
public static class OpenAdBridge
{
    static OpenAdState S => SdkRuntime.Current.Part<OpenAdState>();

    /// <summary>Whether app-open ads may show by themselves now.</summary>
    public static bool AdOpenAllowed => S.AdOpenAllowed;

    /// <summary>App-open ads shown in this run.</summary>
    public static int ShownCount => S.ShownCount;

    public static bool IsOpenAdAvailable() => S.IsOpenAdAvailable();

    public static void ShowOpenAd() => S.ShowOpenAd();

    /// <summary>Loads an app-open ad unless one is loaded or loading.</summary>
    public static void ReLoadOpenAds() => S.ReLoadOpenAds();

    /// <summary>Allows (true) or stops (false) the side from showing a loaded app-open ad by itself.</summary>
    public static void SetAdOpen(bool allowed) => S.SetAdOpen(allowed);
}
