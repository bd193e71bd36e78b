using Pelorin.Server.Storage;
using Pelorin.Server.Web;

namespace Pelorin.Server.Logs;

/// <summary>
/// The log server: GET /index.php/index/Logs?log=&lt;report&gt;&amp;apkName=&lt;app&gt;/&lt;version&gt; stores a crash
/// report in its message's group; the maker's page /crashes lists the groups, the most recently seen first.
/// Reports are capped in size, requests per address per minute are limited, and at most <see cref="MaxGroups"/>
/// groups are kept (new messages beyond that are dropped), so a flood cannot fill the disk.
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
        LogStores.Register(services, context);
        PerAddressLimit.AddPolicy(services, Policy, RequestsPerMinute);
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(Path, async (string? log, string? apkName, LogStores stores, TimeProvider clock, CancellationToken cancel) =>
        {
            if (string.IsNullOrWhiteSpace(log)) return Api.BadRequest("no report");
            if (log.Length > MaxReportChars || (apkName?.Length ?? 0) > MaxApkNameChars) return Api.BadRequest("report too large");
            var message = CrashReportText.MessageOf(log);
            var version = CrashReportText.VersionOf(apkName);
            bool kept = await stores.Crashes.RecordAsync(message, log, version, clock.GetUtcNow(), MaxGroups, cancel);
            return Results.Text(kept ? "ok" : "full", "text/plain");
        }).RequireRateLimiting(Policy);

        endpoints.MapGet(PagePath, async (LogStores stores, CancellationToken cancel) =>
            HtmlPage.Result("Crash reports", CrashesPage.Body(await stores.Crashes.ListAsync(PageGroups, cancel)))).MakerOnly();
    }
}
