/*
 * Checks what the server reports about itself: access lines, scraped metrics and JSON console
 * logs. The first two tests talk to a RunningServer over HTTP; the third starts a ServerProcess,
 * because it judges the real standard output from the first line to the last. For the access
 * lines, Collecting is added as a logging provider, and its loggers put their messages into one
 * queue that the test reads after its requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pelorin.Server.Tests.Hosting;

namespace Pelorin.Server.Tests.Observability;

public sealed class ObservabilityTests
{
    /// <summary>
    /// Secrets are sent in two query strings and in a header, and the requests end in 403, 200 and
    /// 404, so refused and unknown paths must be logged as well.
    /// </summary>
    [Fact]
    public async Task Each_request_is_one_access_line_without_its_query_or_credentials()
    {
        // The server logs from its own threads while the test runs, so the queue has to be safe
        // for concurrent use.
        var lines = new ConcurrentQueue<(string Category, string Text)>();
        await using var running = await RunningServer.StartAsync(logging: l => l.AddProvider(new Collecting(lines)));
        using (var request = new HttpRequestMessage(HttpMethod.Get, "crashes?key=query-secret&x=1"))
        {
            request.Headers.Authorization = new("Bearer", "header-secret");
            Assert.Equal(HttpStatusCode.Forbidden, (await running.Http.SendAsync(request)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync("health/live?token=t0ken-secret")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await running.Http.GetAsync("no/such/page")).StatusCode);

        // The requests were sent one after another, so the access lines are expected in that
        // order.
        var access = lines.Where(l => l.Category == "Pelorin.Server.Access").Select(l => l.Text).ToList();
        Assert.Equal(3, access.Count);
        Assert.Matches(@"^GET /crashes 403 [0-9]+\.[0-9] ms$", access[0]);
        Assert.Matches(@"^GET /health/live 200 [0-9]+\.[0-9] ms$", access[1]);
        Assert.Matches(@"^GET /no/such/page 404 [0-9]+\.[0-9] ms$", access[2]);
        // Searches the lines of all categories, not just the access lines: a secret in a framework
        // message would be a leak too.
        foreach (var (_, text) in lines)
            foreach (var secret in new[] { "query-secret", "header-secret", "t0ken-secret" })
                Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creates the traffic first and scrapes afterwards, since the labels looked for appear only
    /// once such requests have been handled.
    /// </summary>
    [Fact]
    public async Task Metrics_are_scraped_with_the_maker_key_only_and_count_requests_refusals_and_probes()
    {
        // With a limit of 1 the second sign-in is already refused. The readiness call does not use
        // up that allowance, as the first sign-in still succeeds.
        await using var running = await RunningServer.StartAsync(o => o.RequestsPerTokenPerMinute = 1);
        Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync("health/ready")).StatusCode);
        // Sign-ins without a token share their address's games bucket: the second is refused.
        Assert.Equal(HttpStatusCode.OK, (await running.Http.PostAsJsonAsync("v1/games/signin", new { deviceId = "device-of-the-metrics" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await running.Http.PostAsJsonAsync("v1/games/signin", new { deviceId = "device-of-the-metrics" })).StatusCode);

        // Having no key and having a wrong key must end alike, in 403; running.Maker then sends
        // the accepted one.
        Assert.Equal(HttpStatusCode.Forbidden, (await running.Http.GetAsync("metrics")).StatusCode);
        using (var wrong = new HttpRequestMessage(HttpMethod.Get, "metrics"))
        {
            wrong.Headers.Authorization = new("Bearer", "not-the-key");
            Assert.Equal(HttpStatusCode.Forbidden, (await running.Http.SendAsync(wrong)).StatusCode);
        }
        var scrape = await running.Maker.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        var text = await scrape.Content.ReadAsStringAsync();
        // Looks for fragments because values and label order may vary. The readiness call accounts
        // for the route and the store probe, the refused sign-in for the endpoint_limiter result.
        // A failure prints at most 3000 characters of the scrape.
        foreach (var expected in new[]
                 {
                     "http_server_request_duration_seconds_bucket{",
                     "http_route=\"/health/ready\"",
                     "aspnetcore_rate_limiting_requests_total{",
                     "aspnetcore_rate_limiting_result=\"endpoint_limiter\"",
                     "kestrel_active_connections{",
                     "pelorin_store_probe_duration_seconds_bucket{",
                     "store=\"players\"",
                     "pelorin_requests_in_flight",
                     "pelorin_connections_cap",
                 })
            Assert.True(text.Contains(expected, StringComparison.Ordinal), $"the scrape has no {expected}:\n{text[..Math.Min(text.Length, 3000)]}");
    }

    [Fact]
    public async Task With_json_console_logs_every_line_the_process_writes_is_one_json_object()
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-json-");
        try
        {
            // StartAsync finds the address by searching the output for "listening on", so that
            // text must stay readable inside the JSON line as well; otherwise the start would time
            // out.
            await using var server = await ServerProcess.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir.FullName],
                new Dictionary<string, string?> { ["Logging__Console__FormatterName"] = "json" });
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            await http.GetAsync("health/live?key=query-secret");
            // The process is stopped before its output is read, so the closing line is included
            // and nothing more can be added.
            server.Signal(15);
            Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));

            var categories = new List<string>();
            foreach (var line in server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // Parse throws on anything that is not JSON, so a single plain line on standard
                // output fails the test.
                using var doc = JsonDocument.Parse(line);
                categories.Add(doc.RootElement.GetProperty("Category").GetString()!);
                if (categories[^1] == "Pelorin.Server.Access")
                    Assert.Equal("/health/live", doc.RootElement.GetProperty("State").GetProperty("Path").GetString());
            }
            // Exactly three lines are allowed, in this order: the start, the one request and the
            // stop. A further message from any category breaks the match.
            Assert.Equal(["Pelorin.Server", "Pelorin.Server.Access", "Pelorin.Server"], categories);
            Assert.DoesNotContain("query-secret", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            // The server was declared inside the try block, so it has been disposed by now and no
            // longer uses the folder.
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Hands the same queue to the logger of each category, which keeps messages from different
    /// categories in the order they were logged.
    /// </summary>
    sealed class Collecting(ConcurrentQueue<(string, string)> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);
        public void Dispose() { }

        sealed class Logger(string category, ConcurrentQueue<(string, string)> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts all levels; filters configured in the logging framework still decide what
            /// reaches this logger.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Formats the message at once, so the queue holds the finished text, with its values
            /// filled in, that the test searches for secrets.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue((category, formatter(state, exception)));
        }
    }
}
