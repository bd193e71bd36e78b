/*
 * Serves fixed answers over real HTTP on the loopback address, so web tests need no outside
 * network. The constructor picks a port, starts listening and leaves an accept loop running on the
 * thread pool; each accepted request is answered in a task of its own. The PNG it serves is built
 * in memory from raw pixels, so tests can compare decoded pixels with known values. Disposing
 * cancels the pending slow answers and closes the listener, which ends the loop.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Task = System.Threading.Tasks.Task;

namespace Pelorin.Tests.EngineWeb;

/// <summary>
/// A real HTTP server on 127.0.0.1 for the web tests: /text, /png, /slow (answers after 3 s), /echo (method,
/// content type and body), anything else 404.
/// </summary>
sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();

    public const string Text = "hello 你好";

    /// <summary>A 2 × 1 PNG: one red pixel, one half-transparent blue one.</summary>
    public static readonly byte[] Png = MakePng(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);

    public LocalHttpServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        // Listening has already begun at this point, so a test may send a request as soon as the
        // constructor returns, even if the loop has not run yet.
        _ = System.Threading.Tasks.Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl { get; }

    /// <summary>A port nothing listens on, for refused connections.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. The number is known only after Start, and
        // Stop releases the port again for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async System.Threading.Tasks.Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // This wait does not watch the token. Closing the listener makes it throw, and the
            // return then ends the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // The answer is not awaited, so a request for /slow does not hold up the ones that
            // come after it.
            _ = System.Threading.Tasks.Task.Run(() => Answer(context));
        }
    }

    async System.Threading.Tasks.Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/text":
                    await Send(response, Encoding.UTF8.GetBytes(Text), "text/plain; charset=utf-8");
                    break;
                case "/png":
                    await Send(response, Png, "image/png");
                    break;
                case "/slow":
                    // Cancelling the token throws out of this delay, and the catch below aborts
                    // the response, so Dispose does not leave the request waiting out its 3 s.
                    await System.Threading.Tasks.Task.Delay(3000, _stop.Token);
                    await Send(response, "late"u8.ToArray(), "text/plain");
                    break;
                case "/echo":
                    using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                    {
                        var body = await reader.ReadToEndAsync();
                        // Method, content type and body are joined by bars so that one string
                        // comparison covers the whole request, as in POST|application/json;
                        // charset=utf-8|{"n":1}.
                        var echo = $"{context.Request.HttpMethod}|{context.Request.ContentType}|{body}";
                        await Send(response, Encoding.UTF8.GetBytes(echo), "text/plain; charset=utf-8");
                    }
                    break;
                default:
                    response.StatusCode = 404;
                    await Send(response, "<html>not here</html>"u8.ToArray(), "text/html");
                    break;
            }
        }
        catch (Exception) { try { response.Abort(); } catch (Exception) { } }
    }

    static async System.Threading.Tasks.Task Send(HttpListenerResponse response, byte[] body, string type)
    {
        response.ContentType = type;
        // The length has to be set before the first body write, because that write sends the
        // headers.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    static byte[] MakePng(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with a filter byte, and 0 means unfiltered. The 2 × 1 picture
            // therefore packs 1 + 2 * 4 = 9 bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so packed may be read only
        // after the using ends; leaveOpen keeps the memory stream open past that.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // The three header bytes left at 0 select deflate, the standard row filtering and no
        // interlacing.
        header[8] = 8; header[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A chunk is its data length, four type letters, the data and a checksum. The length counts
    /// only the data, while the checksum covers type and data, so IEND has length 0 but still a
    /// checksum over its letters.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        png.Write(four);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit with the low bit first: it starts from
    /// all ones and is inverted at the end. A decoder that checks it rejects the picture if either
    /// step is missing.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
