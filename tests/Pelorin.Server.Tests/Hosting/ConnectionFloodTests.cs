using System.Net;
using System.Net.Sockets;

namespace Pelorin.Server.Tests.Hosting;

/// <summary>Idle connections by the thousand (a client that connects and says nothing) against a server whose
/// descriptor limit is low: the connection cap keeps the process alive and a fresh connection is answered as soon
/// as the idle ones time out.</summary>
public sealed class ConnectionFloodTests : IDisposable
{
    const int Descriptors = 512;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-flood-");

    [Fact]
    public async Task Thousands_of_idle_connections_neither_end_the_server_nor_keep_it_from_answering()
    {
        var env = new Dictionary<string, string?> { ["Limits__KeepAliveTimeoutSeconds"] = "2", ["Observability__AccessLog"] = "false" };
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", _dir.FullName];
        // Under a low descriptor limit the automatic cap is what protects it; without prlimit, a low cap set by hand.
        bool limited = File.Exists("/usr/bin/prlimit");
        if (!limited) env["Limits__MaxConcurrentConnections"] = "200";
        await using var server = limited
            ? await ServerProcess.StartAsync(["--nofile=" + Descriptors + ":" + Descriptors, "dotnet", Path.Combine(AppContext.BaseDirectory, "Pelorin.Server.dll"), .. args], env, program: "/usr/bin/prlimit")
            : await ServerProcess.StartAsync(args, env);
        int port = server.BaseAddress!.Port;

        // Several times the descriptor limit, within what this process may hold itself.
        int wanted = (int)Math.Min(3000, (Pelorin.Server.Hosting.ConnectionLimits.DescriptorLimit() ?? 1024) / 2);
        var flood = await OpenIdleAsync(port, wanted);
        try
        {
            Assert.True(flood.Count > Descriptors * 2, $"only {flood.Count} of {wanted} connections opened");
            Assert.False(server.Process.HasExited, "the server ended under the flood");

            // The idle ones are dropped after the keep-alive time-out; then a fresh connection is served.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            HttpStatusCode? status = null;
            while (status != HttpStatusCode.OK && DateTime.UtcNow < deadline)
            {
                status = await FreshGetAsync(server.BaseAddress!, "health/live");
                if (status != HttpStatusCode.OK) await Task.Delay(200);
            }
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.False(server.Process.HasExited, "the server ended under the flood");
        }
        finally
        {
            foreach (var socket in flood) socket.Dispose();
        }
        Assert.Equal(HttpStatusCode.OK, await FreshGetAsync(server.BaseAddress!, "health/ready"));
        server.Signal(15);
        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("Out of memory", server.Output + server.Errors, StringComparison.Ordinal);
    }

    /// <summary>Connects <paramref name="count"/> sockets that send nothing, 200 at a time; those the server's
    /// backlog refuses (or that take over 2 s) are left out.</summary>
    static async Task<List<Socket>> OpenIdleAsync(int port, int count)
    {
        var open = new List<Socket>(count);
        for (int done = 0; done < count; done += 200)
        {
            var batch = Enumerable.Range(0, Math.Min(200, count - done)).Select(async _ =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
                    return socket;
                }
                catch (Exception ex) when (ex is SocketException or OperationCanceledException)
                {
                    socket.Dispose();
                    return null;
                }
            });
            open.AddRange((await Task.WhenAll(batch)).OfType<Socket>());
        }
        return open;
    }

    /// <summary>A GET on a connection of its own; null when the connection was refused or dropped.</summary>
    static async Task<HttpStatusCode?> FreshGetAsync(Uri server, string path)
    {
        using var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero, ConnectTimeout = TimeSpan.FromSeconds(2) };
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
        try { return (await http.GetAsync(path)).StatusCode; }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { return null; }
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
