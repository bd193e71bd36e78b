using System.Net.Http.Headers;
using System.Text;

namespace Pelorin.Engine.Web;

/// <summary>
/// HTTP requests that never block the frame: each runs on the thread pool through one HttpClient, and its
/// answer is posted to the host's main-thread queue, so the callback runs at the start of a later frame and
/// never during the call. Only http and https addresses are fetched; picture requests may also read "file://"
/// addresses inside <see cref="LocalFileRoot"/>. No exception reaches a caller: failures
/// answer a <see cref="WebResponse"/> with an error and empty content.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>Bodies larger than this are refused rather than buffered.</summary>
    public const int MaxBodyBytes = 32 << 20;

    enum Kind { Text, Bytes, Image, Texture, Download }

    readonly HttpClient _http;
    readonly MainThreadQueue _main;
    readonly IGraphics? _graphics;
    readonly CancellationTokenSource _life = new();
    int _inFlight;

    public WebRequests(MainThreadQueue main, FileCache cache, IGraphics? graphics = null, HttpMessageHandler? handler = null)
    {
        _main = main;
        _graphics = graphics;
        Cache = cache;
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // each request has its own time-out
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Pelorin/1.0");
    }

    /// <summary>Time-out of requests that give none.</summary>
    public TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public FileCache Cache { get; }

    /// <summary>
    /// The one folder whose files picture requests may read through "file://" addresses; null refuses every local
    /// address. Anything outside it (after resolving "..") is refused and logged.
    /// </summary>
    public string? LocalFileRoot { get; init; }

    /// <summary>Requests sent whose answers have not yet been queued.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>GET; the answer's <see cref="WebResponse.Text"/> holds the body (at most <paramref name="maxBytes"/>).</summary>
    public void GetText(string url, Action<WebResponse> done, TimeSpan? timeout = null, int maxBytes = MaxBodyBytes)
        => Send(Kind.Text, url, HttpMethod.Get, null, done, timeout, maxBytes);

    /// <summary>GET; the answer's <see cref="WebResponse.Data"/> holds the body.</summary>
    public void GetBytes(string url, Action<WebResponse> done, TimeSpan? timeout = null, int maxBytes = MaxBodyBytes)
        => Send(Kind.Bytes, url, HttpMethod.Get, null, done, timeout, maxBytes);

    /// <summary>
    /// GET of a picture, decoded to RGBA off the main thread. A "file://" address is read from disk instead, when it
    /// lies inside <see cref="LocalFileRoot"/>.
    /// </summary>
    public void GetImage(string url, Action<WebResponse> done, TimeSpan? timeout = null, int maxBytes = MaxBodyBytes, int maxSide = RgbaImage.MaxSide)
        => Send(Kind.Image, url, HttpMethod.Get, null, done, timeout, maxBytes, maxSide);

    /// <summary>As <see cref="GetImage"/>, then made into a texture on the main thread (needs the host's graphics).</summary>
    public void GetTexture(string url, Action<WebResponse> done, TimeSpan? timeout = null, int maxBytes = MaxBodyBytes, int maxSide = RgbaImage.MaxSide)
        => Send(Kind.Texture, url, HttpMethod.Get, null, done, timeout, maxBytes, maxSide);

    /// <summary>GET stored in the file cache; the answer's <see cref="WebResponse.CachedPath"/> names the file.</summary>
    public void Download(string url, Action<WebResponse> done, TimeSpan? timeout = null)
        => Send(Kind.Download, url, HttpMethod.Get, null, done, timeout);

    /// <summary>POST of url-encoded form fields; the answer's text holds the body.</summary>
    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<WebResponse> done, TimeSpan? timeout = null)
    {
        var copy = new List<KeyValuePair<string, string>>(fields);
        Send(Kind.Text, url, HttpMethod.Post, () => new FormUrlEncodedContent(copy), done, timeout);
    }

    /// <summary>POST of a JSON document; the answer's text holds the body.</summary>
    public void PostJson(string url, string json, Action<WebResponse> done, TimeSpan? timeout = null)
        => Send(Kind.Text, url, HttpMethod.Post, () => new StringContent(json, Encoding.UTF8, "application/json"), done, timeout);

    /// <summary>The absolute form of an http or https address (unsafe characters escaped), or null.</summary>
    public static Uri? Normalize(string? url, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            error = "not an absolute address";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = $"scheme \"{uri.Scheme}\" refused: only http and https are fetched";
            return null;
        }
        return uri;
    }

    void Send(Kind kind, string url, HttpMethod method, Func<HttpContent>? body, Action<WebResponse> done, TimeSpan? timeout,
        int maxBytes = MaxBodyBytes, int maxSide = RgbaImage.MaxSide)
    {
        url ??= "";
        maxBytes = Math.Clamp(maxBytes, 1, MaxBodyBytes);
        if (kind is Kind.Image or Kind.Texture && url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            SendLocal(kind, url, done, maxBytes, maxSide);
            return;
        }
        var uri = Normalize(url, out var error);
        if (uri == null || _life.IsCancellationRequested)
        {
            Refuse(kind, url, error ?? "web requests are closed", done);
            return;
        }
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(kind, url, uri, method, body, done, timeout ?? DefaultTimeout, maxBytes, maxSide));
    }

    void Refuse(Kind kind, string url, string why, Action<WebResponse> done)
    {
        var refused = new WebResponse(url) { Error = WebError.BadAddress, ErrorMessage = why };
        Log.Warning($"web request {url}: {why}");
        _main.Post(() => Deliver(kind, refused, done));
    }

    /// <summary>The full path a "file://" address names, when it lies inside <see cref="LocalFileRoot"/>; else null.</summary>
    public string? LocalPathFor(string url, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(LocalFileRoot)) { error = "local files are not readable here"; return null; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host))
        {
            error = "not a local file address";
            return null;
        }
        string path, root;
        try
        {
            path = Path.GetFullPath(uri.LocalPath);
            root = Path.GetFullPath(LocalFileRoot);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "bad local path: " + ex.Message;
            return null;
        }
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!path.StartsWith(root, comparison)) { error = "outside the data folder"; return null; }
        return path;
    }

    void SendLocal(Kind kind, string url, Action<WebResponse> done, int maxBytes, int maxSide)
    {
        var path = LocalPathFor(url, out var error);
        if (path == null || _life.IsCancellationRequested)
        {
            Refuse(kind, url, error ?? "web requests are closed", done);
            return;
        }
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() =>
        {
            var answer = ReadLocal(url, path, maxBytes, maxSide);
            Interlocked.Decrement(ref _inFlight);
            if (_life.IsCancellationRequested) return;
            if (!answer.IsSuccess) Log.Warning($"web request {answer}");
            _main.Post(() => Deliver(kind, answer, done));
        });
    }

    static WebResponse ReadLocal(string url, string path, int maxBytes, int maxSide)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Failed(url, WebError.HttpStatus, "no such file", 404);
            if (info.Length > maxBytes) return Failed(url, WebError.TooLarge, "file larger than " + maxBytes + " bytes");
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed(url, WebError.Network, "file unreadable: " + ex.Message);
        }
        var image = RgbaImage.Decode(data, out var imageError, maxSide);
        if (image == null) return Failed(url, WebError.Undecodable, imageError ?? "not a picture");
        return new WebResponse(url) { StatusCode = 200, Data = data, Image = image };
    }

    async Task RunAsync(Kind kind, string url, Uri uri, HttpMethod method, Func<HttpContent>? body, Action<WebResponse> done,
        TimeSpan timeout, int maxBytes, int maxSide)
    {
        WebResponse answer;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
        cts.CancelAfter(timeout);
        try { answer = await FetchAsync(kind, url, uri, method, body, maxBytes, maxSide, cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (_life.IsCancellationRequested)
        {
            answer = Failed(url, WebError.Cancelled, "cancelled at shutdown");
        }
        catch (OperationCanceledException)
        {
            answer = Failed(url, WebError.Timeout, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            answer = Failed(url, WebError.Network, ex.Message);
        }
        catch (Exception ex)
        {
            answer = Failed(url, WebError.Network, ex.GetType().Name + ": " + ex.Message);
        }
        Interlocked.Decrement(ref _inFlight);
        if (_life.IsCancellationRequested) return; // shutting down: nobody drains the queue any more
        if (!answer.IsSuccess) Log.Warning($"web request {answer}");
        _main.Post(() => Deliver(kind, answer, done));
    }

    async Task<WebResponse> FetchAsync(Kind kind, string url, Uri uri, HttpMethod method, Func<HttpContent>? body, int maxBytes,
        int maxSide, CancellationToken token)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (body != null) request.Content = body();
        using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)reply.StatusCode;
        if (!reply.IsSuccessStatusCode)
            return Failed(url, WebError.HttpStatus, $"HTTP {status} {reply.ReasonPhrase}", status);
        if (reply.Content.Headers.ContentLength > maxBytes)
            return Failed(url, WebError.TooLarge, "body larger than " + maxBytes + " bytes", status);
        var data = await ReadLimitedAsync(reply.Content, maxBytes, token).ConfigureAwait(false);
        if (data == null) return Failed(url, WebError.TooLarge, "body larger than " + maxBytes + " bytes", status);
        switch (kind)
        {
            case Kind.Text:
                return new WebResponse(url) { StatusCode = status, Data = data, Text = DecodeText(data, reply.Content.Headers.ContentType) };
            case Kind.Image:
            case Kind.Texture:
                var image = RgbaImage.Decode(data, out var imageError, maxSide);
                if (image == null) return Failed(url, WebError.Undecodable, imageError ?? "not a picture", status);
                return new WebResponse(url) { StatusCode = status, Data = data, Image = image };
            case Kind.Download:
                var path = Cache.Write(url, data);
                if (path == null) return Failed(url, WebError.Network, "could not write the cache file", status);
                return new WebResponse(url) { StatusCode = status, Data = data, CachedPath = path };
            default:
                return new WebResponse(url) { StatusCode = status, Data = data };
        }
    }

    static async Task<byte[]?> ReadLimitedAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static string DecodeText(byte[] data, MediaTypeHeaderValue? type)
    {
        Encoding encoding = Encoding.UTF8;
        var charset = type?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { Log.Warning($"unknown charset {charset}; reading as UTF-8"); }
        }
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, skip, data.Length - skip);
    }

    static WebResponse Failed(string url, WebError error, string message, int status = 0)
        => new(url) { Error = error, ErrorMessage = message, StatusCode = status };

    /// <summary>On the main thread: make the texture if one was asked for, then call back.</summary>
    void Deliver(Kind kind, WebResponse answer, Action<WebResponse> done)
    {
        if (kind == Kind.Texture && answer.Image is { } image && _graphics != null)
            answer.Texture = _graphics.CreateTexture(image.Width, image.Height, image.Pixels);
        done(answer);
    }

    /// <summary>Cancels requests in flight; their answers are dropped.</summary>
    public void Dispose()
    {
        if (_life.IsCancellationRequested) return;
        _life.Cancel();
        _http.Dispose();
    }
}
