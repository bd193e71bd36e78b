using Pelorin.Services.Games;

namespace Pelorin.Services.Analytics;

/// <summary>The analytics upload, spoken over the companion server's client by the analytics side that owns its wire.</summary>
public static class AnalyticsUpload
{
    /// <summary>Uploads a batch of analytics events; answers how many the server kept.</summary>
    public static async Task<int> SendAnalyticsAsync(this GamesApiClient client, AnalyticsBatch batch, CancellationToken cancel = default) =>
        (await client.SendAsync<AnalyticsAccepted>(HttpMethod.Post, "v1/analytics/events", batch, false, cancel).ConfigureAwait(false)).Accepted;
}
