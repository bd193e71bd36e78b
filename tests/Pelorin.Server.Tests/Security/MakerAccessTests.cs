/*
 * Checks over real HTTP who may open the maker's pages and how the server answers those who may
 * not. Each test starts its own server through RunningServer, with options or services changed
 * where the case needs it, so no test relies on the counters or cookies of another. The sign-in
 * test must run in its written order: the form gives a cookie, the cookie opens the pages, and
 * parts of that same cookie are then altered to make the forged ones.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Web;

namespace Pelorin.Server.Tests.Security;

/// <summary>The maker's pages on a real server: the key from any address, the sign-in cookie, the wrong-key limit,
/// the pages' security headers and which proxies may name the client.</summary>
public sealed class MakerAccessTests
{
    static readonly string[] MakerPaths = ["/analytics", "/crashes", "/maker/moderation", "/maker/audit", "/v1/maker/audit"];

    /// <summary>
    /// Cookies and redirects are left to the tests, which read Set-Cookie and Location from the raw
    /// answer and send the Cookie header themselves; a handler that followed redirects would hide
    /// both.
    /// </summary>
    static HttpClient Browser(RunningServer running) =>
        new(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = running.Server.BaseAddress };

    /// <summary>
    /// Fails unless the answer is JSON with an "error" property, so a refusal sent as an HTML page
    /// does not pass.
    /// </summary>
    static async Task<string?> ErrorOf(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString();
    }

    [Fact]
    public async Task Without_a_key_the_pages_are_closed_to_every_address_unless_the_development_switch_is_on()
    {
        // This server lives only for the loop and is stopped before the second one starts.
        await using (var closed = await RunningServer.StartAsync(o => o.MakerKey = null))
            foreach (var path in MakerPaths)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                // A proxy on this machine naming an outside visitor, and a direct loopback request: both refused.
                request.Headers.Add("X-Forwarded-For", "203.0.113.50");
                var answer = await closed.Http.SendAsync(request);
                Assert.True(answer.StatusCode == HttpStatusCode.Forbidden, path + ": " + answer.StatusCode);
                Assert.Contains("no maker key", await ErrorOf(answer));
                Assert.Equal(HttpStatusCode.Forbidden, (await closed.Http.GetAsync(path)).StatusCode);
            }
        // The switch is a command-line word of its own, so a start line shows it.
        var (options, _) = ServerOptions.Parse([ServerOptions.DevelopmentSwitch, "--urls", "http://127.0.0.1:0"]);
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        options!.DataDir = dir.FullName;
        // The parsed arguments name no maker key, so the 200 answers below must come from the
        // switch; port 0 lets the system pick a free port.
        await using var open = await RunningServer.StartAsync(options, dir);
        foreach (var path in MakerPaths) Assert.Equal(HttpStatusCode.OK, (await open.Http.GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task The_sign_in_form_sets_a_strict_cookie_that_opens_every_maker_page_and_a_forged_one_is_refused()
    {
        await using var running = await RunningServer.StartAsync();
        using var browser = Browser(running);
        using var page = new HttpRequestMessage(HttpMethod.Get, "/analytics");
        // Asking for HTML turns the refusal into a redirect to the form; the forged-cookie
        // requests below send no Accept header and expect a plain 403.
        page.Headers.Add("Accept", "text/html");
        var bounced = await browser.SendAsync(page);
        Assert.Equal(HttpStatusCode.Redirect, bounced.StatusCode);
        Assert.Equal("/maker/signin?return=%2Fanalytics", bounced.Headers.Location?.OriginalString);
        Assert.Contains("type=\"password\"", await browser.GetStringAsync("/maker/signin?return=%2Fanalytics"));

        async Task<HttpResponseMessage> SignIn(string key, string back) => await browser.PostAsync(MakerPages.SignInPath,
            new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = key, ["return"] = back }));
        // A wrong and a right key both answer with a redirect, so the two are told apart by the
        // Location and by whether a cookie is set.
        var wrong = await SignIn("not-the-key", "/analytics");
        Assert.StartsWith("/maker/signin?failed=1", wrong.Headers.Location?.OriginalString);
        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        // A return address off this server is not followed.
        var signedIn = await SignIn(RunningServer.MakerKey, "//evil.example/");
        // The address begins with a slash like a local path, but a browser reads two slashes as
        // the start of another host, so the server must fall back to its root.
        Assert.Equal("/", signedIn.Headers.Location?.OriginalString);
        var cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", cookie.Replace("samesite", "", StringComparison.OrdinalIgnoreCase), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(RunningServer.MakerKey, cookie);
        // Keeps the name=value part before the first semicolon, because attributes such as
        // HttpOnly are not sent back in a Cookie header.
        var session = cookie[..cookie.IndexOf(';')];

        foreach (var path in MakerPaths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Add("Cookie", session);
            var answer = await browser.SendAsync(request);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, path + ": " + answer.StatusCode);
            Assert.Equal("no-store", answer.Headers.CacheControl?.ToString());
            var csp = string.Join(" ", answer.Headers.GetValues("Content-Security-Policy"));
            Assert.Contains("frame-ancestors 'none'", csp);
            // The page's own style sheet is the one the policy lets apply.
            var html = await answer.Content.ReadAsStringAsync();
            // An answer without a style block skips only the hash check; its security headers are
            // still checked.
            if (html.Contains("<style>", StringComparison.Ordinal))
            {
                // 7 is the length of the opening tag. The hash must cover the exact text between
                // the tags, white space included, or a browser would refuse the style sheet.
                int from = html.IndexOf("<style>", StringComparison.Ordinal) + 7;
                var style = html[from..html.IndexOf("</style>", from, StringComparison.Ordinal)];
                Assert.Contains("'sha256-" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(style))) + "'", csp);
            }
            Assert.Contains("default-src 'none'", csp);
            Assert.Equal("nosniff", Assert.Single(answer.Headers.GetValues("X-Content-Type-Options")));
            Assert.Equal("no-referrer", Assert.Single(answer.Headers.GetValues("Referrer-Policy")));
        }

        var value = session[(session.IndexOf('=') + 1)..];
        var expiry = value[..value.IndexOf('.')];
        // The value is an expiry, a dot and a rest. The forgeries are a changed expiry with the
        // real rest, the real expiry with a changed rest, a value with no dot, and the maker key
        // itself.
        foreach (var forged in new[] { "9999999999." + value[(value.IndexOf('.') + 1)..], expiry + ".AAAA", "garbage", RunningServer.MakerKey })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/analytics");
            request.Headers.Add("Cookie", MakerPages.CookieName + "=" + forged);
            Assert.Equal(HttpStatusCode.Forbidden, (await browser.SendAsync(request)).StatusCode);
        }
    }

    [Fact]
    public async Task Wrong_keys_from_one_address_are_stopped_even_before_a_right_one()
    {
        await using var running = await RunningServer.StartAsync(services: s => s.AddSingleton(new MakerSettings { WrongKeysPerAddress = 3 }));
        async Task<HttpResponseMessage> Try(string key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/crashes");
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + key);
            return await running.Http.SendAsync(request);
        }
        // Three wrong keys use up the limit of 3 and still get 403. The fourth request gets 429
        // although its key is right, so the limit must be applied before a right key is let in.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Forbidden, (await Try("guess-" + i)).StatusCode);
        var stopped = await Try(RunningServer.MakerKey);
        Assert.Equal(HttpStatusCode.TooManyRequests, stopped.StatusCode);
        // With no Retry-After the left side is null and the comparison is false, so this also
        // checks that the header is present.
        Assert.True(stopped.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Contains("wrong maker keys", await ErrorOf(stopped));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("10.9.9.9", true)]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies(string? onlyProxy, bool oneBucket)
    {
        await using var running = await RunningServer.StartAsync(o => o.RequestsPerAddressPerMinute = 3, services: s =>
        {
            if (onlyProxy != null) Hardening.TrustProxies(s, [onlyProxy], null);
        });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
            request.Headers.Add("X-Forwarded-For", "198.51.100." + i);
            statuses.Add((await running.Http.SendAsync(request)).StatusCode);
        }
        // Trusted (this machine's proxy): five clients, one request each. Untrusted: one client, over its limit.
        Assert.Equal(oneBucket, statuses.Contains(HttpStatusCode.TooManyRequests));
    }
}
