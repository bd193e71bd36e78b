using Pelorin.Server.Storage;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pelorin.Server.Logs;
using Pelorin.Server.Promo;
using Pelorin.Server.Tests.Stores;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Security;

/// <summary>
/// The attacks the server was tried with, one row each, against a real server over real HTTP: each answers as built
/// (and never 500), every refusal carries <c>{"error"}</c>, and no answer leaves a stack trace in the log. Then SQL
/// injection texts in every field that reaches a statement, and path traversal against the promo folder.
/// </summary>
[Collection(DatabaseCollection.Name)]
public sealed class AttackTableTests(LocalServers servers)
{
    const string LevelBoard = "desktop-leaderboard-level";

    /// <summary>A running server, a signed-in player and the log lines, for one attack.</summary>
    public sealed class Target(RunningServer running, string token, ConcurrentQueue<string> log)
    {
        public RunningServer Running { get; } = running;
        public ConcurrentQueue<string> Log { get; } = log;

        public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? json = null, string? bearer = null,
            params (string Name, string Value)[] headers)
        {
            var request = new HttpRequestMessage(method, path);
            if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer ?? token);
            foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            return Running.Http.SendAsync(request);
        }

        public Task<HttpResponseMessage> Anonymous(HttpMethod method, string path, params (string Name, string Value)[] headers)
        {
            var request = new HttpRequestMessage(method, path);
            foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            return Running.Http.SendAsync(request);
        }
    }

    static async Task<Target> StartAsync(ServerOptions? options = null, DirectoryInfo? dir = null)
    {
        var log = new ConcurrentQueue<string>();
        void Logging(ILoggingBuilder l)
        {
            l.SetMinimumLevel(LogLevel.Debug);
            l.AddProvider(new Collector(log));
        }
        var running = options == null
            ? await RunningServer.StartAsync(logging: Logging)
            : await RunningServer.StartAsync(options, dir!, s => s.AddLogging(Logging));
        var token = (await running.Client().SignInAsync("attack-table-player-0001")).Token;
        return new Target(running, token, log);
    }

    static async Task<string?> Error(HttpResponseMessage answer)
    {
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString();
    }

    static async Task Refused(HttpResponseMessage answer, HttpStatusCode status, string reason)
    {
        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(reason, await Error(answer));
    }

    public static TheoryData<string, Func<Target, Task>> Attacks => new()
    {
        { "a proxy on this machine forwards a visitor to /analytics", async t =>
            await Refused(await t.Anonymous(HttpMethod.Get, "/analytics", ("X-Forwarded-For", "203.0.113.50")), HttpStatusCode.Forbidden, "maker key") },
        { "a proxy on this machine forwards a visitor to /crashes", async t =>
            await Refused(await t.Anonymous(HttpMethod.Get, "/crashes", ("X-Forwarded-For", "203.0.113.50")), HttpStatusCode.Forbidden, "maker key") },
        { "the maker key in the address", async t =>
            await Refused(await t.Anonymous(HttpMethod.Get, "/analytics?key=" + RunningServer.MakerKey), HttpStatusCode.Forbidden, "maker key") },
        { "the maker key with a lower-case scheme (taken)", async t =>
            Assert.Equal(HttpStatusCode.OK, (await t.Anonymous(HttpMethod.Get, "/crashes", ("Authorization", "bearer " + RunningServer.MakerKey))).StatusCode) },
        { "a score of 2^52 on the level board", async t =>
            await Refused(await t.Send(HttpMethod.Post, $"v1/games/leaderboards/{LevelBoard}/scores", "{\"score\":4503599627370496}"), HttpStatusCode.BadRequest, "between 1 and") },
        { "an empty report taken as 0", async t =>
            await Refused(await t.Send(HttpMethod.Post, $"v1/games/leaderboards/{LevelBoard}/scores", "{}"), HttpStatusCode.BadRequest, "missing") },
        { "a score as text taken as a number", async t =>
            await Refused(await t.Send(HttpMethod.Post, $"v1/games/leaderboards/{LevelBoard}/scores", "{\"score\":\"12\"}"), HttpStatusCode.BadRequest, "number") },
        { "any board id makes a new board", async t =>
            await Refused(await t.Send(HttpMethod.Post, "v1/games/leaderboards/my-own-board/scores", "{\"score\":5}"), HttpStatusCode.BadRequest, "no such leaderboard") },
        { "analytics without an issued install id", async t =>
            await Refused(await t.Send(HttpMethod.Post, "v1/analytics/events",
                "{\"installId\":\"0123456789abcdef0123\",\"appKey\":\"k\",\"events\":[{\"kind\":\"level_start\",\"level\":1,\"at\":\"" + DateTimeOffset.UtcNow.ToString("O") + "\"}]}"),
                HttpStatusCode.Unauthorized, "issued") },
        { "an event id with a right-to-left override", async t =>
            await Refused(await t.Send(HttpMethod.Post, "v1/analytics/events",
                "{\"installId\":\"0123456789abcdef0123\",\"appKey\":\"k\",\"events\":[{\"kind\":\"event\",\"eventId\":\"\\u202Eevil\",\"at\":\"" + DateTimeOffset.UtcNow.ToString("O") + "\"}]}"),
                HttpStatusCode.BadRequest, "eventId") },
        { "a display name of the Hangul filler", async t =>
            await Refused(await t.Send(HttpMethod.Put, "v1/games/me/name", "{\"displayName\":\"\\u3164\"}"), HttpStatusCode.BadRequest, "invisible") },
        { "a display name of braille blanks", async t =>
            await Refused(await t.Send(HttpMethod.Put, "v1/games/me/name", "{\"displayName\":\"\\u2800\\u2800\"}"), HttpStatusCode.BadRequest, "invisible") },
        { "a display name with a bidi override", async t =>
            await Refused(await t.Send(HttpMethod.Put, "v1/games/me/name", "{\"displayName\":\"a\\u202Eb\"}"), HttpStatusCode.BadRequest, "format") },
        { "a display name of 24 emoji (48 UTF-16 units, taken)", async t =>
            Assert.Equal(HttpStatusCode.OK, (await t.Send(HttpMethod.Put, "v1/games/me/name", "{\"displayName\":\"" + string.Concat(Enumerable.Repeat("😀", 24)) + "\"}")).StatusCode) },
        { "one crash message sent with 50 versions", async t =>
            {
                for (int v = 0; v < 50; v++)
                    await t.Anonymous(HttpMethod.Get, CrashLogFeature.Path + "?log=" + Uri.EscapeDataString("h\nException: boom\nstack trace: x") + "&apkName=Pelorin/v" + v);
                var page = await t.Running.Maker.GetStringAsync("crashes");
                Assert.Contains("<bdi>v49</bdi>", page);
                Assert.DoesNotContain("<bdi>v29</bdi>", page);
            } },
        { "a forged page token at the end of the longs", async t =>
            await Refused(await t.Send(HttpMethod.Get, "v1/games/pages/" + new PageToken(LevelBoard, false, long.MaxValue).Encode()), HttpStatusCode.BadRequest, "page token") },
        { "a body over its limit", async t =>
            await Refused(await t.Send(HttpMethod.Post, "v1/games/signin", "{\"deviceId\":\"" + new string('a', 64 * 1024) + "\"}"), HttpStatusCode.RequestEntityTooLarge, "larger") },
        { "a body over the server's limit", async t =>
            // Asked with 100-continue, as a client that sends large bodies should: the refusal comes before the body, so
            // the answer is never raced by the server closing a connection the client is still writing to.
            await Refused(await t.Send(HttpMethod.Post, "v1/analytics/events", new string(' ', 2 << 20), null, ("Expect", "100-continue")),
                HttpStatusCode.RequestEntityTooLarge, "larger") },
        { "a path that does not exist", async t => await Refused(await t.Anonymous(HttpMethod.Get, "/wp-admin/setup.php"), HttpStatusCode.NotFound, "no such") },
        { "a method a path does not take", async t => await Refused(await t.Anonymous(HttpMethod.Delete, "/health"), HttpStatusCode.MethodNotAllowed, "method") },
        { "a symlink placed in the promo folder", async t =>
            {
                var secret = Path.Combine(t.Running.DataDir, "secret.txt");
                File.WriteAllText(secret, "{\"secret\":1}");
                var cfg = Path.Combine(t.Running.DataDir, PromoFolder.DefaultName, "cfg");
                Assert.Equal(HttpStatusCode.NotFound, (await t.Anonymous(HttpMethod.Get, "promo/cfg/GetGameCount.json")).StatusCode);
                Directory.CreateDirectory(cfg);
                File.CreateSymbolicLink(Path.Combine(cfg, "GetGameCount.json"), secret);
                await Refused(await t.Anonymous(HttpMethod.Get, "promo/cfg/GetGameCount.json"), HttpStatusCode.NotFound, "no such");
                var icons = Path.Combine(t.Running.DataDir, PromoFolder.DefaultName, "icon_ms");
                Directory.CreateSymbolicLink(icons, t.Running.DataDir);
                File.Copy(secret, Path.Combine(t.Running.DataDir, "1_s.png"));
                await Refused(await t.Anonymous(HttpMethod.Get, "promo/icon_ms/1_s.png"), HttpStatusCode.NotFound, "no such");
            } },
        { "a signed-out token used again (an instance's cache kept deleted tokens)", async t =>
            {
                var client = t.Running.Client();
                await client.SignInAsync("attack-table-player-0003");
                var token = client.Token!;
                await client.ReportScoreAsync("b", 1);
                await client.SignOutAsync();
                await Refused(await t.Send(HttpMethod.Get, "v1/games/leaderboards/b/scores", bearer: token), HttpStatusCode.Unauthorized, "sign in first");
            } },
        { "a maker page without no-store and security headers", async t =>
            {
                var page = await t.Running.Maker.GetAsync("analytics");
                Assert.Equal("no-store", page.Headers.CacheControl?.ToString());
                Assert.Contains("frame-ancestors 'none'", string.Join(" ", page.Headers.GetValues("Content-Security-Policy")));
                Assert.Equal(["nosniff"], page.Headers.GetValues("X-Content-Type-Options"));
                Assert.Equal(["no-referrer"], page.Headers.GetValues("Referrer-Policy"));
            } },
        { "a wrong maker key guessed again and again", async t =>
            {
                for (int i = 0; i < 10; i++) await t.Anonymous(HttpMethod.Get, "/crashes", ("Authorization", "Bearer guess-" + i));
                await Refused(await t.Anonymous(HttpMethod.Get, "/crashes", ("Authorization", "Bearer " + RunningServer.MakerKey)), HttpStatusCode.TooManyRequests, "wrong maker keys");
            } },
        { "a banned player signs in again", async t =>
            {
                var id = (await t.Running.Client().SignInAsync("attack-table-player-0002")).PlayerId;
                await t.Running.Maker.PostAsync($"v1/maker/players/{id}/ban", null);
                var signIn = await t.Running.Http.PostAsync("v1/games/signin", new StringContent("{\"deviceId\":\"attack-table-player-0002\"}", Encoding.UTF8, "application/json"));
                await Refused(signIn, HttpStatusCode.Forbidden, "banned");
            } },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Each_attack_answers_as_built_and_leaves_no_trace_in_the_log(string attack, Func<Target, Task> run)
    {
        var target = await StartAsync();
        await using var _ = target.Running;
        await run(target);
        Assert.All(target.Log, line => Assert.DoesNotContain("   at ", line));
        Assert.True((await target.Running.Http.GetAsync("health")).StatusCode == HttpStatusCode.OK, attack + ": the server stopped serving");
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackends.All), MemberType = typeof(StoreBackends))]
    public async Task Forged_and_out_of_range_page_tokens_answer_400_on_every_store(string backend)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        var target = await StartAsync(await StoreBackends.OptionsAsync(servers, backend, dir.FullName), dir);
        await using var _ = target.Running;
        await target.Send(HttpMethod.Post, "v1/games/leaderboards/b/scores", "{\"score\":3}");
        var raw = Convert.ToBase64String(Encoding.UTF8.GetBytes("n:9223372036854775807:b")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        foreach (var token in new[] { raw, new PageToken("b", true, PageToken.MaxBoundary + 1).Encode(), "bjotMTpi", "%2500", new string('A', 300) })
        {
            var answer = await target.Send(HttpMethod.Get, "v1/games/pages/" + token);
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{backend} {token}: {answer.StatusCode}");
            Assert.NotNull(await Error(answer));
        }
        // The last position a token may name answers an empty page, not an error.
        var far = await target.Send(HttpMethod.Get, "v1/games/pages/" + new PageToken("b", false, PageToken.MaxBoundary).Encode());
        Assert.Equal(HttpStatusCode.OK, far.StatusCode);
    }

    static readonly string[] Injections =
    [
        "' OR '1'='1", "'; DROP TABLE players; --", "\" OR 1=1 --", "1; DELETE FROM scores", "admin'--",
        "') UNION SELECT token_hash, player_id, expires_at FROM tokens --", "%' OR 1=1 --", "\\'; TRUNCATE tokens; --",
    ];

    public static TheoryData<string> InjectionTexts => new(Injections);

    [Theory]
    [MemberData(nameof(InjectionTexts))]
    public async Task Sql_injection_in_every_field_is_data_and_the_tables_stay_whole(string text)
    {
        var target = await StartAsync();
        await using var _ = target.Running;
        var client = target.Running.Client();
        var honest = await client.SignInAsync("honest-install-000000001");
        await client.ReportScoreAsync("b", 7);
        string e = Uri.EscapeDataString(text), j = JsonSerializer.Serialize(text);
        var now = JsonSerializer.Serialize(DateTimeOffset.UtcNow);
        var install = await client.RegisterAnalyticsInstallAsync();
        var banned = (await target.Running.Client().SignInAsync("banned-install-000000001")).PlayerId;
        var answers = new List<(string Field, HttpResponseMessage Answer)>
        {
            ("deviceId", await target.Send(HttpMethod.Post, "v1/games/signin", "{\"deviceId\":" + j + "}")),
            ("displayName", await target.Send(HttpMethod.Put, "v1/games/me/name", "{\"displayName\":" + j + "}")),
            ("board id", await target.Send(HttpMethod.Post, "v1/games/leaderboards/" + e + "/scores", "{\"score\":1}")),
            ("board id read", await target.Send(HttpMethod.Get, "v1/games/leaderboards/" + e + "/scores")),
            ("score", await target.Send(HttpMethod.Post, "v1/games/leaderboards/b/scores", "{\"score\":" + j + "}")),
            ("start", await target.Send(HttpMethod.Get, "v1/games/leaderboards/b/scores?start=" + e)),
            ("count", await target.Send(HttpMethod.Get, "v1/games/leaderboards/b/scores?count=" + e)),
            ("page token", await target.Send(HttpMethod.Get, "v1/games/pages/" + e)),
            ("player ids", await target.Send(HttpMethod.Get, "v1/games/players?ids=" + e)),
            ("bearer token", await target.Send(HttpMethod.Get, "v1/games/leaderboards/b/scores", bearer: text.Replace("\"", "", StringComparison.Ordinal))),
            ("installId", await target.Send(HttpMethod.Post, "v1/analytics/events", "{\"installId\":" + j + ",\"appKey\":\"k\",\"events\":[{\"kind\":\"event\",\"eventId\":\"x\",\"at\":" + now + "}]}")),
            ("analytics texts", await target.Send(HttpMethod.Post, "v1/analytics/events", "{\"installId\":\"" + install + "\",\"appKey\":" + j + ",\"channel\":" + j
                + ",\"events\":[{\"kind\":\"event\",\"eventId\":" + j + ",\"label\":" + j + ",\"at\":" + now + "}]}")),
            ("crash report", await target.Anonymous(HttpMethod.Get, CrashLogFeature.Path + "?log=" + e + "&apkName=" + e)),
            ("install log", await target.Anonymous(HttpMethod.Get, InstallLogFeature.Path + "?log=1%7C" + e)),
            ("store page", await target.Anonymous(HttpMethod.Get, "store/apps/details?id=" + e + "&hl=" + e)),
            ("maker player id", await target.Running.Maker.PostAsync("v1/maker/players/" + e + "/ban", null)),
            ("maker board id", await target.Running.Maker.DeleteAsync("v1/maker/leaderboards/" + e + "/scores/" + honest.PlayerId)),
            ("maker ban reason", await target.Running.Maker.PostAsync("v1/maker/players/" + banned + "/ban",
                new StringContent("{\"reason\":" + j + "}", Encoding.UTF8, "application/json"))),
            ("maker sign-in key", await target.Running.Http.PostAsync("maker/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = text, ["return"] = text }))),
        };
        foreach (var (field, answer) in answers)
            Assert.True((int)answer.StatusCode < 500, $"{field}: {(int)answer.StatusCode}");

        // Every table is there with its rows: the texts were kept as texts or refused.
        var stores = target.Running.Server.Services.GetRequiredService<ServiceStores>();
        Assert.Equal(7, (await stores.Leaderboards.GetEntryAsync("b", honest.PlayerId))?.Score);
        Assert.Single(await stores.Players.GetPlayersAsync([honest.PlayerId]));
        Assert.Equal(honest.PlayerId, (await stores.Players.FindTokenAsync(GamesService.TokenHash(honest.Token), DateTimeOffset.UtcNow))?.PlayerId);
        Assert.NotEmpty(await stores.Analytics.TopEventsAsync(5));
        Assert.NotEmpty(await target.Running.Server.Services.GetRequiredService<LogStores>().Moderation.AuditAsync(5));
        var audit = await target.Running.Maker.GetStringAsync("maker/audit");
        Assert.Contains("<bdi>" + System.Net.WebUtility.HtmlEncode(text) + " (", audit);
    }

    public static TheoryData<string> Traversals => new()
    {
        "promo/../secret.json", "promo/cfg/../../secret.json", "promo/cfg/%2e%2e/%2e%2e/secret.json", "promo/cfg/..%2f..%2fsecret.json",
        "promo/cfg/%252e%252e%252f%252e%252e%252fsecret.json", "promo/cfg/..%5c..%5csecret.json", "promo/cfg/%2fetc%2fpasswd",
        "promo//etc/passwd", "promo/cfg/secret.json%00.json", "promo/icon_ms/..%2f..%2fsecret_s.png", "promo/cfg/%c0%ae%c0%ae/secret.json",
        "promo/cfg/\u2025/secret.json", "promo/./cfg/../../secret.json", "promo/CFG/GetGameCount.json", "promo/cfg/GetGameCount.json/",
    };

    [Theory]
    [MemberData(nameof(Traversals))]
    public async Task Path_traversal_never_reaches_a_file_outside_the_promo_catalogue(string path)
    {
        var target = await StartAsync();
        await using var _ = target.Running;
        File.WriteAllText(Path.Combine(target.Running.DataDir, "secret.json"), "{\"secret\":true}");
        File.WriteAllText(Path.Combine(target.Running.DataDir, "secret_s.png"), "{\"secret\":true}");
        await target.Anonymous(HttpMethod.Get, "promo/cfg/GetGameCount.json");
        var answer = await target.Anonymous(HttpMethod.Get, path);
        Assert.True((int)answer.StatusCode is 400 or 404, $"{path}: {answer.StatusCode}");
        Assert.DoesNotContain("secret", await answer.Content.ReadAsStringAsync());
    }

    sealed class Collector(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception == null ? "" : "\n" + exception));
        public void Dispose() { }
    }
}
