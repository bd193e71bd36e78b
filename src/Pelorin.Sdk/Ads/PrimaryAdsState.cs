/*
 * Answers the primary SDK's start-up and consent calls after a short wait, through the runtime's
 * services, and holds two switches that this class only stores.
 */
using Pelorin.Engine;

namespace Pelorin.Sdk.Ads;

/// <summary>The state and workings behind <see cref="PrimaryAds"/>: initialisation, consent and the SDK-wide switches.</summary>
internal sealed class PrimaryAdsState : SdkPart
{
    const double InitSeconds = 0.2;

    public bool Initialized { get; private set; }

    public bool PauseAppAudioOnBackground { get; set; }

    public bool MediationUserConsent { get; set; }

    public void Initialize(Action<InitializationStatus>? completed)
    {
        var runtime = ServicesFor("PrimaryAds.Initialize");
        if (runtime == null) return;
        runtime.RaiseAfter(InitSeconds, () =>
        {
            // Set before the callback runs, so the game already sees Initialized as true inside
            // it.
            Initialized = true;
            completed?.Invoke(new InitializationStatus(true));
        });
    }

    public void RequestConsentInfoUpdate(string publisherId, Action<string> onAnswer)
    {
        var runtime = ServicesFor("PrimaryAds.RequestConsentInfoUpdate");
        if (runtime == null) return;
        // Only warns; the request is still answered.
        if (string.IsNullOrEmpty(publisherId)) Log.Warning("consent request without a publisher id");
        string answer = runtime.Simulation.ConsentAnswer;
        // An empty answer stands for a request left unanswered: onAnswer is not called.
        if (answer.Length == 0) return;
        runtime.PostNextFrame(() => onAnswer(answer));
    }
}
