using System.Text.Json;
using Pelorin.Sdk.Ads;
using Pelorin.Sdk.Analytics;

namespace Pelorin.Tests.Sdk;

/// <summary>Play sessions as the analytics SDK reports them: a short absence continues a session and a long one
/// starts the next, the background is not counted, a session the process never ended is reported at the next
/// start (crashed unless it was behind), the numbering goes on across starts, and the ads seen are counted.</summary>
[Collection(SdkCollection.Name)]
public sealed class AnalyticsSessionTests
{
    sealed record Reported(int Session, int Seconds, int Ads, bool Crashed);

    static List<Reported> Sessions()
    {
        AnalyticsSdk.Flush();
        var path = AnalyticsSdk.FilePath;
        if (!File.Exists(path)) return [];
        var found = new List<Reported>();
        foreach (var line in File.ReadAllLines(path))
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("kind").GetString() != "session") continue;
            int Int(string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
            found.Add(new Reported(Int("session"), Int("seconds"), Int("ads"), e.TryGetProperty("crashed", out var c) && c.GetBoolean()));
        }
        return found;
    }

    /// <summary>Frames for <paramref name="seconds"/>, the SDK told of each as the game's hook tells it.</summary>
    static void Run(SdkHarness h, double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / SdkHarness.Step); i++)
        {
            h.Host.RunFrame();
            AnalyticsSdk.SessionTick();
        }
    }

    /// <summary>Steps: "pN" plays N seconds, "bN" goes behind for N seconds and comes back, "BN" goes behind for N
    /// seconds and stays there, "q" quits.</summary>
    [Theory]
    [InlineData("p20 b10 p5 q", new[] { 25 })]
    [InlineData("p20 b31 p5 q", new[] { 20, 5 })]
    [InlineData("p10 B40 q", new[] { 10 })]
    [InlineData("p10 b29 p10 b29 p10 q", new[] { 30 })]
    [InlineData("p3 b40 p4 b40 p5 q", new[] { 3, 4, 5 })]
    public void Sessions_follow_the_game_to_the_background_and_back(string steps, int[] lengths)
    {
        using var h = new SdkHarness();
        AnalyticsSdk.SessionResume();
        foreach (var step in steps.Split(' '))
        {
            double n = step.Length > 1 ? double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) : 0;
            switch (step[0])
            {
                case 'p': Run(h, n); break;
                case 'b' or 'B':
                    AnalyticsSdk.SessionPause();
                    Run(h, n);
                    if (step[0] == 'b') AnalyticsSdk.SessionResume();
                    break;
                default: AnalyticsSdk.SessionEnd(); break;
            }
        }
        var reported = Sessions();
        Assert.Equal(lengths, reported.Select(r => r.Seconds));
        Assert.Equal(Enumerable.Range(1, lengths.Length), reported.Select(r => r.Session));
        Assert.All(reported, r => Assert.False(r.Crashed));
    }

    [Theory]
    [InlineData(false, 15, true)]   // killed while playing: the last checkpoint, as a crash
    [InlineData(true, 20, false)]   // killed while behind: its time up to then, not a crash
    public void A_session_the_process_never_ended_is_reported_at_the_next_start(bool behind, int seconds, bool crashed)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-sessions-").FullName;
        try
        {
            using (var first = SdkHarness.On(dir))
            {
                AnalyticsSdk.SessionResume();
                Run(first, 20);
                if (behind) AnalyticsSdk.SessionPause();
                // No end: the process goes as a kill would take it.
                Assert.Empty(Sessions());
            }
            using var second = SdkHarness.On(dir);
            Assert.True(second.AwaitReal(() => Sessions().Count == 1));
            Assert.Equal(new Reported(1, seconds, 0, crashed), Sessions().Single());

            // The install's numbering goes on; a start with nothing left open reports nothing more.
            AnalyticsSdk.SessionResume();
            Run(second, 5);
            AnalyticsSdk.SessionEnd();
            Assert.Equal(new Reported(2, 5, 0, false), Sessions()[1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_full_screen_ads_shown_in_a_session_are_its_ads_seen()
    {
        using var h = new SdkHarness(("ads.interstitialCloseDelay", "0"));
        InterstitialAd? Load()
        {
            InterstitialAd? ad = null;
            InterstitialAd.Load("unit", null, (a, _) => ad = a);
            Assert.True(h.RunUntil(() => ad != null));
            return ad;
        }
        Load()!.Show();                       // before the session: not its ad
        h.Frames(1);
        h.ClickClose();
        AnalyticsSdk.SessionResume();
        for (int i = 0; i < 2; i++)
        {
            Load()!.Show();
            h.Frames(1);
            h.ClickClose();
        }
        AnalyticsSdk.SessionEnd();
        Assert.Equal(2, Sessions().Single().Ads);
    }
}
