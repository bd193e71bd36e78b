/*
 * Runs the host's web client against a real local server and checks what its callbacks receive.
 * Each request goes through one helper that sends it, steps frames until the answer arrives and
 * notes the thread, the frame and whether the callback ran inside the call. The tests then judge
 * the answer: text, bytes, decoded pictures, posted bodies, cached files or an error. Server and
 * host are created anew for each test case, so counts of live textures start from a clean state.
 */
using Pelorin.Engine;
using Pelorin.Tests.EngineAudio;

namespace Pelorin.Tests.EngineWeb;

public sealed class WebRequestTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    readonly HeadlessHost _h = new();

    public void Dispose()
    {
        _h.Dispose();
        _server.Dispose();
    }

    /// <summary>Sends a request and runs frames until its answer arrives, recording where it arrived.</summary>
    (WebResponse Answer, int Thread, long Frame, bool CalledAtOnce) Await(Action<Action<WebResponse>> send)
    {
        WebResponse? answer = null;
        int thread = -1;
        long frame = -1;
        long sentAt = _h.Host.Clock.FrameCount;
        // Thread and frame are recorded inside the callback, because after RunUntil returns they
        // would describe the test and not the delivery.
        send(r => { answer = r; thread = Environment.CurrentManagedThreadId; frame = _h.Host.Clock.FrameCount; });
        // Read before any frame is run, so it is true only if the callback was invoked during send
        // itself.
        bool calledAtOnce = answer != null;
        // Frames of about 2 ms each: up to half a minute for a loaded machine's thread pool to hand the answer over
        // (every request here ends by its own time-out well before that).
        Assert.True(_h.RunUntil(() => answer != null, maxFrames: 15_000), "no answer");
        Assert.True(frame > sentAt, "answered in the frame of the call");
        return (answer!, thread, frame, calledAtOnce);
    }

    [Fact]
    public void Text_arrives_on_the_main_thread_in_a_later_frame()
    {
        var (answer, thread, _, atOnce) = Await(done => _h.Host.Web.GetText(_server.BaseUrl + "text", done));

        Assert.False(atOnce);
        // The frames are stepped on the test's own thread, so the answer must be handed over there
        // and not on a thread pool thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(answer.IsSuccess, answer.ToString());
        Assert.Equal(200, answer.StatusCode);
        Assert.Equal(LocalHttpServer.Text, answer.Text);
    }

    [Fact]
    public void Bytes_image_and_texture_arrive_decoded()
    {
        var bytes = Await(done => _h.Host.Web.GetBytes(_server.BaseUrl + "png", done)).Answer;
        Assert.Equal(LocalHttpServer.Png, bytes.Data);

        var image = Await(done => _h.Host.Web.GetImage(_server.BaseUrl + "png", done)).Answer.Image;
        Assert.NotNull(image);
        Assert.Equal((2, 1), (image.Width, image.Height));
        // These are the bytes the server's picture was built from. Blue stays 255 beside an alpha
        // of 128, so the decoder must not multiply colour by alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, image.Pixels);

        var (textured, thread, _, _) = Await(done => _h.Host.Web.GetTexture(_server.BaseUrl + "png", done));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.NotNull(textured.Texture);
        // Only GetTexture may create a texture; one left over from the bytes or image request
        // would make the count larger.
        Assert.Equal(1, _h.Backend.HeadlessGraphics.LiveTextures);
    }

    [Theory]
    [InlineData("missing", WebError.HttpStatus, 404)]
    [InlineData("slow", WebError.Timeout, 0)]
    [InlineData("file:///etc/passwd", WebError.BadAddress, 0)]
    [InlineData("ftp://127.0.0.1/x", WebError.BadAddress, 0)]
    [InlineData("not an address", WebError.BadAddress, 0)]
    [InlineData("REFUSED", WebError.Network, 0)]
    public void Failures_answer_an_error_with_empty_text(string target, WebError error, int status)
    {
        // A target with a colon or a space is used as the whole address, and REFUSED becomes a
        // port nobody listens on. The rest are pages of the local server: "missing" matches no
        // page there and gets the 404.
        string url = target == "REFUSED" ? $"http://127.0.0.1:{LocalHttpServer.FreePort()}/text"
            : target.Contains(':') || target.Contains(' ') ? target : _server.BaseUrl + target;

        // Only the slow page (3 s) should time out; the others get room for a starved machine.
        var timeout = TimeSpan.FromMilliseconds(error == WebError.Timeout ? 300 : 2500);
        var (answer, thread, _, atOnce) = Await(done => _h.Host.Web.GetText(url, done, timeout));

        Assert.False(atOnce);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(error, answer.Error);
        Assert.Equal(status, answer.StatusCode);
        // The 404 answer does carry an HTML body, so this also requires the body of a failed
        // request to be dropped.
        Assert.Equal("", answer.Text);
        Assert.Empty(answer.Data);
        Assert.NotNull(answer.ErrorMessage);
    }

    [Fact]
    public void A_page_that_is_not_a_picture_fails_as_an_image()
    {
        // The text page is served with status 200, so the transfer succeeds and the failure can
        // come only from decoding.
        var answer = Await(done => _h.Host.Web.GetTexture(_server.BaseUrl + "text", done)).Answer;
        Assert.Equal(WebError.Undecodable, answer.Error);
        Assert.Null(answer.Texture);
        Assert.Equal(0, _h.Backend.HeadlessGraphics.LiveTextures);
    }

    [Fact]
    public void Posts_send_form_fields_and_json()
    {
        var form = Await(done => _h.Host.Web.PostForm(_server.BaseUrl + "echo",
            [new("log", "a b&c"), new("apkName", "x/1.0")], done)).Answer;
        // Form encoding turns the space into +, & into %26 and / into %2F, and the fields keep
        // their order. An unescaped & would split the first value in two.
        Assert.Equal("POST|application/x-www-form-urlencoded|log=a+b%26c&apkName=x%2F1.0", form.Text);

        var json = Await(done => _h.Host.Web.PostJson(_server.BaseUrl + "echo", "{\"n\":1}", done)).Answer;
        Assert.Equal("POST|application/json; charset=utf-8|{\"n\":1}", json.Text);
    }

    [Fact]
    public void Download_lands_in_the_cache_under_a_hashed_name()
    {
        var url = _server.BaseUrl + "png";
        var answer = Await(done => _h.Host.Web.Download(url, done)).Answer;

        Assert.True(answer.IsSuccess, answer.ToString());
        // The file is expected in the host's own data directory, under the name the cache derives
        // from the address.
        Assert.Equal(Path.Combine(_h.DataDir, "cache", FileCache.FileNameFor(url)), answer.CachedPath);
        Assert.Equal(LocalHttpServer.Png, File.ReadAllBytes(answer.CachedPath!));
        // The cache must also find the file by address, not only through the path in the answer.
        Assert.True(_h.Host.Web.Cache.TryRead(url, out var cached));
        Assert.Equal(LocalHttpServer.Png, cached);
    }
}
