using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pelorin.Server.Tests.Stores;

/// <summary>
/// A real PostgreSQL and a real Redis for the tests, each started once in a temporary folder on a free loopback
/// port when its binaries are installed (Debian: postgresql, redis-server), and stopped at the end. Run as root
/// (as in CI), they run as the unprivileged user "nobody". When one cannot start, its reason is kept and the
/// tests that need it are skipped with that reason.
/// </summary>
public sealed class LocalServers : IDisposable
{
    readonly string _root;
    readonly object _gate = new();
    readonly List<Action> _stops = [];
    (string? Connection, string? Reason)? _postgres, _redis;

    public LocalServers()
    {
        _root = Directory.CreateTempSubdirectory("pelorin-dbs-").FullName;
        // An unprivileged server must be able to enter the folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_root, (UnixFileMode)0x1FF);
    }

    static bool IsRoot => Environment.UserName == "root";

    /// <summary>An Npgsql connection string of a running server, or null with the reason.</summary>
    public (string? Connection, string? Reason) Postgres()
    {
        lock (_gate) return _postgres ??= Try(StartPostgres);
    }

    /// <summary>A new, empty database on the server <paramref name="admin"/> names, and its connection string.</summary>
    public static async Task<string> FreshPostgresDatabaseAsync(string admin, string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new Npgsql.NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // The name is made here from hex digits only; CREATE DATABASE takes no parameters.
            await using var create = new Npgsql.NpgsqlCommand("CREATE DATABASE " + name, connection);
            await create.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    /// <summary>A StackExchange.Redis configuration of a running server, or null with the reason.</summary>
    public (string? Connection, string? Reason) Redis()
    {
        lock (_gate) return _redis ??= Try(StartRedis);
    }

    static (string?, string?) Try(Func<string> start)
    {
        try { return (start(), null); }
        catch (Exception ex) { return (null, ex.Message); }
    }

    string StartPostgres()
    {
        var bin = PostgresBin() ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql)");
        var dir = Path.Combine(_root, "pg");
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0x1C0);
        if (IsRoot) Run("chown", "nobody", dir);
        int port = FreePort();
        var data = Path.Combine(dir, "data");
        RunAsServerUser(Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        RunAsServerUser(Path.Combine(bin, "pg_ctl"), "start", "-w", "-D", data, "-l", Path.Combine(dir, "log.txt"),
            "-o", $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200");
        _stops.Add(() => RunAsServerUser(Path.Combine(bin, "pg_ctl"), "stop", "-m", "immediate", "-w", "-D", data));
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=50";
    }

    /// <summary>A Redis of the test's own, which it may kill and start again, or null with the reason.</summary>
    public (RestartableRedis? Redis, string? Reason) StartRestartableRedis(bool appendOnly = false)
    {
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(_root, "redis-" + Guid.NewGuid().ToString("N")[..8])).FullName;
            var redis = new RestartableRedis(dir, appendOnly);
            if (IsRoot) Run("chown", "nobody", redis.Dir);
            redis.Start();
            lock (_gate) _stops.Add(redis.Kill);
            return (redis, null);
        }
        catch (Exception ex) { return (null, ex.Message); }
    }

    string StartRedis()
    {
        var (process, connection) = LaunchRedis();
        _stops.Add(() => { try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { } });
        return connection;
    }

    /// <summary>A Redis of the calling test's own, which it may pause (SIGSTOP), resume or kill; stopped at the end
    /// if it still runs. Null with the reason when Redis is not installed.</summary>
    public (Process? Process, string? Connection, string? Reason) OwnRedis()
    {
        try
        {
            var (process, connection) = LaunchRedis();
            lock (_gate) _stops.Add(() => { try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { } });
            return (process, connection, null);
        }
        catch (InvalidOperationException ex) { return (null, null, ex.Message); }
    }

    (Process Process, string Connection) LaunchRedis()
    {
        var server = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Redis is not installed (apt-get install redis-server)");
        int port = FreePort();
        var info = StartInfo(server, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no", "--dir", _root, "--daemonize", "no");
        var process = StartListening(info, port, "redis-server");
        return (process, $"127.0.0.1:{port},abortConnect=false");
    }

    /// <summary>Starts a server binary with its output drained and waits (10 s at most) until it accepts on
    /// <paramref name="port"/>; <paramref name="whyNot"/> says what the server logged when it never does.</summary>
    internal static Process StartListening(ProcessStartInfo info, int port, string name, Func<string>? whyNot = null)
    {
        var process = Process.Start(info) ?? throw new InvalidOperationException(name + " did not start");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return process;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited) { Thread.Sleep(50); }
            catch (SocketException) when (whyNot != null) { throw new InvalidOperationException(name + " did not listen: " + whyNot()); }
        }
    }

    static string? PostgresBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    internal static ProcessStartInfo StartInfo(string file, params string[] args)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (IsRoot)
        {
            info.FileName = "runuser";
            foreach (var a in new[] { "-u", "nobody", "--", file }) info.ArgumentList.Add(a);
        }
        else info.FileName = file;
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    static void RunAsServerUser(string file, params string[] args) => Wait(StartInfo(file, args));

    internal static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        Wait(info);
    }

    static void Wait(ProcessStartInfo info)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) { process.Kill(true); throw new InvalidOperationException(info.FileName + " timed out"); }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(info.ArgumentList.LastOrDefault(a => a.StartsWith('/')) ?? info.FileName)} failed ({process.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}".Trim());
    }

    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        foreach (var stop in _stops)
        {
            try { stop(); } catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
