using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Sdk.Analytics;
using Pelorin.Services.Storage;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Services;

namespace Pelorin.Tests.Sdk;

/// <summary>The analytics SDK: events wait in a queue file of the data folder and go to the companion server in
/// batches; off means nothing kept or sent; a server out of reach loses nothing.</summary>
[Collection(SdkCollection.Name)]
public sealed class AnalyticsSdkTests
{
    static IAnalyticsStore Store(CompanionServer server) => server.Server.Services.GetRequiredService<ServiceStores>().Analytics;

    static IReadOnlyList<FunnelStep> Funnel(CompanionServer server) => Store(server).LevelFunnelAsync(60).GetAwaiter().GetResult();

    static IReadOnlyList<EventCount> Top(CompanionServer server) => Store(server).TopEventsAsync(10).GetAwaiter().GetResult();

    static string[] QueuedKinds()
    {
        AnalyticsSdk.Flush();
        var path = AnalyticsSdk.FilePath;
        return !File.Exists(path) ? [] : File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()!).ToArray();
    }

    [Fact]
    public void Events_wait_in_the_queue_file_without_the_app_key_and_reach_the_server_once_started()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var h = new SdkHarness();
        AnalyticsSdk.SetServer(server.BaseUrl);
        AnalyticsSdk.Event("Early", "before start");      // kept as it is, sent once the SDK starts
        AnalyticsSdk.StartLevel("7");
        AnalyticsSdk.FailLevel("7");
        AnalyticsSdk.StartLevel("7");
        AnalyticsSdk.FinishLevel("7");
        AnalyticsSdk.Event("OpenAd", "插页过期了，播放开屏");
        Assert.Equal(["event", "level_start", "level_fail", "level_start", "level_win", "event"], QueuedKinds());
        Assert.Empty(Funnel(server));

        AnalyticsSdk.Start("secret-app-key", "desktop");
        Assert.True(h.AwaitReal(() => Funnel(server).Count == 1));
        Assert.Equal(new FunnelStep(7, 1, 1), Funnel(server)[0]);
        Assert.Equal(["Early", "OpenAd"], Top(server).Select(e => e.EventId).Order());
        Assert.True(h.AwaitReal(() => QueuedKinds().Length == 0));
        Assert.DoesNotContain("secret-app-key", string.Concat(Directory.GetFiles(h.DataDir).Select(File.ReadAllText)));
    }

    /// <summary>A burst far larger than the queue's ring between two passes of its writer: every event lands, in order.</summary>
    [Fact]
    public void A_burst_of_events_reaches_the_queue_file_whole_and_in_order()
    {
        using var h = new SdkHarness();
        var labels = new string[1000];
        for (int i = 0; i < labels.Length; i++) labels[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var label in labels) AnalyticsSdk.Event("Burst", label);
        AnalyticsSdk.Flush();
        var lines = File.ReadAllLines(AnalyticsSdk.FilePath);
        Assert.Equal(labels, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("label").GetString()!));
    }

    [Fact]
    public void Switched_off_nothing_is_kept_or_sent_and_what_was_kept_is_removed()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var h = new SdkHarness();
        AnalyticsSdk.Event("Kept");
        Assert.Single(QueuedKinds());
        AnalyticsSdk.SetEnabled(false);
        AnalyticsSdk.SetServer(server.BaseUrl);
        AnalyticsSdk.Start("key", "desktop");
        AnalyticsSdk.Event("NotKept");
        AnalyticsSdk.StartLevel("3");
        Assert.Empty(QueuedKinds());
        h.AwaitReal(() => false, 0.3);
        Assert.Empty(Top(server));
        Assert.Empty(Funnel(server));
    }

    [Theory]
    [InlineData(NetworkFault.Down)]
    [InlineData(NetworkFault.ServerError)]
    [InlineData(NetworkFault.Garbage)]
    public void A_server_out_of_reach_leaves_the_events_queued_until_it_answers(NetworkFault fault)
    {
        using var server = new CompanionServer(publishCatalogue: false);
        var network = new FaultyNetwork { Fault = fault };
        using var h = new SdkHarness(network);
        AnalyticsSdk.SetServer(server.BaseUrl);
        AnalyticsSdk.Start("key", "desktop");
        AnalyticsSdk.StartLevel("2");
        AnalyticsSdk.FinishLevel("2");
        Assert.True(h.AwaitReal(() => network.Requests > 0));
        h.AwaitReal(() => false, 0.2);
        Assert.Equal(["level_start", "level_win"], QueuedKinds());

        network.Fault = NetworkFault.None;
        AnalyticsSdk.SetServer(server.BaseUrl);           // a new address (or a restart) tries at once
        Assert.True(h.AwaitReal(() => Funnel(server).Count == 1));
        Assert.Equal(new FunnelStep(2, 1, 1), Funnel(server)[0]);
        Assert.True(h.AwaitReal(() => QueuedKinds().Length == 0));
    }
    /// <summary>
    /// A server older than the game refuses a whole batch for one event it cannot read. Where its answer names the
    /// event, the batch goes again without it (a refused kind takes every event of that kind along, the server knows
    /// none of them), so the level events are not lost; an answer that names none drops the batch once, never
    /// sending it for ever.
    /// </summary>
    [Theory]
    [InlineData("events[{session}].kind must be event, level_start, level_win or level_fail", "level_start level_win")]
    [InlineData("events[{session}].session must be 1-100000000", "level_start level_win session")]
    [InlineData("appKey must be 1-64 characters", null)]
    [InlineData("events[99].level must be 1-100000", null)]
    public void A_refused_batch_goes_again_without_the_events_the_refusal_names(string refusal, string? resent)
    {
        using var server = new CompanionServer(publishCatalogue: false);
        var sent = new System.Collections.Concurrent.ConcurrentQueue<string[]>();
        var network = new FaultyNetwork();
        network.Answer = async request =>
        {
            if (request.RequestUri?.AbsolutePath.EndsWith("/v1/analytics/events", StringComparison.Ordinal) != true) return null;
            var kinds = JsonDocument.Parse(await request.Content!.ReadAsStringAsync()).RootElement.GetProperty("events")
                .EnumerateArray().Select(e => e.GetProperty("kind").GetString()!).ToArray();
            sent.Enqueue(kinds);
            if (sent.Count > 1) return null;
            var text = refusal.Replace("{session}", Array.IndexOf(kinds, "session").ToString(System.Globalization.CultureInfo.InvariantCulture));
            return new HttpResponseMessage(System.Net.HttpStatusCode.BadRequest)
            {
                Content = new StringContent(JsonSerializer.Serialize(new { error = text }), System.Text.Encoding.UTF8, "application/json"),
            };
        };
        using var h = new SdkHarness(network);
        AnalyticsSdk.SetServer(server.BaseUrl);
        AnalyticsSdk.SessionResume();
        AnalyticsSdk.StartLevel("4");
        AnalyticsSdk.SessionEnd();
        AnalyticsSdk.SessionResume();
        AnalyticsSdk.FinishLevel("4");
        AnalyticsSdk.SessionEnd();
        Assert.Equal(["level_start", "session", "level_win", "session"], QueuedKinds());

        AnalyticsSdk.Start("key", "desktop");
        Assert.True(h.AwaitReal(() => QueuedKinds().Length == 0));
        h.AwaitReal(() => false, 0.3);
        Assert.Equal(resent == null ? 1 : 2, sent.Count);
        if (resent != null)
        {
            Assert.Equal(resent.Split(' '), sent.Last());
            Assert.Equal([new FunnelStep(4, 1, 1)], Funnel(server));
        }
        else Assert.Empty(Funnel(server));
    }
}
