using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Pelorin.Server.Tests.Stores;

/// <summary>A redis-server of one test on a fixed loopback port and folder, which the test kills (SIGKILL, as a
/// crash or an out-of-memory kill would) and starts again on the same port; with append-only persistence on, a
/// restart keeps what the log holds.</summary>
public sealed class RestartableRedis(string dir, bool appendOnly)
{
    readonly int _port = LocalServers.FreePort();
    Process? _process;

    public string Dir { get; } = dir;

    /// <summary>The StackExchange.Redis configuration naming this server.</summary>
    public string Configuration => $"127.0.0.1:{_port},abortConnect=false,connectTimeout=1000,syncTimeout=2000,asyncTimeout=2000";

    public void Start()
    {
        var server = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Redis is not installed (apt-get install redis-server)");
        var info = LocalServers.StartInfo(server, "--port", _port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", appendOnly ? "yes" : "no", "--appendfsync", "always", "--dir", Dir, "--daemonize", "no");
        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, _port);
                using var stream = client.GetStream();
                // Answers PONG once it has loaded its data (LOADING before).
                stream.Write("PING\r\n"u8);
                var buffer = new byte[64];
                int n = stream.Read(buffer);
                if (n > 0 && buffer[0] == (byte)'+') return;
            }
            catch (Exception ex) when (ex is SocketException or IOException) { }
            if (DateTime.UtcNow > deadline || process.HasExited) throw new InvalidOperationException("redis-server did not answer on port " + _port);
            Thread.Sleep(25);
        }
    }

    /// <summary>SIGKILL to the server (through runuser when the tests run as root: the whole tree).</summary>
    public void Kill()
    {
        var process = _process;
        _process = null;
        if (process == null) return;
        try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
