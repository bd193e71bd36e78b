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

    static PrimaryAdsState S => SdkRuntime.Current.Part<PrimaryAdsState>();

    public static bool Initialized => S.Initialized;

    /// <summary>Whether the app's audio pauses while a full-screen ad shows.</summary>
    public static bool PauseAppAudioOnBackground
    {
        get => S.PauseAppAudioOnBackground;
        set => S.PauseAppAudioOnBackground = value;
    }

    /// <summary>The user-consent flag the SDK passes on to its mediation partners.</summary>
    public static bool MediationUserConsent
    {
        get => S.MediationUserConsent;
        set => S.MediationUserConsent = value;
    }

    /// <summary>Starts the SDK; <paramref name="completed"/> runs on the SDK's thread shortly after.</summary>
    public static void Initialize(Action<InitializationStatus>? completed) => S.Initialize(completed);

    /// <summary>
    /// Asks for the consent status (the native side's "RequestConsentInfoUpdate"). On the desktop the answer is
    /// <see cref="NonPersonalized"/> (the setting "ads.consentAnswer" may say otherwise, or leave it unanswered), delivered on the main thread in the next frame; the game routes it
    /// to its by-name message "OkBack". The publisher id and privacy address are what a consent form would show.
    /// </summary>
    public static void RequestConsentInfoUpdate(string publisherId, bool tagForUnderAgeOfConsent, string privacyUrl,
        Action<string> onAnswer) => S.RequestConsentInfoUpdate(publisherId, onAnswer);
}
