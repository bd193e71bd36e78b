/*
 * Exercises the promo files, the install log and the store page over HTTP, each test on a fresh
 * server with its own data folder. Publish copies the fixture files into that folder while the
 * server is running, and the store test writes its app list there too. The install log tests
 * compare the HTTP answers with the totals in LogStores, so a refused request that was still
 * counted would show.
 */
using Pelorin.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using Pelorin.Server.Logs;
using Pelorin.Server.Promo;

namespace Pelorin.Server.Tests.Promo;

/// <summary>The cross-promotion's endpoints on a real server: the promo folder, the install log and the store page.</summary>
public sealed class PromoEndpointsTests
{
    /// <summary>
    /// Climbs from the test's output folder until it finds the one holding Pelorin.slnx, so it
    /// works for any build configuration. With no such folder above, dir ends as null and the
    /// getter throws.
    /// </summary>
    static string Fixture
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pelorin.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "tests", "fixtures", "promo");
        }
    }

    /// <summary>
    /// Copies the fixture tree with its subfolders, replacing files of the same name. The server is
    /// already running, so the tests also show that new files are served without a restart.
    /// </summary>
    static void Publish(RunningServer running)
    {
        foreach (var file in Directory.EnumerateFiles(Fixture, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(running.DataDir, PromoFolder.DefaultName, Path.GetRelativePath(Fixture, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    [Fact]
    public async Task The_promo_folder_serves_the_catalogue_and_nothing_else()
    {
        await using var running = await RunningServer.StartAsync();
        // The folder is made at the first request, with the README of its format and nothing to serve.
        Assert.Equal(HttpStatusCode.NotFound, (await running.Http.GetAsync("promo/cfg/GetGameCount.json")).StatusCode);
        Assert.True(File.Exists(Path.Combine(running.DataDir, PromoFolder.DefaultName, "README.md")));

        Publish(running);
        Assert.Equal("7", await running.Http.GetStringAsync("promo/cfg/GetGameCount.json"));
        var list = await running.Http.GetAsync("promo/cfg/more_game.json");
        Assert.Equal("application/json", list.Content.Headers.ContentType?.MediaType);
        Assert.Contains("\"com.pelorin.starhop\"", await list.Content.ReadAsStringAsync());
        var icon = await running.Http.GetAsync("promo/icon_ms/103_s.png");
        Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
        // Comparing bytes shows that the image arrives unchanged, which the content type alone
        // wouldn't.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Fixture, "icon_ms", "103_s.png")), await icon.Content.ReadAsByteArrayAsync());

        // A real file outside the promo folder gives the climbing paths below something to find.
        // README.md exists as well, so its 404 shows that being in the folder isn't enough to be
        // served.
        File.WriteAllText(Path.Combine(running.DataDir, "secret.json"), "{}");
        foreach (var path in new[] { "promo/README.md", "promo/icon_ms/103.png", "promo/icon_ms/x_s.png", "promo/cfg/../../secret.json",
                     "promo/cfg/%2e%2e/%2e%2e/secret.json", "promo/cfg/sub/more_game.json", "promo/icon_ms/999_s.png" })
            Assert.Equal(HttpStatusCode.NotFound, (await running.Http.GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task The_install_log_answers_Ok_and_adds_up_per_device_tag()
    {
        await using var running = await RunningServer.StartAsync();
        // Sends one "count|tag" value, escaped so that "|" and spaces reach the server as data,
        // and returns the status with the body.
        async Task<(HttpStatusCode, string)> Log(string value)
        {
            var answer = await running.Http.GetAsync(InstallLogFeature.Path.TrimStart('/') + "?log=" + Uri.EscapeDataString(value));
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }

        Assert.Equal((HttpStatusCode.OK, "Ok"), await Log("2|tag-a"));
        Assert.Equal((HttpStatusCode.OK, "Ok"), await Log("3|tag-a"));
        Assert.Equal((HttpStatusCode.OK, "Ok"), await Log("1|tag-b"));
        // The values cover an empty log, counts of zero, below zero, 1001 and not a number, and
        // tags that are missing, hold a space or are followed by a third field. Several name
        // tag-a, so one that slipped through would change its total below.
        foreach (var bad in new[] { "", "0|tag-a", "-1|tag-a", "1001|tag-a", "x|tag-a", "2|", "2", "2|a b", "2|tag|more" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Log(bad)).Item1);

        var stores = running.Server.Services.GetRequiredService<LogStores>();
        // 2 + 3 from the two accepted reports for tag-a.
        Assert.Equal(5, await stores.Installs.GetInstallsAsync("tag-a"));
        Assert.Equal(1, await stores.Installs.GetInstallsAsync("tag-b"));
        // A tag that was never reported reads as zero, not as an error.
        Assert.Equal(0, await stores.Installs.GetInstallsAsync("tag-c"));
    }

    [Fact]
    public async Task One_address_gets_429_once_it_passes_the_install_log_limit()
    {
        await using var running = await RunningServer.StartAsync();
        var codes = new List<HttpStatusCode>();
        // Goes three requests past the limit. "1%7Cflood" is the escaped form of "1|flood", so
        // each accepted request adds exactly one install.
        for (int i = 0; i < InstallLogFeature.RequestsPerMinute + 3; i++)
            codes.Add((await running.Http.GetAsync(InstallLogFeature.Path.TrimStart('/') + "?log=1%7Cflood")).StatusCode);
        Assert.All(codes.Take(InstallLogFeature.RequestsPerMinute), c => Assert.Equal(HttpStatusCode.OK, c));
        Assert.All(codes.Skip(InstallLogFeature.RequestsPerMinute), c => Assert.Equal(HttpStatusCode.TooManyRequests, c));
        // The total equals the limit, so the three requests answered 429 added nothing.
        Assert.Equal(InstallLogFeature.RequestsPerMinute,
            await running.Server.Services.GetRequiredService<LogStores>().Installs.GetInstallsAsync("flood"));
    }

    /// <summary>
    /// The rows are a known app in zh_HK with the data block, the same app in en without it, an
    /// unknown app, and an id refused for its form before any lookup matters.
    /// </summary>
    [Theory]
    [InlineData("com.pelorin.game", "zh_HK", HttpStatusCode.OK, true)]
    [InlineData("com.pelorin.game", "en", HttpStatusCode.OK, false)]
    [InlineData("com.other.game", "zh_HK", HttpStatusCode.NotFound, false)]
    [InlineData("bad id", "zh_HK", HttpStatusCode.BadRequest, false)]
    public async Task The_store_page_lists_the_release_version_in_its_data_block(string id, string hl, HttpStatusCode status, bool marked)
    {
        await using var running = await RunningServer.StartAsync();
        // Written after the server has started, so the list has to be picked up without a restart.
        // The markup in the name is there to test escaping.
        File.WriteAllText(Path.Combine(running.DataDir, "store-apps.json"),
            """{"apps":[{"id":"com.pelorin.game","name":"Pelorin <b>","version":"1.5","containsAds":true}]}""");
        var answer = await running.Http.GetAsync($"store/apps/details?id={Uri.EscapeDataString(id)}&hl={hl}");
        Assert.Equal(status, answer.StatusCode);
        // The error rows end here, since there is no store page to inspect.
        if (status != HttpStatusCode.OK) return;
        var page = await answer.Content.ReadAsStringAsync();
        Assert.Contains("Pelorin &lt;b&gt;", page);
        Assert.DoesNotContain("<b>", page);
        // The check works both ways: the block with version 1.5 must be present for zh_HK and
        // absent for en. The text has to match character for character, so a change in the block's
        // spacing or nesting fails it.
        Assert.Equal(marked, page.Contains("AF_initDataCallback({key: 'ds:5', data:[[[\"包含廣告\"]],[[[\"1.5\"]],", StringComparison.Ordinal));
    }
}
