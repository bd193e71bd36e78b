using Pelorin.Server.Storage;
using Pelorin.Server.Web;

namespace Pelorin.Server.Logs;

/// <summary>
/// The log server: GET /index.php/index/Logs?log=&lt;report&gt;&amp;apkName=&lt;app&gt;/&lt;version&gt; stores a crash
/// report in its message's group; the maker's page /crashes lists the groups, the most recently seen first.
/// Reports are capped in size, requests per address per minute are limited, and at most
/// <see cref="CrashLogSettings.MaxGroups"/> groups are kept (new messages beyond that are dropped), so a flood cannot
/// fill the disk. The limits are settings (section "Crashes"); the constants here are their defaults.
/// </summary>
public sealed class CrashLogFeature : Features.IServerFeature
{
    public const string Path = "/index.php/index/Logs";
    public const string PagePath = "/crashes";
    public const string Policy = "crash-log";
    public const int RequestsPerMinute = 60;
    public const int MaxReportChars = 6000;
    public const int MaxApkNameChars = 100;
    public const int MaxGroups = 10_000;
    public const int PageGroups = 200;

    public IReadOnlyList<(string Path, string Title)> Pages => [(PagePath, "Crash reports")];

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        var settings = context.Settings<CrashLogSettings>(CrashLogSettings.Section);
        services.AddSingleton(settings);
        LogStores.Register(services, context);
        PerAddressLimit.AddPolicy(services, Policy, settings.RequestsPerMinute);
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(Path, async (string? log, string? apkName, LogStores stores, CrashLogSettings settings, TimeProvider clock, CancellationToken cancel) =>
        {
            if (string.IsNullOrWhiteSpace(log)) return Api.BadRequest("no report");
            if (log.Length > settings.MaxReportChars || (apkName?.Length ?? 0) > settings.MaxApkNameChars) return Api.BadRequest("report too large");
            var message = CrashReportText.MessageOf(log);
            var version = CrashReportText.VersionOf(apkName);
            bool kept = await stores.Crashes.RecordAsync(message, log, version, clock.GetUtcNow(), settings.MaxGroups, cancel);
            return Results.Text(kept ? "ok" : "full", "text/plain");
        }).RequireRateLimiting(Policy);

        endpoints.MapGet(PagePath, async (LogStores stores, CrashLogSettings settings, CancellationToken cancel) =>
            HtmlPage.Result("Crash reports", CrashesPage.Body(await stores.Crashes.ListAsync(settings.PageGroups, cancel)))).MakerOnly();
    }
}

/// <summary>The crash log's limits (section "Crashes").</summary>
public sealed class CrashLogSettings
{
    public const string Section = "Crashes";

    public int RequestsPerMinute { get; set; } = CrashLogFeature.RequestsPerMinute;
    public int MaxReportChars { get; set; } = CrashLogFeature.MaxReportChars;
    public int MaxApkNameChars { get; set; } = CrashLogFeature.MaxApkNameChars;
    public int MaxGroups { get; set; } = CrashLogFeature.MaxGroups;
    public int PageGroups { get; set; } = CrashLogFeature.PageGroups;
}
