/*
 * Runs a real server, drives it with four parallel clients that each come from their own loopback
 * address, and then measures what is left on disk. Each client first registers installs until the
 * server refuses one, then posts its share of the batches, and the answers are tallied in a
 * dictionary the clients share. Once all clients are done, the test reads the row count and file
 * sizes, runs the maintenance once, and reads the log size again. The bounds come from the same
 * settings object the server was given, so they follow its defaults.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Features;
using Pelorin.Server.Storage;
using Pelorin.Services.Analytics;
using Pelorin.Services.Storage;
using Xunit.Abstractions;

namespace Pelorin.Server.Tests.Security;

/// <summary>
/// The flood that once made a million rows and a 2.5 GB log: 1,600 batches of 500 events from four loopback
/// addresses, each address first taking every install id it can get and then posting with made-up ids as well.
/// With the default settings the database keeps at most the four addresses' daily quotas, its write-ahead log stays
/// under the 64 MB it is cut back to (nothing after a checkpoint), and the funnel counts only issued installs.
/// </summary>
public sealed class AnalyticsFloodTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each address sends 1600 / 4 = 400 batches, which is 400 x 500 = 200,000 events.
    /// </summary>
    const int Addresses = 4, Batches = 1600, EventsPerBatch = 500;
    const long DatabaseBound = 48L << 20, LogBound = 64L << 20;

    static HttpClient From(RunningServer running, int address)
    {
        var local = IPAddress.Parse("127.0.0." + (address + 1));
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint.Host == "localhost" ? new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port) : context.DnsEndPoint, cancel);
                    // From here the stream owns the socket; if bind or connect throws before this,
                    // the catch below has to dispose of it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = running.Server.BaseAddress };
    }

    [Fact]
    public async Task A_flood_from_four_addresses_leaves_a_bounded_database_and_log_and_only_issued_installs()
    {
        var settings = new AnalyticsSettings();
        // The general request limit is raised so that it is the analytics quotas that refuse the
        // flood.
        await using var running = await RunningServer.StartAsync(o => o.RequestsPerAddressPerMinute = 100_000, services: s => s.AddSingleton(settings));
        var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        var now = DateTimeOffset.UtcNow;
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        long issuedTotal = 0;
        var clock = Stopwatch.StartNew();

        await Task.WhenAll(Enumerable.Range(0, Addresses).Select(async address =>
        {
            using var http = From(running, address);
            var ids = new List<string>();
            // Ends at the first answer other than 200, so it relies on the server's daily install
            // quota to stop it.
            while (true)
            {
                using var answer = await http.PostAsync("v1/analytics/installs", null);
                if (answer.StatusCode != HttpStatusCode.OK) break;
                ids.Add(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("installId").GetString()!);
            }
            Interlocked.Add(ref issuedTotal, ids.Count);
            // Even batches walk through the issued ids (b = 0 takes ids[0], b = 2 takes ids[1],
            // wrapping at the end); odd ones get a fresh GUID.
            for (int b = 0; b < Batches / Addresses; b++)
            {
                // Every other batch with a made-up id, as the flood that inflated the funnel did.
                var install = b % 2 == 0 && ids.Count > 0 ? ids[b / 2 % ids.Count] : Guid.NewGuid().ToString("N");
                // Even i makes a level_start and i % 40 is then even too, so the 250 starts in a
                // batch fall on the odd levels 1 to 39.
                var events = Enumerable.Range(0, EventsPerBatch)
                    .Select(i => new AnalyticsWireEvent(i % 2 == 0 ? "level_start" : "event", "flood-" + (i % 50), "x", 1 + i % 40, now)).ToList();
                var body = new StringContent(JsonSerializer.Serialize(new AnalyticsBatch(install, "app", "desktop", events), json), Encoding.UTF8, "application/json");
                string outcome;
                // A connection that breaks without an answer is tallied as "reset" and does not
                // end the client's run; the printed summary counts it among the refused.
                try
                {
                    using var answer = await http.PostAsync("v1/analytics/events", body);
                    outcome = ((int)answer.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (HttpRequestException) { outcome = "reset"; }
                statuses.AddOrUpdate(outcome, 1, (_, n) => n + 1);
            }
        }));
        var seconds = clock.Elapsed.TotalSeconds;

        var file = Path.Combine(running.DataDir, ServerStorage.SqliteFileName);
        long rows = AnalyticsLimitsTests.RawRows(running);
        // The log has to be measured before the maintenance run, which is expected to empty it;
        // afterwards LogBound would test nothing.
        long database = new FileInfo(file).Length, log = LogSize(file);
        await running.Server.Services.GetRequiredService<AnalyticsMaintenance>().RunOnceAsync(default);
        long logAfter = LogSize(file);
        var funnel = await running.Server.Services.GetRequiredService<ServiceStores>().Analytics.LevelFunnelAsync(60);
        long accepted = statuses.GetValueOrDefault("202");
        output.WriteLine($"{Batches} batches of {EventsPerBatch} in {seconds:0.0} s: answers {string.Join(", ", statuses.OrderBy(p => p.Key).Select(p => p.Key + " x" + p.Value))}; " +
            $"{Batches - accepted} refused ({100.0 * (Batches - accepted) / Batches:0.0}%); {issuedTotal} ids issued; {rows} rows; database {database / 1024.0 / 1024.0:0.0} MB, " +
            $"log {log / 1024.0 / 1024.0:0.0} MB, after a checkpoint {logAfter / 1024.0 / 1024.0:0.0} MB; funnel level 1 counts {funnel.FirstOrDefault()?.Started} installs");

        Assert.Equal(Addresses * settings.InstallsPerAddressPerDay, issuedTotal);
        Assert.InRange(rows, 1, Addresses * settings.EventsPerAddressPerDay);
        Assert.InRange(database, 1, DatabaseBound);
        Assert.InRange(log, 0, LogBound);
        Assert.Equal(0, logAfter);
        // A start counted for a made-up id could push a step above the number of ids issued.
        Assert.All(funnel, step => Assert.InRange(step.Started, 1, issuedTotal));
        Assert.DoesNotContain("500", statuses.Keys);
    }

    /// <summary>
    /// SQLite keeps its write-ahead log beside the database under the "-wal" suffix; a missing file
    /// counts as an empty log.
    /// </summary>
    static long LogSize(string database) => File.Exists(database + "-wal") ? new FileInfo(database + "-wal").Length : 0;
}
