using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The addresses the cross-promotion uses, from the product settings: the static file host's base
/// ("crossPromo.host", by default the companion server's promo folder) and the ranking server ("crossPromo.rankingServer",
/// by default the companion server). An empty base turns its part off.
/// </summary>
public sealed record CrossPromoSettings
{
    /// <summary>The free space, in megabytes, at or below which nothing is downloaded.</summary>
    public const long MinFreeDiskSpaceMb = 50;

    /// <summary>Games kept from a list: the wall shows a handful, and every kept game costs a check per rebuild.</summary>
    public const int MaxGames = 200;

    /// <summary>The longest side of an icon taken: the wall draws them far smaller; a larger one is refused.</summary>
    public const int IconMaxSide = 512;

    /// <summary>Seconds between two icon downloads, so a long list trickles in beside play.</summary>
    public const double IconIntervalSeconds = 0.25;

    public const string GameCountFile = "cfg/GetGameCount.json";
    public const string GameListFile = "cfg/more_game.json";
    public const string IconFolder = "icon_ms/";
    public const string RankingLogPath = "/index.php/api/matrix_game/index?log=";

    /// <summary>Base address of the static files, ending in "/"; empty when none is configured.</summary>
    public string Host { get; init; } = "";

    /// <summary>Base address of the ranking server (scheme, host, port); empty when none is configured.</summary>
    public string RankingServer { get; init; } = "";

    public string GameCountUrl => Host.Length == 0 ? "" : Host + GameCountFile;
    public string GameListUrl => Host.Length == 0 ? "" : Host + GameListFile;
    public string IconFolderUrl => Host.Length == 0 ? "" : Host + IconFolder;
    public string RankingLogUrl => RankingServer.Length == 0 ? "" : RankingServer + RankingLogPath;

    public static CrossPromoSettings FromProduct(ProductSettings product)
    {
        var host = OnlineSettings.Address(product, OnlineSettings.PromoHostKey);
        if (host.Length > 0 && !host.EndsWith('/')) host += "/";
        return new CrossPromoSettings
        {
            Host = host,
            RankingServer = OnlineSettings.Address(product, OnlineSettings.RankingServerKey).TrimEnd('/'),
        };
    }
}
