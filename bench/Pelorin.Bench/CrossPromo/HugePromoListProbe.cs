/*
 * Run builds the list, the count and the icons in memory, serves them through LoopbackFiles and
 * points the game at that server by the crossPromo.host setting. It then runs a fixed 6,000
 * frames, timing each RunFrame call but judging the times only once the promo module holds games.
 * The server answers asynchronously meanwhile; it shares with the probe a file table that is
 * filled before it starts, and a request counter.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.Bench.CrossPromo;

/// <summary>
/// A promotion file host on loopback that lists 14,000 games (icons for the first few hundred) while the booted game
/// sits on the main menu, headless: from the list's request until the icon chain has run for a while, the longest
/// frame is reported, and the probe fails when one takes over 50 ms.
/// </summary>
public static class HugePromoListProbe
{
    const int ListedGames = 14_000;
    const int MaxFrames = 6000;
    const double LongFrameMs = 50;

    [FrameProbe("promo-list-14000")]
    public static int Run()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var list = new StringBuilder("[");
        // Ids run from 1000 to 14,999 and groups cycle through 0 to 39: entry 41 has id 1041 and
        // group 1.
        for (int i = 0; i < ListedGames; i++)
            list.Append(i == 0 ? "" : ",").Append($"{{\"id\":{1000 + i},\"pkg_name\":\"com.bench.g{i}\",\"name\":\"Game {i}\",\"game_group\":{i % 40},\"version\":1,\"img\":0}}");
        files["/promo/cfg/more_game.json"] = Encoding.UTF8.GetBytes(list.Append(']').ToString());
        // Repeats ListedGames as text, so the two must be changed together.
        files["/promo/cfg/GetGameCount.json"] = "14000"u8.ToArray();
        var (w, h, rgba) = IconPainter.Render("gift", 192);
        var icon = PngWriter.Encode(w, h, rgba);
        // Ids 1000 to 1399 share one encoded picture. A request for a later id's icon gets a 404,
        // yet still counts in the server's total.
        for (int i = 0; i < 400; i++) files[$"/promo/icon_ms/{1000 + i}_s.png"] = icon;

        // Declared before the run and so disposed after it: the host is gone before its server
        // stops.
        using var server = new LoopbackFiles(files);
        using var run = new HeadlessGameRun("promo-list");
        var host = run.Host;
        // These preferences are written before Boot, so the game modules find them in place once
        // they are created.
        host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        host.Preferences.SetInt(CoinShopController.FirstLoginKey, 100);
        host.Preferences.SetInt(AutoOpenController.LaunchKey, 0);
        run.Boot(new GameBootOptions { Settings = new Dictionary<string, string> { ["crossPromo.host"] = server.BaseUrl + "/promo/" } });
        var promo = HeadlessGameRun.Module<CrossPromoController>();
        if (promo == null) { Console.WriteLine("promo-list-14000: the game did not boot"); return 1; }

        double longest = 0;
        int longFrames = 0, frames = 0;
        for (; frames < MaxFrames; frames++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Frames before the list arrives are the boot's, not the list's.
            if (promo.StoredGames.Count > 0)
            {
                // The check comes after RunFrame, so the frame that first stores games is itself
                // judged.
                longest = Math.Max(longest, ms);
                if (ms > LongFrameMs) longFrames++;
            }
            // Sits outside the timed span: the server gets real time to answer without lengthening
            // the measured frame.
            if (host.Web.InFlight > 0) Thread.Sleep(1);
        }
        // The served list gives every game img 0, so a 1 here was set after the list arrived.
        int cached = promo.StoredGames.Count(g => g.img == 1);
        Console.WriteLine($"promo-list-14000: {promo.StoredGames.Count} of {ListedGames} games kept, {cached} icons cached in {frames} frames " +
            $"({server.Requests} requests), longest frame {longest:0.0} ms, {longFrames} over {LongFrameMs} ms");
        // Without the count check, a list that never arrived would pass, as no frame would have
        // been judged.
        return longFrames == 0 && promo.StoredGames.Count > 0 ? 0 : 1;
    }

    /// <summary>Fixed files over HTTP on a free loopback port.</summary>
    sealed class LoopbackFiles : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly Dictionary<string, byte[]> _files;
        int _requests;

        public LoopbackFiles(Dictionary<string, byte[]> files)
        {
            _files = files;
            // The loop has no condition of its own: it ends at the break after a successful Start,
            // or when an exception leaves the constructor, as a listener failure at port 19,000
            // does.
            for (int port = 18_900; ; port++)
            {
                try
                {
                    _listener.Prefixes.Clear();
                    _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                    _listener.Start();
                    BaseUrl = $"http://127.0.0.1:{port}";
                    break;
                }
                catch (HttpListenerException) when (port < 19_000) { }
            }
            _ = ServeAsync();
        }

        public string BaseUrl { get; } = "";

        public int Requests => Volatile.Read(ref _requests);

        async System.Threading.Tasks.Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping the listener in Dispose makes the pending wait fail, which ends the
                // serving loop here.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                Interlocked.Increment(ref _requests);
                // AbsolutePath leaves out any query string; the lookup is then exact, case
                // included, so the keys need their leading /promo/.
                var path = context.Request.Url?.AbsolutePath ?? "";
                if (_files.TryGetValue(path, out var body))
                {
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body);
                }
                else context.Response.StatusCode = 404;
                context.Response.Close();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
