/*
 * Each theory row sets a fault on a server path, sends one request and checks both the answer and
 * how it was delivered. Await is the shared step: it sends the request, waits on the session until
 * the callback runs, and reports the answer with its frame and thread. The picture rows also build
 * file addresses in and around the data folder, and check the logged warning where an address is
 * refused.
 */
using Pelorin.Engine;
using Pelorin.Tests.CrossPromo;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Downloads;

/// <summary>
/// Text and picture downloads through the game's download component, against the companion server with faults
/// injected at the network edge: every failure answers the empty text or no picture, in a later frame, on the main
/// thread, and a host that never answers is given up after the time-out.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DownloadJsonTests : IDisposable
{
    readonly CompanionServer _server = new();
    readonly PromoSession _s;

    /// <summary>
    /// The NeverAnswers rows end only when this time-out runs out, so it sets how long they take.
    /// </summary>
    public DownloadJsonTests()
    {
        // No file host in the game's settings: only the test's own requests go out.
        _s = new PromoSession(null, timeout: TimeSpan.FromSeconds(1.5));
    }

    public void Dispose()
    {
        // The session, which makes the requests, is closed before the server that answers them.
        _s.Dispose();
        _server.Dispose();
    }

    (T? Answer, bool Later, bool MainThread) Await<T>(Action<Action<T>> send) where T : class
    {
        T? answer = null;
        // A null answer is valid for a picture, so a separate flag tells it from no answer yet.
        bool answered = false, main = false;
        long sentAt = _s.H.Host.Clock.FrameCount, at = -1;
        send(a =>
        {
            answer = a;
            answered = true;
            at = _s.H.Host.Clock.FrameCount;
            main = _s.H.Host.MainThread.IsMainThread;
        });
        // No frame has been run since the send, so a callback that already fired ran inside the
        // call itself.
        Assert.False(answered, "answered during the call");
        Assert.True(_s.WaitFor(() => answered), "no answer");
        return (answer, at > sentAt, main);
    }

    /// <summary>
    /// The missing.json row has no fault: there the path itself yields the empty text. A failure
    /// must give "", not null, since the test compares for equality.
    /// </summary>
    public static TheoryData<string, Fault, string> TextCases => new()
    {
        { "promo/cfg/GetGameCount.json", Fault.None, "7" },
        { "promo/cfg/missing.json", Fault.None, "" },
        { "promo/cfg/GetGameCount.json", Fault.ServerError, "" },
        { "promo/cfg/GetGameCount.json", Fault.NeverAnswers, "" },
        { "promo/cfg/GetGameCount.json", Fault.Truncated, "" },
        { "promo/cfg/GetGameCount.json", Fault.Oversized, "" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void A_text_answers_its_body_or_the_empty_text(string path, Fault fault, string expected)
    {
        _s.Faults.On(path, fault);
        var (answer, later, main) = Await<string>(cb => DownloadJson.DownJson(_server.BaseUrl + "/" + path, cb));
        Assert.Equal(expected, answer);
        Assert.True(later && main);
    }

    /// <summary>
    /// Only the plain http and file rows expect a texture. The faults matter to the "http" rows
    /// alone, because the other sources never ask for the path that the fault is set on.
    /// </summary>
    public static TheoryData<string, Fault, bool> PictureCases => new()
    {
        { "http", Fault.None, true },
        { "http", Fault.ServerError, false },
        { "http", Fault.Truncated, false },
        { "http", Fault.Oversized, false },
        { "http", Fault.NeverAnswers, false },
        { "http-missing", Fault.None, false },
        { "file", Fault.None, true },
        { "file-missing", Fault.None, false },
        { "file-outside", Fault.None, false },
        { "file-climbing", Fault.None, false },
        { "file-host", Fault.None, false },
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void A_picture_answers_a_texture_or_nothing_and_local_files_only_inside_the_data_folder(string source, Fault fault, bool texture)
    {
        // Gives the "file" row a real picture inside the data folder to load.
        PromoSession.PutIcon(_s.H.DataDir, 5);
        var inside = Path.Combine(_s.H.DataDir, CrossPromoController.IconFolderName, "5_s.png");
        var url = source switch
        {
            "http" => _server.PromoHost + "icon_ms/103_s.png",
            "http-missing" => _server.PromoHost + "icon_ms/999_s.png",
            "file" => new Uri(inside).AbsoluteUri,
            "file-missing" => new Uri(Path.Combine(_s.H.DataDir, "nothing.png")).AbsoluteUri,
            "file-outside" => new Uri(Path.Combine(CompanionServer.FixtureFolder, "icon_ms", "103_s.png")).AbsoluteUri,
            "file-climbing" => "file://" + _s.H.DataDir + "/../" + Path.GetFileName(_s.H.DataDir) + "x/a.png",
            _ => "file://somehost" + inside,
        };
        _s.Faults.On("icon_ms/103_s.png", fault);
        // Capturing starts before the request so that a warning logged during the call is seen
        // too.
        using var log = new LogCapture();
        var (answer, later, main) = Await<Texture>(cb => DownloadJson.DownImg(url, t => cb(t!)));
        Assert.Equal(texture, answer != null);
        Assert.True(later && main);
        if (answer != null) Assert.Equal((192, 192), (answer.Width, answer.Height));
        var refusal = source switch
        {
            "file-outside" or "file-climbing" => "outside the data folder",
            "file-host" => "not a local file address",
            _ => null,
        };
        // One warning must carry both the reason and the address, so a null answer for some other
        // cause does not pass. Rows without a refusal text leave the log unchecked.
        if (refusal != null)
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(refusal, StringComparison.Ordinal)
                && l.Text.Contains(url, StringComparison.Ordinal));
    }
}
