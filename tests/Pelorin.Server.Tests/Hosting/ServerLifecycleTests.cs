/*
 * Runs the built server as a child process and checks what can be seen from outside: exit codes,
 * printed lines, reaction to signals and which source of a setting wins. Tests that need a
 * listening server call ServerProcess.StartAsync, which returns once the address is known; the one
 * that stops a server during its start uses Launch, and starts that must fail use RunToExitAsync.
 * Where a test counts players it opens the database file itself, after the server has exited. The
 * settings file and the data folder lie under one temporary folder, which Dispose removes.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Pelorin.Server.Tests.Hosting;

/// <summary>The server process as a service manager sees it: how it stops, how it fails to start, where its
/// settings come from.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // signals, file modes
public sealed class ServerLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's database; the
    /// player counts of exactly 1 depend on that.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-life-");

    /// <summary>
    /// No test creates this folder: the server has to make it on its first start.
    /// </summary>
    string DataDir => Path.Combine(_dir.FullName, "data");
    string Database => Path.Combine(DataDir, "pelorin-server.db");

    /// <summary>
    /// Both signals must lead to the same orderly stop: exit code 0, the closing line, no exception
    /// text and a database file that is complete without its log.
    /// </summary>
    [Theory]
    [InlineData(15)] // SIGTERM: systemd, docker stop
    [InlineData(2)] // SIGINT: Ctrl+C
    public async Task A_stop_signal_ends_the_process_with_0_and_closes_the_database(int signal)
    {
        await using var server = await ServerProcess.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", DataDir]);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The sign-in writes one player, which gives the log something to hold and the final count
        // its expected 1.
        var signIn = await http.PostAsJsonAsync("v1/games/signin", new { deviceId = "device-of-the-stop-test" });
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        // Without this check the later one, that the log is gone, would also pass on a server that
        // had never used a log.
        Assert.True(File.Exists(Database + "-wal"), "the running server writes through its write-ahead log");

        server.Signal(signal);
        // WaitForExitAsync also drains the redirected output, so the closing line is already in
        // Output when the next assertion reads it.
        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("Pelorin.Server: stopped", server.Output);
        Assert.DoesNotContain("Exception", server.Output + server.Errors);
        // The last connection to close folds the log into the file and removes it: a plain copy is whole now.
        Assert.False(File.Exists(Database + "-wal"), "the write-ahead log was left behind");
        Assert.Equal(1L, CountPlayers(Database));
    }

    /// <summary>
    /// Holds a sign-in half sent across the stop signal. A raw socket is used because the test has
    /// to decide when each part of the body leaves, which HttpClient would not let it do so
    /// directly.
    /// </summary>
    [Fact]
    public async Task A_request_in_flight_when_the_stop_comes_is_answered_before_the_process_ends()
    {
        await using var server = await ServerProcess.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", DataDir]);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.BaseAddress!.Port);
        var stream = client.GetStream();
        var body = "{\"deviceId\":\"device-in-flight-at-stop\"}"u8.ToArray();
        // Content-Length announces the whole body, so the server must keep waiting after the first
        // part; the Expect header makes it answer 100 once it wants the body.
        var head = Encoding.ASCII.GetBytes($"POST /v1/games/signin HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nExpect: 100-continue\r\n\r\n");
        await stream.WriteAsync(head);
        // The server says "100 Continue" when the handler first reads the body: from then on the request is in flight
        // for certain, however slowly the machine runs.
        Assert.StartsWith("HTTP/1.1 100", await ReadHeadAsync(stream).WaitAsync(TimeSpan.FromSeconds(20)), StringComparison.Ordinal);
        // The first ten bytes are {"deviceId, which is not yet valid JSON, so the handler cannot
        // answer before the rest arrives.
        await stream.WriteAsync(body.AsMemory(0, 10));

        server.Signal(15);
        // Gives a server that did not wait for its requests time to exit; checking straight after
        // the signal would pass in either case.
        await Task.Delay(700);
        Assert.False(server.Process.HasExited, "the server ended with a request still in flight");
        // Meanwhile a balancer asking is told to send nothing more.
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            // This goes over a new connection, so the server must still accept connections while
            // it is stopping, not just finish the old ones.
            var ready = await http.GetAsync("health/ready");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Equal("{\"status\":\"stopping\"}", await ready.Content.ReadAsStringAsync());
        }
        await stream.WriteAsync(body.AsMemory(10));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // The request does not ask for the connection to be closed, so reading to the end returns
        // only when the stopping server closes it. The time limit turns a connection left open
        // into a failure instead of a hang.
        var answer = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("HTTP/1.1 200", answer, StringComparison.Ordinal);
        Assert.Contains("\"token\"", answer, StringComparison.Ordinal);
        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(1L, CountPlayers(Database));
    }

    /// <summary>Reads one answer's head (up to the blank line) byte by byte, leaving the rest on the stream.</summary>
    static async Task<string> ReadHeadAsync(Stream stream)
    {
        // Reading ahead would swallow the start of the final answer, which the caller expects at
        // the front of the stream.
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // A connection closed early ends the loop; the caller then gets the partial head, and
            // its assertion shows that text.
            if (await stream.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    /// <summary>
    /// Covers a signal that arrives before the server listens: the wait between tries must be cut
    /// short, and the exit code is still 0.
    /// </summary>
    [Fact]
    public async Task A_stop_while_it_waits_for_a_store_ends_the_start_with_0()
    {
        // Launch is used because StartAsync would wait for a start line that never comes. Nothing
        // listens on the chosen port, and 1000 tries keep the server from giving up before the
        // signal is sent.
        await using var server = ServerProcess.Launch(["--urls", "http://127.0.0.1:0", "--data-dir", DataDir], new Dictionary<string, string?>
        {
            ["ConnectionStrings__Postgres"] = $"Host=127.0.0.1;Port={ServerProcess.FreePort()};Username=u;Timeout=1",
            ["Hosting__StoreStartAttempts"] = "1000",
            ["Hosting__StoreRetryFirstDelaySeconds"] = "0.2",
        });
        // The message about try 2 shows that the first try failed and the server is in its retry
        // loop. An early exit or 30 seconds without the message fails the test with the errors
        // printed so far.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!server.Errors.Contains("try 2 of 1000", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline && !server.Process.HasExited, "no retry seen:\n" + server.Errors);
            await Task.Delay(50);
        }
        server.Signal(15);
        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        Assert.Contains("Pelorin.Server: stopped while starting", server.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// {closed} and {busy} stand for ports known only when a case runs; the test fills them into
    /// the arguments, the environment and the expected text alike. The connection strings carry a
    /// password so that the test can check it is never printed.
    /// </summary>
    public static TheoryData<string, string[], string[], int, string> StartFailures => new()
    {
        // name, arguments, environment (KEY=VALUE), exit code, what the line says
        { "unknown option", ["--frobnicate"], [], ExitCodes.BadConfiguration, "unknown option '--frobnicate'" },
        { "missing settings file", ["--config", "/nonexistent/pelorin.json"], [], ExitCodes.BadConfiguration, "/nonexistent/pelorin.json does not exist" },
        { "setting of the wrong form", [], ["Limits__KeepAliveTimeoutSeconds=soon"], ExitCodes.BadConfiguration, "Limits:KeepAliveTimeoutSeconds" },
        { "unusable data folder", ["--data-dir", "/proc/pelorin-server"], [], ExitCodes.DataFolder, "data folder /proc/pelorin-server is not usable" },
        { "malformed connection string", [], ["ConnectionStrings__Postgres=Hots=db;Password=s3cret-pw"], ExitCodes.BadStore, "ConnectionStrings:Postgres is not an Npgsql connection string" },
        { "PostgreSQL not answering", [], ["ConnectionStrings__Postgres=Host=127.0.0.1;Port={closed};Username=u;Password=s3cret-pw;Timeout=2"], ExitCodes.StoreUnreachable, "PostgreSQL 127.0.0.1:{closed}/u did not answer after 3 tries" },
        { "Redis not answering", [], ["ConnectionStrings__Redis=127.0.0.1:{closed},password=s3cret-pw,connectTimeout=500"], ExitCodes.StoreUnreachable, "Redis 127.0.0.1:{closed} did not answer after 3 tries" },
        { "port in use", ["--urls", "http://127.0.0.1:{busy}"], [], ExitCodes.CannotListen, "cannot listen on http://127.0.0.1:{busy}: address already in use" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task A_start_that_cannot_succeed_says_why_in_one_line_and_exits_with_its_code(string name, string[] args, string[] environment, int code, string line)
    {
        // This listener stays open until the test ends, which keeps the busy port taken; the
        // closed port is released at once, so connecting to it is refused.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        string closed = ServerProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string Fill(string s) => s.Replace("{closed}", closed, StringComparison.Ordinal)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var env = environment.Select(Fill).ToDictionary(e => e[..e.IndexOf('=')], e => (string?)e[(e.IndexOf('=') + 1)..]);
        // The number of tries must agree with "after 3 tries" in the table and "try 2 of 3" below;
        // the short first delay keeps the cases quick.
        env["Hosting__StoreStartAttempts"] = "3";
        env["Hosting__StoreRetryFirstDelaySeconds"] = "0.1";
        // A data folder and an address are added only where the case names none, so the cases
        // about those two keep their own. Port 0 lets the system choose, which avoids an unrelated
        // clash.
        string[] all = [.. args.Select(Fill), .. args.Contains("--data-dir") ? [] : new[] { "--data-dir", DataDir }];
        if (!all.Contains("--urls")) all = [.. all, "--urls", "http://127.0.0.1:0"];

        var (exit, output, errors) = await ServerProcess.RunToExitAsync(all, env);

        Assert.True(code == exit, $"{name}: exit {exit}\n{output}\n{errors}");
        // Retry messages may come first, so the reason is looked for in the last line. The prefix
        // compared is 16 characters long, including the space after the colon.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Pelorin.Server: ", lines[^1][..16]);
        Assert.Contains(Fill(line), lines[^1], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal); // no stack trace
        Assert.DoesNotContain("listening on", output, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret-pw", output + errors, StringComparison.Ordinal);
        if (code == ExitCodes.StoreUnreachable) Assert.Contains("try 2 of 3", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts the server twice on the same file and environment. The first run sets the environment
    /// against the file, the second adds arguments that must beat both.
    /// </summary>
    [Fact]
    public async Task Settings_come_from_the_settings_file_and_the_environment_and_the_command_line_wins()
    {
        // Chosen beforehand so that the test can recognise the address that came from the
        // environment.
        int port = ServerProcess.FreePort();
        var file = Path.Combine(_dir.FullName, "pelorin.json");
        // Comments are allowed: an operator's file may explain itself.
        File.WriteAllText(file, """
            {
              // the maker's key, readable only by the service's user
              "MakerKey": "key-from-the-file",
              "Limits": { "RequestsPerAddressPerMinute": 1000 }
            }
            """);
        var env = new Dictionary<string, string?>
        {
            ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}",
            ["Limits__RequestsPerAddressPerMinute"] = "3", // the environment wins over the file
        };
        // Read permission for group and others, on a file that holds the key, is what should bring
        // the warning.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using (var server = await ServerProcess.StartAsync(["--data-dir", DataDir, "--config", file], env))
        {
            Assert.Contains($"{file} holds MakerKey and other users may read it", server.Errors, StringComparison.Ordinal);
            Assert.Equal(port, server.BaseAddress!.Port);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // Refused calls count towards the limit too: the wrong key is request 1, the right key
            // 2 and the first health call 3, so the fourth gets 429. With the file's limit of 1000
            // it would have been answered.
            Assert.Equal(HttpStatusCode.Forbidden, await Crashes(http, "wrong"));
            Assert.Equal(HttpStatusCode.OK, await Crashes(http, "key-from-the-file"));
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/live")).StatusCode);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await http.GetAsync("health/live")).StatusCode);
        }
        // With the file readable by its owner alone, the warning must be absent from the second
        // run.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        await using (var server = await ServerProcess.StartAsync(["--data-dir", DataDir, "--config", file, "--maker-key", "key-from-argv", "--urls", "http://127.0.0.1:0"], env))
        {
            Assert.DoesNotContain("other users may read it", server.Errors, StringComparison.Ordinal);
            Assert.NotEqual(port, server.BaseAddress!.Port);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // The key from the file is now refused, so the argument replaces it and is not
            // accepted beside it. These two requests stay below the limit of 3, which the
            // environment still sets.
            Assert.Equal(HttpStatusCode.Forbidden, await Crashes(http, "key-from-the-file"));
            Assert.Equal(HttpStatusCode.OK, await Crashes(http, "key-from-argv"));
        }
    }

    /// <summary>
    /// Sets the key on the single request, so one client can try several keys in turn.
    /// </summary>
    static async Task<HttpStatusCode> Crashes(HttpClient http, string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "crashes");
        request.Headers.Authorization = new("Bearer", key);
        return (await http.SendAsync(request)).StatusCode;
    }

    /// <summary>
    /// Read-only mode makes a missing database an error instead of creating an empty one, and
    /// without pooling the file is closed when the connection is disposed. SQLite returns a count
    /// as a 64-bit integer, hence the cast to long.
    /// </summary>
    static long CountPlayers(string database)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM players";
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind; it does not fail
        // a test that has passed.
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
