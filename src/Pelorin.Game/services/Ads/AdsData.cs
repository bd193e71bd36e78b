using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The ad-unit ids of every slot, read from the product settings. A list whose key is missing is null, and its
/// slot is not created; an empty list makes a slot that never loads.
/// </summary>
public static class AdsData
{
    public const string PublisherIdKey = "ads.publisherId";
    public const string MediationAppKeyKey = "ads.mediation.appKey";

    /// <summary>The setting that takes the desktop off the network (the consent step then waits).</summary>
    public const string NetworkReachableKey = "ads.networkReachable";

    public static IReadOnlyList<string>? _BannerIDs { get; private set; }
    public static IReadOnlyList<string>? _BtmBannerIDs { get; private set; }
    public static IReadOnlyList<string>? _BigBannerIDs { get; private set; }
    public static IReadOnlyList<string>? _VideoIDs1 { get; private set; }
    public static IReadOnlyList<string>? _VideoIDs2 { get; private set; }
    public static IReadOnlyList<string>? _IntersIDs { get; private set; }
    public static IReadOnlyList<string>? _IntersVideoIDs { get; private set; }

    /// <summary>Fallback lists of the mediation SDK; a missing one is empty.</summary>
    public static IReadOnlyList<string> MediationBannerIDs { get; private set; } = [];
    public static IReadOnlyList<string> MediationIntersIDs { get; private set; } = [];
    public static IReadOnlyList<string> MediationVideoIDs { get; private set; } = [];

    public static string PublisherId { get; private set; } = "";
    public static string MediationAppKey { get; private set; } = "";

    /// <summary>Reads every list from <paramref name="settings"/>.</summary>
    public static void Load(ProductSettings settings)
    {
        _BannerIDs = List(settings, "ads.primary.topBanner");
        _BtmBannerIDs = List(settings, "ads.primary.bottomBanner");
        _BigBannerIDs = List(settings, "ads.primary.bigBanner");
        _VideoIDs1 = List(settings, "ads.primary.rewarded1");
        _VideoIDs2 = List(settings, "ads.primary.rewarded2");
        _IntersIDs = List(settings, "ads.primary.interstitial");
        _IntersVideoIDs = List(settings, "ads.primary.rewardedInterstitial");
        MediationBannerIDs = List(settings, "ads.mediation.banner") ?? [];
        MediationIntersIDs = List(settings, "ads.mediation.interstitial") ?? [];
        MediationVideoIDs = List(settings, "ads.mediation.rewarded") ?? [];
        PublisherId = settings.GetString(PublisherIdKey);
        MediationAppKey = settings.GetString(MediationAppKeyKey);
    }

    static IReadOnlyList<string>? List(ProductSettings settings, string key) =>
        settings.Has(key) ? settings.GetStringList(key) : null;

    public static void ResetStatics()
    {
        _BannerIDs = _BtmBannerIDs = _BigBannerIDs = _VideoIDs1 = _VideoIDs2 = _IntersIDs = _IntersVideoIDs = null;
        MediationBannerIDs = MediationIntersIDs = MediationVideoIDs = [];
        PublisherId = MediationAppKey = "";
    }
}
