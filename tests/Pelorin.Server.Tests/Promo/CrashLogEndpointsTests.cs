/*
 * Sends crash reports as GET requests to a real server, then checks them both in the store behind
 * it and on the page made for the maker. Report builds the text and Send escapes it into the
 * query, returning only the status. Each test starts its own server, so group counts and the
 * request limit begin at zero.
 */
using Pelorin.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using Pelorin.Server.Logs;

namespace Pelorin.Server.Tests.Promo;

/// <summary>The log server on a real server: reports grouped by message, the maker's page, the caps and the limit.</summary>
public sealed class CrashLogEndpointsTests
{
    /// <summary>
    /// Mimics a client's report: device lines, a blank line, the message line, then the trace.
    /// Report("x") has the message "Exception: x", and the trace can vary without changing it.
    /// </summary>
    static string Report(string text, string trace = "at Game.Step()") =>
        "device: deviceName: desktop\ndeviceModel: X64 desktop\noperatingSystem:Linux\ngraphicsDeviceName: Headless\n\n" +
        "Exception: " + text + "\nstack trace: " + trace;

    /// <summary>
    /// The leading slash is trimmed to make the path relative to the client's base address.
    /// Escaping keeps line breaks, "&amp;" and "&lt;" in a report from altering the query.
    /// </summary>
    static async Task<HttpStatusCode> Send(RunningServer running, string report, string apk = "Pelorin/1.0") =>
        (await running.Http.GetAsync(CrashLogFeature.Path.TrimStart('/') + "?log=" + Uri.EscapeDataString(report)
            + "&apkName=" + Uri.EscapeDataString(apk))).StatusCode;

    [Fact]
    public async Task Reports_are_grouped_by_message_with_counts_versions_and_the_newest_first_on_the_page()
    {
        await using var running = await RunningServer.StartAsync();
        Assert.Equal(HttpStatusCode.OK, await Send(running, Report("System.InvalidOperationException: pit 3 <script>")));
        // Same message with another trace and version: it must join the first group, raise its
        // count to 2 and become its latest report.
        Assert.Equal(HttpStatusCode.OK, await Send(running, Report("System.InvalidOperationException: pit 3 <script>", "other trace"), "Pelorin/1.1"));
        // The pause gives the next report a later time than the two before it, which the
        // newest-first order below depends on.
        await Task.Delay(5);
        // The leading space, the missing space after the colon and the empty trace are deliberate:
        // the group's message is still expected as "Error: texture lost".
        Assert.Equal(HttpStatusCode.OK, await Send(running, "header\n Error:texture lost\nstack trace: "));

        var groups = await running.Server.Services.GetRequiredService<LogStores>().Crashes.ListAsync(10);
        Assert.Equal(["Error: texture lost", "Exception: System.InvalidOperationException: pit 3 <script>"], groups.Select(g => g.Message));
        var crash = groups[1];
        Assert.Equal(2, crash.Count);
        Assert.Equal([("1.1", 1L), ("1.0", 1L)], crash.Versions);
        Assert.True(crash.FirstSeen <= crash.LastSeen);
        Assert.EndsWith("other trace", crash.LatestReport);

        var page = await running.Maker.GetStringAsync("crashes");
        Assert.True(page.IndexOf("texture lost", StringComparison.Ordinal) < page.IndexOf("pit 3", StringComparison.Ordinal), "newest first");
        Assert.Contains("pit 3 &lt;script&gt;", page);
        // This covers the whole page, so adding a plain script tag to its layout would fail the
        // test as well.
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("<bdi>1.1</bdi> × 1</span>, <span class=\"nowrap\"><bdi>1.0</bdi> × 1", page);
        Assert.Contains("/crashes", await running.Http.GetStringAsync("/"));
    }

    [Fact]
    public async Task Oversized_or_empty_reports_are_refused_and_a_flood_gets_429()
    {
        await using var running = await RunningServer.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, await Send(running, ""));
        // One character over the cap, so the test follows the constant if it changes.
        Assert.Equal(HttpStatusCode.BadRequest, await Send(running, new string('x', CrashLogFeature.MaxReportChars + 1)));
        // The report itself is well formed here, which leaves the over-long apkName as the reason
        // for the refusal.
        Assert.Equal(HttpStatusCode.BadRequest, await Send(running, Report("x"), new string('v', CrashLogFeature.MaxApkNameChars + 1)));

        // The three refused requests count against the address's minute too.
        var codes = new List<HttpStatusCode>();
        // Starting at 3 accounts for the requests already sent. The number in each text makes
        // every message different, so each accepted report forms a group of its own.
        for (int i = 3; i < CrashLogFeature.RequestsPerMinute; i++) codes.Add(await Send(running, Report("flood " + i)));
        Assert.All(codes, c => Assert.Equal(HttpStatusCode.OK, c));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(running, Report("one more")));
        // One group per accepted report shows that neither the bad requests nor the one answered
        // 429 was stored. The 1000 passed to ListAsync has to stay above the expected count.
        Assert.Equal(CrashLogFeature.RequestsPerMinute - 3,
            (await running.Server.Services.GetRequiredService<LogStores>().Crashes.ListAsync(1000)).Count);
    }
}
