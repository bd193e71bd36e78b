using Pelorin.Engine;

namespace Pelorin.Sdk.Ads;

/// <summary>
/// The primary ad SDK: initialisation, the consent request and SDK-wide switches. Its formats are
/// <see cref="BannerView"/>, <see cref="InterstitialAd"/>, <see cref="RewardedAd"/> and
/// <see cref="RewardedInterstitialAd"/>. Events and load callbacks arrive on the SDK's thread; consent answers
/// arrive on the main thread, as a by-name message from the native side would.
/// </summary>
public static class PrimaryAds
{
    /// <summary>The answer on the desktop: no personal data is used.</summary>
    public const string NonPersonalized = "NON_PERSONALIZED";
    public const string Personalized = "PERSONALIZED";

    const double InitSeconds = 0.2;

    public static bool Initialized { get; private set; }

    /// <summary>Whether the app's audio pauses while a full-screen ad shows.</summary>
    public static bool PauseAppAudioOnBackground { get; set; }

    /// <summary>The user-consent flag the SDK passes on to its mediation partners.</summary>
    public static bool MediationUserConsent { get; set; }

    /// <summary>Starts the SDK; <paramref name="completed"/> runs on the SDK's thread shortly after.</summary>
    public static void Initialize(Action<InitializationStatus>? completed)
    {
        var runtime = DesktopSdk.Require("PrimaryAds.Initialize");
        if (runtime == null) return;
        runtime.RaiseAfter(InitSeconds, () =>
        {
            Initialized = true;
            completed?.Invoke(new InitializationStatus(true));
        });
    }

    /// <summary>
    /// Asks for the consent status (the native side's "RequestConsentInfoUpdate"). On the desktop the answer is
    /// <see cref="NonPersonalized"/> (the setting "ads.consentAnswer" may say otherwise, or leave it unanswered), delivered on the main thread in the next frame; the game routes it
    /// to its by-name message "OkBack". The publisher id and privacy address are what a consent form would show.
    /// </summary>
    public static void RequestConsentInfoUpdate(string publisherId, bool tagForUnderAgeOfConsent, string privacyUrl,
        Action<string> onAnswer)
    {
        var runtime = DesktopSdk.Require("PrimaryAds.RequestConsentInfoUpdate");
        if (runtime == null) return;
        if (string.IsNullOrEmpty(publisherId)) Log.Warning("consent request without a publisher id");
        string answer = runtime.Simulation.ConsentAnswer;
        if (answer.Length == 0) return;
        runtime.PostNextFrame(() => onAnswer(answer));
    }

    internal static void Reset()
    {
        Initialized = false;
        PauseAppAudioOnBackground = false;
        MediationUserConsent = false;
    }
}
