using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Every web address the game uses, from the product settings. One setting, <see cref="ServerKey"/>, names the
/// companion server and is the default of each of the others (its promo folder, its install and crash logs, its
/// store pages); a specific setting that is not empty wins over it. With neither set, the address is empty and its
/// part stays on this computer.
/// </summary>
public static class OnlineSettings
{
    public const string ServerKey = "server.url";
    public const string PromoHostKey = "crossPromo.host";
    public const string RankingServerKey = "crossPromo.rankingServer";
    public const string CrashServerKey = "crashLog.server";
    public const string VersionCheckKey = "store.versionCheckUrl";
    public const string DetailsUrlKey = "store.detailsUrl";
    public const string MakerPageKey = "store.makerPageUrl";

    /// <summary>The maker's id on the companion server's store (its page lists the maker's apps).</summary>
    public const string MakerId = "pelorin";

    // What each address is below the server; the version check reads the page whose ads label it recognises.
    static readonly Dictionary<string, string> ServerPaths = new(StringComparer.OrdinalIgnoreCase)
    {
        [PromoHostKey] = "/promo/",
        [RankingServerKey] = "",
        [CrashServerKey] = "",
        [VersionCheckKey] = "/store/apps/details?id={0}&hl=zh_HK",
        [DetailsUrlKey] = "/store/apps/details?id=",
        [MakerPageKey] = "/store/apps/dev?id=" + MakerId,
    };

    /// <summary>The companion server's address without a trailing "/"; empty when none is set.</summary>
    public static string Server(ProductSettings settings) => settings.GetString(ServerKey, "").Trim().TrimEnd('/');

    /// <summary>The companion server of the running product settings.</summary>
    public static string Server() => Server(ProductSettings.Current);

    /// <summary>Whether a companion server is set at all.</summary>
    public static bool HasServer => Server().Length > 0;

    /// <summary>
    /// The address <paramref name="key"/> names: its own value when set, else the companion server's address for
    /// it, else empty. A key with no place on the server answers only its own value.
    /// </summary>
    public static string Address(ProductSettings settings, string key)
    {
        var own = settings.GetString(key, "").Trim();
        if (own.Length > 0) return own;
        var server = Server(settings);
        return server.Length > 0 && ServerPaths.TryGetValue(key, out var path) ? server + path : "";
    }
}
