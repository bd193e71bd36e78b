using Pelorin.Server.Storage;
using System.Globalization;
using System.Text.RegularExpressions;
using Pelorin.Server.Logs;

namespace Pelorin.Server.Promo;

/// <summary>
/// The ranking server's install log: GET /index.php/api/matrix_game/index?log=&lt;n&gt;|&lt;device tag&gt; adds n installs
/// won by the cross-promotion to the tag's count and answers "Ok", the only answer the game takes as received. A game
/// that names itself (&amp;game=&lt;package&gt;) has the installs counted for it by day too; a report without one is
/// counted as before, under no game. Anything malformed answers 400 and counts nothing. The limits are settings (section "Installs"); the constants
/// here are their defaults.
/// </summary>
public sealed partial class InstallLogFeature : Features.IServerFeature
{
    public const string Path = "/index.php/api/matrix_game/index";
    public const string Policy = "install-log";

    /// <summary>Most installs one report may carry: a player cannot have won more between two starts.</summary>
    public const int MaxPerReport = 1000;

    public const int RequestsPerMinute = 30;

    [GeneratedRegex(@"^([0-9]{1,6})\|([A-Za-z0-9._\-]{1,64})$")]
    private static partial Regex LogValue();

    [GeneratedRegex(@"^[A-Za-z0-9._\-]{1,128}$")]
    private static partial Regex GameValue();

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        var settings = context.Settings<InstallLogSettings>(InstallLogSettings.Section);
        services.AddSingleton(settings);
        LogStores.Register(services, context);
        PerAddressLimit.AddPolicy(services, Policy, settings.RequestsPerMinute);
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(Path, async (string? log, string? game, LogStores stores, InstallLogSettings settings, TimeProvider clock, CancellationToken cancel) =>
        {
            if (log == null || LogValue().Match(log) is not { Success: true } m) return Web.Api.BadRequest("bad log");
            long n = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (n < 1 || n > settings.MaxPerReport) return Web.Api.BadRequest("bad count");
            if (game != null && !GameValue().IsMatch(game)) return Web.Api.BadRequest("bad game");
            await stores.Installs.AddInstallsAsync(m.Groups[2].Value, n, clock.GetUtcNow(), game ?? "", cancel);
            return Results.Text("Ok", "text/plain");
        }).RequireRateLimiting(Policy);
    }
}

/// <summary>The install log's limits (section "Installs").</summary>
public sealed class InstallLogSettings
{
    public const string Section = "Installs";

    public int RequestsPerMinute { get; set; } = InstallLogFeature.RequestsPerMinute;
    public long MaxPerReport { get; set; } = InstallLogFeature.MaxPerReport;
}
