using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The ad-unit ids of every slot, read from the product settings. A list whose key is missing is null, and its
/// slot is not created; an empty list makes a slot that never loads.
/// </summary>
public sealed class AdsData
{
    public const string PublisherIdKey = "ads.publisherId";
    public const string MediationAppKeyKey = "ads.mediation.appKey";

    /// <summary>The setting that takes the desktop off the network (the consent step then waits).</summary>
    public const string NetworkReachableKey = "ads.networkReachable";

    public IReadOnlyList<string>? _BannerIDs { get; private init; }
    public IReadOnlyList<string>? _BtmBannerIDs { get; private init; }
    public IReadOnlyList<string>? _BigBannerIDs { get; private init; }
    public IReadOnlyList<string>? _VideoIDs1 { get; private init; }
    public IReadOnlyList<string>? _VideoIDs2 { get; private init; }
    public IReadOnlyList<string>? _IntersIDs { get; private init; }
    public IReadOnlyList<string>? _IntersVideoIDs { get; private init; }

    /// <summary>Fallback lists of the mediation SDK; a missing one is empty.</summary>
    public IReadOnlyList<string> MediationBannerIDs { get; private init; } = [];
    public IReadOnlyList<string> MediationIntersIDs { get; private init; } = [];
    public IReadOnlyList<string> MediationVideoIDs { get; private init; } = [];

    public string PublisherId { get; private init; } = "";
    public string MediationAppKey { get; private init; } = "";

    /// <summary>Reads every list from <paramref name="settings"/>.</summary>
    public static AdsData Load(ProductSettings settings) => new()
    {
        _BannerIDs = List(settings, "ads.primary.topBanner"),
        _BtmBannerIDs = List(settings, "ads.primary.bottomBanner"),
        _BigBannerIDs = List(settings, "ads.primary.bigBanner"),
        _VideoIDs1 = List(settings, "ads.primary.rewarded1"),
        _VideoIDs2 = List(settings, "ads.primary.rewarded2"),
        _IntersIDs = List(settings, "ads.primary.interstitial"),
        _IntersVideoIDs = List(settings, "ads.primary.rewardedInterstitial"),
        MediationBannerIDs = List(settings, "ads.mediation.banner") ?? [],
        MediationIntersIDs = List(settings, "ads.mediation.interstitial") ?? [],
        MediationVideoIDs = List(settings, "ads.mediation.rewarded") ?? [],
        PublisherId = settings.GetString(PublisherIdKey),
        MediationAppKey = settings.GetString(MediationAppKeyKey),
    };

    static IReadOnlyList<string>? List(ProductSettings settings, string key) =>
        settings.Has(key) ? settings.GetStringList(key) : null;
}
