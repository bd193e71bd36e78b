using Pelorin.Sdk.Analytics;
using Pelorin.Services.Games;
using Pelorin.Tests.Sdk;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// The companion server's client against a server that answers without end, or points elsewhere: the client reads
/// no more than its cap, fails with its own exception, and the analytics uploader waits longer after each failure.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class HostileServerTests
{
    /// <summary>Beyond the client's cap, what the kernel's socket buffers may still have taken.</summary>
    const long ReadAtMost = GamesApiClient.MaxAnswerBytes + (8 << 20);

    [Theory]
    [InlineData(HostileAnswer.Endless)]
    [InlineData(HostileAnswer.EndlessError)]
    public async System.Threading.Tasks.Task An_endless_answer_is_cut_off_at_the_cap(HostileAnswer answer)
    {
        using var server = new HostileServer(answer);
        using var http = new HttpClient();
        var client = new GamesApiClient(http, new Uri(server.BaseUrl));
        var failure = await Assert.ThrowsAsync<GamesApiException>(() => client.SignInAsync("hostile-install-0001"));
        Assert.True(server.BytesSent < ReadAtMost, $"read {server.BytesSent >> 20} MiB before giving up ({failure.Message})");

        client.Token = "t";
        await Assert.ThrowsAsync<GamesApiException>(() => client.LoadScoresAsync("board", PageStart.Top, 10));
        Assert.True(server.BytesSent < 2 * ReadAtMost, $"read {server.BytesSent >> 20} MiB over two requests");
    }

    [Theory]
    [InlineData(HostileAnswer.RedirectToFile)]
    [InlineData(HostileAnswer.Endless)]
    public void The_analytics_uploader_backs_off_while_the_server_fails(HostileAnswer answer)
    {
        using var server = new HostileServer(answer);
        using var h = new SdkHarness();
        AnalyticsSdk.SetServer(server.BaseUrl);
        AnalyticsSdk.Start("key", "desktop");
        // A player's steady trickle of events, each waking the uploader.
        var until = DateTime.UtcNow.AddSeconds(3);
        for (int level = 1; DateTime.UtcNow < until; level = level % 50 + 1)
        {
            AnalyticsSdk.StartLevel(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            h.AwaitReal(() => false, 0.05);
        }
        Assert.InRange(server.Requests, 1, 2);
        Assert.True(server.BytesSent < 2 * ReadAtMost, $"read {server.BytesSent >> 20} MiB");
        AnalyticsSdk.Flush();
        Assert.True(File.ReadAllLines(AnalyticsSdk.FilePath).Length > 10, "the events stay queued");
    }
}
