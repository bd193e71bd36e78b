using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Pelorin.Server.Web;
using Pelorin.Services.Analytics;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// Analytics ingest and the maker's page (the level funnel and the most recorded events). An install first asks
/// for an id (POST /v1/analytics/installs, a few per address a day) and uploads with it; uploads are held to daily
/// quotas per install and per address, events outside the time window are left out, and below the free-disk
/// threshold nothing is taken (507). <see cref="AnalyticsMaintenance"/> keeps what is stored bounded.
/// </summary>
public sealed class AnalyticsFeature : IServerFeature
{
    long _batchBody = LimitsSettings.DefaultAnalyticsBodyBytes;
    const int FunnelLevels = 60, TopEvents = 20;

    public IReadOnlyList<(string Path, string Title)> Pages => [("/analytics", "Analytics")];

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        _batchBody = context.Settings<LimitsSettings>(LimitsSettings.Section).AnalyticsBodyBytes;
        FeatureSettings.Register<AnalyticsSettings>(services, context, AnalyticsSettings.Section);
        services.AddSingleton<DiskGuard>();
        services.AddSingleton<AnalyticsMaintenance>();
        services.AddHostedService(sp => sp.GetRequiredService<AnalyticsMaintenance>());
        services.AddSingleton<InstallKey>();
    }

    /// <summary>The key install ids are signed with: the configured one, else the deployment's own from the store.</summary>
    public sealed class InstallKey(AnalyticsSettings settings, ServiceStores stores)
    {
        byte[]? _key;

        public async Task<byte[]> GetAsync(CancellationToken cancel) =>
            _key ??= settings.SigningKey.Length > 0
                ? System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(settings.SigningKey))
                : await stores.Analytics.SigningKeyAsync(cancel).ConfigureAwait(false);
    }

    static int Day(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime).DayNumber;

    static IResult OverQuota(HttpContext http, DateTimeOffset now, string what)
    {
        var tomorrow = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling((tomorrow - now).TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Api.Error(StatusCodes.Status429TooManyRequests, what + " has reached its daily quota; try again tomorrow (UTC)");
    }

    static IResult DiskFull() => Api.Error(StatusCodes.Status507InsufficientStorage, "the server is short of disk space; try again later");

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/v1/analytics/installs", async (HttpContext http, ServiceStores stores, AnalyticsSettings settings,
            DiskGuard disk, InstallKey key, TimeProvider clock) =>
        {
            if (disk.Low) return DiskFull();
            var now = clock.GetUtcNow();
            var cancel = http.RequestAborted;
            if (await stores.Analytics.CountAsync(Day(now), "r:" + ClientAddress.Key(http), 1, cancel) > settings.InstallsPerAddressPerDay)
                return OverQuota(http, now, "this address");
            return Results.Json(new AnalyticsInstall(InstallIds.Issue(await key.GetAsync(cancel))), Api.Json);
        }).WithMetadata(new RequestSizeLimitAttribute(1024));

        endpoints.MapPost("/v1/analytics/events", async (HttpContext http, ServiceStores stores, AnalyticsSettings settings,
            DiskGuard disk, InstallKey key, TimeProvider clock) =>
        {
            if (disk.Low) return DiskFull();
            var now = clock.GetUtcNow();
            var cancel = http.RequestAborted;
            int day = Day(now);
            var address = "a:" + ClientAddress.Key(http);
            // An address past its quota is answered before its body is read.
            if (await stores.Analytics.CountAsync(day, address, 0, cancel) >= settings.EventsPerAddressPerDay) return OverQuota(http, now, "this address");
            var (batch, refusal) = await Api.ReadAsync<AnalyticsBatch>(http.Request);
            // Events of a kind this server does not know are skipped and the rest kept (the answer counts them), so
            // a game released after the server loses none of its other events to it.
            if (refusal != null) return refusal;
            if (AnalyticsInput.Validate(batch, now, TimeSpan.FromDays(Math.Max(1, settings.RawDays)), TimeSpan.FromMinutes(settings.FutureMinutes),
                    out var events, out _, out int unknownKind) is { } error)
                return Api.BadRequest(error);
            if (!InstallIds.IsIssued(batch!.InstallId, await key.GetAsync(cancel)))
                return Api.Error(StatusCodes.Status401Unauthorized, "installId must be an id this server issued (POST /v1/analytics/installs)");
            if (await stores.Analytics.CountAsync(day, address, events.Count, cancel) > settings.EventsPerAddressPerDay) return OverQuota(http, now, "this address");
            if (await stores.Analytics.CountAsync(day, "i:" + batch.InstallId, events.Count, cancel) > settings.EventsPerInstallPerDay)
                return OverQuota(http, now, "this install");
            await stores.Analytics.AddEventsAsync(events, cancel);
            return Results.Json(new AnalyticsAccepted(events.Count, unknownKind), Api.Json, statusCode: StatusCodes.Status202Accepted);
        }).WithMetadata(new RequestSizeLimitAttribute(_batchBody));

        endpoints.MapGet("/analytics", async (ServiceStores stores, CancellationToken cancel) =>
        {
            var funnel = await stores.Analytics.LevelFunnelAsync(FunnelLevels, cancel);
            var top = await stores.Analytics.TopEventsAsync(TopEvents, cancel);
            var body = new StringBuilder();
            body.Append("<h2>Level funnel</h2>").Append(FunnelChart.Render(funnel));
            body.Append("<p class=\"muted\">Installs are counted once a day; days before today come from the daily totals.</p>");
            body.Append("<h2>Top events</h2>");
            if (top.Count == 0) body.Append("<p class=\"muted\">No counted events yet.</p>");
            else
            {
                body.Append("<table><tr><th>event</th><th>count</th></tr>");
                foreach (var e in top)
                    body.Append("<tr><td>").AppendText(e.EventId).Append("</td><td class=\"n\">")
                        .Append(e.Count.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
                body.Append("</table>");
            }
            return HtmlPage.Result("Analytics", body.ToString());
        }).MakerOnly();
    }
}
