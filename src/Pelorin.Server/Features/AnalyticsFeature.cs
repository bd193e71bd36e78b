using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Pelorin.Server.Web;
using Pelorin.Services.Analytics;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>Analytics ingest (batches of events from installs) and the maker's page: the level funnel and the
/// most recorded events.</summary>
public sealed class AnalyticsFeature : IServerFeature
{
    const long BatchBody = 256 * 1024;
    const int FunnelLevels = 60, TopEvents = 20;

    public IReadOnlyList<(string Path, string Title)> Pages => [("/analytics", "Analytics")];

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/v1/analytics/events", async (HttpRequest request, ServiceStores stores, TimeProvider clock) =>
        {
            var (batch, refusal) = await Api.ReadAsync<AnalyticsBatch>(request);
            if (refusal != null) return refusal;
            if (AnalyticsInput.Validate(batch, clock.GetUtcNow(), out var events) is { } error) return Api.BadRequest(error);
            await stores.Analytics.AddEventsAsync(events, request.HttpContext.RequestAborted);
            return Results.Json(new AnalyticsAccepted(events.Count), Api.Json, statusCode: StatusCodes.Status202Accepted);
        }).WithMetadata(new RequestSizeLimitAttribute(BatchBody));

        endpoints.MapGet("/analytics", async (ServiceStores stores, CancellationToken cancel) =>
        {
            var funnel = await stores.Analytics.LevelFunnelAsync(FunnelLevels, cancel);
            var top = await stores.Analytics.TopEventsAsync(TopEvents, cancel);
            var body = new StringBuilder();
            body.Append("<h2>Level funnel</h2>").Append(FunnelChart.Render(funnel));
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
