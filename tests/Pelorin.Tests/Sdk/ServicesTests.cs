using System.Text.Json;
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;
using Pelorin.Sdk.Analytics;
using Pelorin.Sdk.Games;

namespace Pelorin.Tests.Sdk;

/// <summary>Consent, sign-in, leaderboards and analytics: answers on the main thread, next frame.</summary>
[Collection(SdkCollection.Name)]
public sealed class ServicesTests
{
    sealed class ConsentAsker : Pelorin.Engine.Component
    {
        public string? Answer;
        public long AskedFrame = -1, AnsweredFrame = -1;
        public int AnswerThread;

        protected override void Update()
        {
            if (AskedFrame >= 0) return;
            AskedFrame = Host.Clock.FrameCount;
            PrimaryAds.RequestConsentInfoUpdate("pub-test", true, "https://privacy", status =>
            {
                Answer = status;
                AnsweredFrame = Host.Clock.FrameCount;
                AnswerThread = Environment.CurrentManagedThreadId;
            });
        }
    }

    [Fact]
    public void Consent_answers_non_personalised_on_the_main_thread_in_the_next_frame()
    {
        using var h = new SdkHarness();
        var asker = new Pelorin.Engine.GameObject(h.Host, "main").AddComponent<ConsentAsker>();
        h.Frames(1);
        Assert.Null(asker.Answer);
        h.Frames(1);
        Assert.Equal(PrimaryAds.NonPersonalized, asker.Answer);
        Assert.Equal(asker.AskedFrame + 1, asker.AnsweredFrame);
        Assert.Equal(h.MainThreadId, asker.AnswerThread);
    }

    static LeaderboardScoreData Load(SdkHarness h, string id, LeaderboardStart start, int rows)
    {
        LeaderboardScoreData? data = null;
        GamesPlatform.LoadScores(id, start, rows, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, d => data = d);
        Assert.Null(data);
        h.Frames(1);
        return data!;
    }

    static void SignIn(SdkHarness h)
    {
        SignInStatus? status = null;
        GamesPlatform.Authenticate(SignInInteractivity.NoPrompt, s => status = s);
        h.Frames(1);
        Assert.Equal(SignInStatus.Success, status);
        Assert.Equal("Player", GamesPlatform.LocalUser!.UserName);
    }

    [Fact]
    public void Leaderboard_ranks_by_score_with_ties_behind_the_earlier_holder_and_pages_around_the_player()
    {
        using var h = new SdkHarness();
        const string id = "board-1";
        bool? reported = null;
        GamesPlatform.ReportScore(10, id, ok => reported = ok);
        h.Frames(1);
        Assert.False(reported);                    // not signed in: skipped
        SignIn(h);
        Assert.Null(Load(h, id, LeaderboardStart.PlayerCentered, 30).PlayerScore);

        var top = Load(h, id, LeaderboardStart.TopScores, 100);
        long tie = top.Scores[top.Scores.Count / 2].Value;
        GamesPlatform.ReportScore(tie, id, null);
        GamesPlatform.ReportScore(tie - 5, id, null);  // a worse score does not replace the best
        h.Frames(1);

        var page = Load(h, id, LeaderboardStart.PlayerCentered, 9);
        var me = page.PlayerScore!;
        int expected = 1;
        foreach (var s in top.Scores) if (s.Value >= tie) expected++;
        Assert.Equal(expected, me.Rank);
        Assert.Equal(tie, me.Value);
        Assert.Contains(page.Scores, s => s.UserId == GamesPlatform.LocalPlayerId && s.Rank == me.Rank);
        for (int i = 1; i < page.Scores.Count; i++)
        {
            Assert.Equal(page.Scores[i - 1].Rank + 1, page.Scores[i].Rank);
            Assert.True(page.Scores[i - 1].Value >= page.Scores[i].Value);
        }

        LeaderboardScoreData? above = null;
        GamesPlatform.LoadMoreScores(page.PrevPageToken!, 5, d => above = d);
        h.Frames(1);
        Assert.Equal(page.Scores[0].Rank - 1, above!.Scores[^1].Rank);

        GamesPlatform.ReportScore(100_000, id, null);
        h.Frames(1);
        Assert.Equal(1, Load(h, id, LeaderboardStart.PlayerCentered, 9).PlayerScore!.Rank);
        Assert.Null(Load(h, id, LeaderboardStart.TopScores, 3).PrevPageToken);
    }

    [Fact]
    public void Leaderboard_is_kept_in_the_data_folder_and_survives_a_restart()
    {
        const string id = "../escape/board";
        int rank;
        string copy = Path.Combine(Path.GetTempPath(), "pelorin-board-" + Guid.NewGuid().ToString("N"));
        string name;
        using (var h = new SdkHarness())
        {
            SignIn(h);
            GamesPlatform.ReportScore(42, id, null);
            h.Frames(1);
            rank = Load(h, id, LeaderboardStart.PlayerCentered, 5).PlayerScore!.Rank;
            DesktopSdk.Flush();
            var file = Assert.Single(Directory.GetFiles(Path.Combine(h.DataDir, "leaderboards")));
            name = Path.GetFileName(file);
            Assert.DoesNotContain("..", name);
            File.Copy(file, copy);
        }
        using var again = new SdkHarness();
        Directory.CreateDirectory(Path.Combine(again.DataDir, "leaderboards"));
        File.Move(copy, Path.Combine(again.DataDir, "leaderboards", name));
        SignIn(again);
        Assert.Equal(rank, Load(again, id, LeaderboardStart.PlayerCentered, 5).PlayerScore!.Rank);
    }

    [Fact]
    public void Leaderboard_screen_opens_over_the_game_and_closes_with_its_button()
    {
        using var h = new SdkHarness();
        SignIn(h);
        GamesPlatform.ReportScore(3, h.Settings.GetString("games.leaderboardId"), null);
        GamesPlatform.ShowLeaderboardUI();
        Assert.Equal(AdCardKind.Leaderboard, h.Overlay.CurrentCardKind);
        Assert.True(h.Overlay.CloseButtonVisible);
        h.ClickClose();
        Assert.False(h.Overlay.IsShowingCard);
    }

    [Fact]
    public void Analytics_appends_one_json_line_per_event_and_never_writes_the_app_key()
    {
        using var h = new SdkHarness();
        AnalyticsSdk.Event("Early", "before start");
        AnalyticsSdk.Start("secret-app-key", "desktop");
        AnalyticsSdk.StartLevel("7");
        AnalyticsSdk.FailLevel("7");
        AnalyticsSdk.FinishLevel("7");
        AnalyticsSdk.Event("OpenAd", "插页过期了，播放开屏");
        DesktopSdk.Flush();

        var text = File.ReadAllText(AnalyticsSdk.FilePath);
        Assert.DoesNotContain("secret-app-key", text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var types = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()!).ToArray();
        Assert.Equal(["event", "start", "level_start", "level_fail", "level_success", "event"], types);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.False(first.GetProperty("started").GetBoolean());
        Assert.Equal("插页过期了，播放开屏", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("label").GetString());
    }
}
