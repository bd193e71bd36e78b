/*
 * Covers the basics of starting a server: its address and public answers, the reading of its
 * command line, and the maker key given in its options. The command-line test calls
 * ServerOptions.Parse directly and needs no server, while the others start one and speak HTTP to
 * it.
 */
using System.Net;

namespace Pelorin.Server.Tests;

public sealed class ServerStartTests
{
    [Fact]
    public async Task A_server_on_a_free_port_answers_its_health_probe_and_front_page()
    {
        await using var running = await RunningServer.StartAsync();
        Assert.NotEqual(0, running.Server.BaseAddress.Port);
        // Compares the whole body, so an added field or a space would fail here.
        Assert.Equal("{\"status\":\"ok\"}", await running.Http.GetStringAsync("health"));
        var front = await running.Http.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, front.StatusCode);
        Assert.Equal("text/html", front.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// A value may follow its option as the next word or after an equals sign. Parse reports a bad
    /// line through its message, which is null on success.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6000", "--data-dir", "/tmp/x" }, null)]
    [InlineData(new[] { "--urls=http://127.0.0.1:6000" }, null)]
    [InlineData(new[] { "--port", "1" }, "unknown option '--port' (see --help)")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    public void The_command_line_is_read_or_refused_with_a_message(string[] args, string? error)
    {
        var (options, message) = ServerOptions.Parse(args);
        Assert.Equal(error, message);
        if (error == null) Assert.Equal("http://127.0.0.1:6000", options!.Urls);
    }

    [Theory]
    [InlineData("/analytics")]
    [InlineData("/crashes")]
    public async Task With_a_maker_key_the_maker_pages_open_only_for_it(string page)
    {
        await using var running = await RunningServer.StartAsync(o => o.MakerKey = "k3y-of-the-maker");
        // All rows go to one server in this order, so the refused ones must not use up its
        // wrong-key limit before the right key is tried. The third row lacks the key's last
        // letter, so a matching beginning is not enough; the last shows that the case of "Bearer"
        // does not matter.
        foreach (var (query, header, status) in new (string, string?, HttpStatusCode)[]
                 {
                     ("", null, HttpStatusCode.Forbidden),
                     ("?key=wrong", null, HttpStatusCode.Forbidden),
                     ("", "Bearer k3y-of-the-make", HttpStatusCode.Forbidden),
                     // The key never travels in an address (logs, history and referrers keep those).
                     ("?key=k3y-of-the-maker", null, HttpStatusCode.Forbidden),
                     ("", "Bearer k3y-of-the-maker", HttpStatusCode.OK),
                     ("", "bearer k3y-of-the-maker", HttpStatusCode.OK),
                 })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, page + query);
            if (header != null) request.Headers.TryAddWithoutValidation("Authorization", header);
            var response = await running.Http.SendAsync(request);
            Assert.True(status == response.StatusCode, $"{page}{query} {header}: {response.StatusCode}");
        }
        Assert.Equal("x", ServerOptions.Parse(["--maker-key", "x"]).Options!.MakerKey);
    }
}
