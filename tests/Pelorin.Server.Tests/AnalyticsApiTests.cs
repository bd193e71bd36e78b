/*
 * Checks analytics and logging from outside, by starting a server for each test and talking to it
 * over HTTP. The analytics tests read the maker's page as HTML, one after uploading batches and
 * the other with nothing stored. The logging test instead puts a collecting provider into the
 * server's logging, makes good and bad requests, then searches the collected lines for the token
 * and device id.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Pelorin.Services.Analytics;
using Pelorin.Services.Games;

namespace Pelorin.Server.Tests;

public sealed class AnalyticsApiTests
{
    static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    static AnalyticsBatch Batch(string install, params AnalyticsWireEvent[] events) => new(install, "app-key", "desktop", events);

    /// <summary>
    /// The level goes in twice, as invariant digits and as a number, so the machine's culture
    /// cannot alter the text form.
    /// </summary>
    static AnalyticsWireEvent Level(string kind, int level) => new(kind, level.ToString(System.Globalization.CultureInfo.InvariantCulture), null, level, Now);

    [Fact]
    public async Task Uploaded_batches_make_the_funnel_chart_and_the_event_table_of_the_analytics_page()
    {
        await using var running = await RunningServer.StartAsync();
        var client = running.Client();
        // The expected 4 is the number of events in this batch, so the one named with markup must
        // be accepted too.
        Assert.Equal(4, await client.SendAnalyticsAsync(Batch(await client.RegisterAnalyticsInstallAsync(),
            Level("level_start", 1), Level("level_win", 1), Level("level_start", 2),
            new AnalyticsWireEvent("event", "<script>alert(1)</script>", "label", 0, Now))));
        await client.SendAnalyticsAsync(Batch(await client.RegisterAnalyticsInstallAsync(), Level("level_start", 1), Level("level_fail", 1),
            new AnalyticsWireEvent("event", "Enter_Game", "Play", 0, Now), new AnalyticsWireEvent("event", "Enter_Game", "Play", 0, Now)));

        var page = await running.Maker.GetStringAsync("analytics");
        Assert.Contains("<svg", page);
        // Both batches start level 1 but only the first wins it, hence 2 started and 1 won.
        Assert.Contains("<title>level 1: 2 started</title>", page);
        Assert.Contains("<title>level 1: 1 won</title>", page);
        // Level 2 was started and never won; the chart must still carry its zero.
        Assert.Contains("<title>level 2: 0 won</title>", page);
        Assert.Contains("<td><bdi>Enter_Game</bdi></td><td class=\"n\">2</td>", page);
        // Event ids come from installs: shown as text, never as markup.
        Assert.DoesNotContain("<script>", page);
        // Proves the event is listed in escaped form, so the check above cannot pass merely
        // because the row is absent.
        Assert.Contains("&lt;script&gt;", page);
        Assert.Contains("/analytics", await running.Http.GetStringAsync("/"));
    }

    [Fact]
    public async Task An_empty_store_shows_a_finished_page_saying_there_is_nothing_yet()
    {
        await using var running = await RunningServer.StartAsync();
        var page = await running.Maker.GetStringAsync("analytics");
        Assert.Contains("No level events yet.", page);
        Assert.Contains("No counted events yet.", page);
    }

    [Fact]
    public async Task Tokens_and_install_ids_never_reach_the_log_even_on_refused_and_failed_requests()
    {
        var lines = new ConcurrentQueue<string>();
        await using var running = await RunningServer.StartAsync(logging: l =>
        {
            // Trace lets the most detailed messages through to the collector as well.
            l.SetMinimumLevel(LogLevel.Trace);
            l.AddProvider(new CollectingLoggerProvider(lines));
        });
        var client = running.Client();
        const string device = "secret-device-0123456789";
        var signIn = await client.SignInAsync(device);
        await client.ReportScoreAsync("b", 5);
        await running.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "v1/games/leaderboards/b/scores?count=999")
        { Headers = { { "Authorization", "Bearer " + signIn.Token } } });
        // The JSON lacks its closing brace, so an error message quoting the body would expose the
        // device id.
        await running.Http.PostAsync("v1/games/signin", new StringContent("{\"deviceId\":\"" + device + "\"", Encoding.UTF8, "application/json"));
        await running.Http.PostAsync("v1/games/leaderboards/b/scores", new StringContent("{}", Encoding.UTF8, "application/json"));
        // With no lines collected, the loop below would pass without checking anything.
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            Assert.DoesNotContain(signIn.Token, line);
            Assert.DoesNotContain(device, line);
        }
    }

    sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is appended because formatters commonly leave it out, and its text could
        /// carry a secret too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + " " + exception);
        public void Dispose() { }
    }
}
