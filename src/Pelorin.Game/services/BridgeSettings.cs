using System.Globalization;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The product settings the bridge reads. Until the product's settings file is read these are the defaults
/// below (addresses empty, so the store and channel buttons log a warning and open nothing); the desktop
/// program or the settings reader replaces them through <see cref="DesktopUtils.Settings"/>.
/// </summary>
public sealed record BridgeSettings
{
    /// <summary>The OS version a desktop reports: the API level the game's feature checks expect of a current phone.</summary>
    public const int DefaultOsVersion = 34;

    /// <summary>Environment variable that overrides the reported OS version (an integer).</summary>
    public const string OsVersionVariable = "PELORIN_OS_VERSION";

    public string PackageName { get; init; } = "org.pelorin.game";

    /// <summary>The maker's page in the store (http or https).</summary>
    public string StorePageUrl { get; init; } = "";

    /// <summary>The store's app-details address ending in "?id="; a package name (and referrer) is appended.</summary>
    public string AppDetailsUrl { get; init; } = "";

    /// <summary>The video channel address; the channel id is appended.</summary>
    public string VideoChannelUrl { get; init; } = "";

    public string AnalyticsAppKey { get; init; } = "";
    public string AnalyticsChannel { get; init; } = "desktop";
    public int OsVersion { get; init; } = DefaultOsVersion;

    /// <summary>The defaults with the OS version taken from <see cref="OsVersionVariable"/> when it holds an integer.</summary>
    public static BridgeSettings FromEnvironment() => WithEnvironmentOsVersion(new BridgeSettings());

    /// <summary>The bridge's share of the product settings (then the OS version variable, when set).</summary>
    public static BridgeSettings FromProduct(ProductSettings product)
    {
        var info = product.GetString("product.analyticsInfo", "").Split('|');
        return WithEnvironmentOsVersion(new BridgeSettings
        {
            PackageName = product.GetString("product.packageName", "org.pelorin.game"),
            StorePageUrl = OnlineSettings.Address(product, OnlineSettings.MakerPageKey),
            AppDetailsUrl = OnlineSettings.Address(product, OnlineSettings.DetailsUrlKey),
            VideoChannelUrl = product.GetString("store.youtubeChannel", ""),
            AnalyticsAppKey = info.Length > 1 ? info[1] : "",
            AnalyticsChannel = info.Length > 2 ? info[2] : "desktop",
            OsVersion = product.GetInt("product.osVersion", DefaultOsVersion),
        });
    }

    static BridgeSettings WithEnvironmentOsVersion(BridgeSettings settings)
    {
        var text = Environment.GetEnvironmentVariable(OsVersionVariable);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int version)
            ? settings with { OsVersion = version }
            : settings;
    }
}
