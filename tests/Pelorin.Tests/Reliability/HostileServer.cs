using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelorin.Tests.Reliability;

/// <summary>What the hostile server answers every request with.</summary>
public enum HostileAnswer
{
    /// <summary>200, JSON, no length: an opening string that never closes, as fast as the socket takes it.</summary>
    Endless,

    /// <summary>500 with the same endless body (the error text the client reads for its message).</summary>
    EndlessError,

    /// <summary>A redirect to a local file.</summary>
    RedirectToFile,
}

/// <summary>
/// A raw HTTP/1.1 server on a free loopback port that answers every request the same hostile way; it counts the
/// requests and the body bytes it got out, so a test sees how much a client read and how often it came back.
/// </summary>
public sealed class HostileServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly HostileAnswer _answer;
    readonly long _bodyLimit;
    long _bytesSent;
    int _requests;

    /// <summary>A server whose bodies stop after <paramref name="bodyLimit"/> bytes, so a client without a cap
    /// fails a test rather than the machine.</summary>
    public HostileServer(HostileAnswer answer, long bodyLimit = 256L << 20)
    {
        _answer = answer;
        _bodyLimit = bodyLimit;
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public string BaseUrl { get; }

    public int Requests => Volatile.Read(ref _requests);

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    async System.Threading.Tasks.Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    async System.Threading.Tasks.Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            await ReadHeadAsync(stream);
            Interlocked.Increment(ref _requests);
            string head = _answer switch
            {
                HostileAnswer.RedirectToFile => "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
                HostileAnswer.EndlessError => "HTTP/1.1 500 Internal Server Error\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n",
                _ => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n",
            };
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            if (_answer == HostileAnswer.RedirectToFile) return;
            await stream.WriteAsync("{\"token\":\"x"u8.ToArray(), _stop.Token);
            var block = new byte[64 << 10];
            Array.Fill(block, (byte)'a');
            while (!_stop.IsCancellationRequested && BytesSent < _bodyLimit)
            {
                await stream.WriteAsync(block, _stop.Token);
                Interlocked.Add(ref _bytesSent, block.Length);
            }
        }
        catch (Exception) { } // the client hung up: what a capped reader should do
    }

    static async System.Threading.Tasks.Task ReadHeadAsync(NetworkStream stream)
    {
        // Up to the blank line; a JSON body the client sends after it is left unread.
        var seen = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            seen.Add(one[0]);
            int n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n') return;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
