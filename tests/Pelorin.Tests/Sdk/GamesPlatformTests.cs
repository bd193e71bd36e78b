/*
 * Exercises sign-in, score reports, score pages, user lookups and the leaderboard screen, with no
 * server, with a CompanionServer, and through a FaultyNetwork that can be broken and mended
 * mid-test. GamesPlatform is static, so each test installs it through a new SdkHarness and then
 * calls SignIn, which configures it before authenticating; reports made before that are answered
 * false. The helpers turn callbacks into return values by waiting in real time with AwaitReal,
 * since the answers do not depend on the simulated clock. SignIn and Await also check that the
 * answer came on the main thread.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Games;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Services;

namespace Pelorin.Tests.Sdk;

/// <summary>The games-services SDK: this install's own board with no server, the companion server over real
/// HTTP, and every kind of network failure answered on the main thread as a failure, never as an exception.</summary>
[Collection(SdkCollection.Name)]
public sealed class GamesPlatformTests
{
    const string Board = "level-board";
    const string DeviceA = "0123456789abcdef0123456789abcdef", DeviceB = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// Initialises the platform on each call, so a second call in one test can change the server or
    /// the time-out. An absent time-out means 5 seconds. The status is returned rather than
    /// asserted, leaving callers to decide what counts as success.
    /// </summary>
    static SignInStatus SignIn(SdkHarness h, string device, string server, TimeSpan? timeout = null)
    {
        GamesPlatform.Initialize(new GamesClientConfiguration(device, server, Board) { Timeout = timeout ?? TimeSpan.FromSeconds(5) });
        SignInStatus? status = null;
        int thread = -1;
        GamesPlatform.Authenticate(SignInInteractivity.NoPrompt, s => { status = s; thread = Environment.CurrentManagedThreadId; });
        Assert.True(h.AwaitReal(() => status != null));
        Assert.Equal(h.MainThreadId, thread);
        return status!.Value;
    }

    /// <summary>
    /// Starts a call and waits for its answer, which must be an object: null stands for no answer
    /// yet.
    /// </summary>
    static T Await<T>(SdkHarness h, Action<Action<T>> start) where T : class
    {
        T? answer = null;
        int thread = -1;
        start(a => { answer = a; thread = Environment.CurrentManagedThreadId; });
        // The callback must not run inside the call that started it; a caller may rely on its own
        // code finishing first.
        Assert.Null(answer);
        Assert.True(h.AwaitReal(() => answer != null), "no answer");
        Assert.Equal(h.MainThreadId, thread);
        return answer!;
    }

    /// <summary>
    /// Uses a nullable bool so that an answer of false differs from no answer yet; Await cannot
    /// serve here because it takes reference types.
    /// </summary>
    static bool Report(SdkHarness h, long score)
    {
        bool? ok = null;
        GamesPlatform.ReportScore(score, Board, r => ok = r);
        Assert.True(h.AwaitReal(() => ok != null));
        return ok!.Value;
    }

    static LeaderboardScoreData Load(SdkHarness h, LeaderboardStart start) =>
        Await<LeaderboardScoreData>(h, cb => GamesPlatform.LoadScores(Board, start, 30, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, cb));

    [Fact]
    public void With_no_server_the_board_holds_this_install_alone_and_keeps_its_best_across_a_restart()
    {
        using var h = new SdkHarness();
        Assert.False(Report(h, 5));                       // not signed in: skipped, answered false
        Assert.Equal(SignInStatus.Success, SignIn(h, DeviceA, ""));
        Assert.False(GamesPlatform.UsesServer);
        Assert.True(Report(h, 7));
        Assert.True(Report(h, 3));                        // delivered, but a lower score keeps the best
        var page = Load(h, LeaderboardStart.PlayerCentered);
        // Reports of 7 and then 3 leave 7 as the best, at rank 1 on a board of one.
        Assert.Equal((7L, 1), (page.PlayerScore!.Value, page.PlayerScore.Rank));
        Assert.Equal(1, page.ApproximateCount);
        Assert.Single(page.Scores);
        Assert.True(File.Exists(Path.Combine(h.DataDir, "games.db")));

        DesktopSdk.Install(h.Host, h.Settings);           // a restart on the same data folder
        Assert.Equal(SignInStatus.Success, SignIn(h, DeviceA, ""));
        Assert.Equal(7L, Load(h, LeaderboardStart.TopScores).PlayerScore!.Value);
    }

    [Fact]
    public void Installs_on_one_server_see_each_other_and_equal_scores_share_a_rank_earlier_first()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        // The other install's 20 is stored before this one reports the same score, which decides
        // the order of the tie.
        string other = server.AddPlayer(DeviceB, 20, Board);
        using var h = new SdkHarness();
        Assert.Equal(SignInStatus.Success, SignIn(h, DeviceA, server.BaseUrl));
        Assert.True(GamesPlatform.UsesServer);
        Assert.True(Report(h, 20));

        var top = Load(h, LeaderboardStart.TopScores);
        // Both hold rank 1, not 1 and 2, and the earlier score is listed first.
        Assert.Equal([(other, 1), (GamesPlatform.LocalUser!.Id, 1)], top.Scores.Select(s => (s.UserId, s.Rank)));
        Assert.Equal(1, top.PlayerScore!.Rank);
        // An id the server does not know is left out of the result; it neither fails the lookup
        // nor leaves an empty place.
        var users = Await<UserProfile[]>(h, cb => GamesPlatform.LoadUsers([other, "not-a-player"], cb));
        Assert.Equal(other, Assert.Single(users).Id);
    }

    [Theory]
    [InlineData(NetworkFault.Down)]
    [InlineData(NetworkFault.Slow)]
    [InlineData(NetworkFault.ServerError)]
    [InlineData(NetworkFault.Garbage)]
    public void A_failing_network_answers_failures_on_the_main_thread_and_the_next_good_answer_works(NetworkFault fault)
    {
        using var server = new CompanionServer(publishCatalogue: false);
        var network = new FaultyNetwork();
        using var h = new SdkHarness(network);
        using var log = new LogCapture();
        Assert.Equal(SignInStatus.Success, SignIn(h, DeviceA, server.BaseUrl));
        // Puts a known best of 4 on the server, to be looked for after the fault has passed.
        Assert.True(Report(h, 4));
        // Warm now, the server answers well inside a short time-out; a hanging request must hit it.
        Assert.Equal(SignInStatus.Success, SignIn(h, DeviceA, server.BaseUrl, TimeSpan.FromSeconds(2)));

        // The fault begins after a good sign-in, so the calls below fail in their own requests and
        // not for want of a session.
        network.Fault = fault;
        Assert.False(Report(h, 9));
        var failed = Load(h, LeaderboardStart.PlayerCentered);
        Assert.False(failed.Valid);
        Assert.Empty(failed.Scores);
        Assert.Empty(Await<UserProfile[]>(h, cb => GamesPlatform.LoadUsers(["abc"], cb)));
        // Authenticate is called directly because SignIn would initialise again and replace the
        // 2-second time-out with its default of 5.
        GamesPlatform.SignOut();
        SignInStatus? again = null;
        GamesPlatform.Authenticate(SignInInteractivity.NoPrompt, s => again = s);
        Assert.True(h.AwaitReal(() => again != null));
        Assert.Equal(SignInStatus.InternalError, again);
        // A network failure is an expected answer, so it must not be logged as an error either.
        Assert.Empty(log.Errors);

        network.Fault = NetworkFault.None;
        Assert.Equal(SignInStatus.Success, SignIn(h, DeviceA, server.BaseUrl));
        // Still 4 and not 9: the report that failed was answered false and has not been delivered
        // behind the caller's back.
        Assert.Equal(4L, Load(h, LeaderboardStart.PlayerCentered).PlayerScore!.Value);
    }

    // Without the game's words the screen is in English; with them, in the player's language, the count in its form
    // (21 takes the singular in Russian), the rows from the right in Arabic.
    [Theory]
    [InlineData(null, "Leaderboard", "21 players")]
    [InlineData("German", "Bestenliste", "21 Spieler")]
    [InlineData("Russian", "Рейтинг", "21 игрок")]
    [InlineData("Arabic", "المتصدرون", "21 لاعبًا")]
    public void The_leaderboard_screen_opens_with_the_rows_around_the_player_and_marks_the_players_row(
        string? language, string title, string players)
    {
        using var server = new CompanionServer(publishCatalogue: false);
        // Scores run from 100 down to 81. The install at i = 10 also has 90, so it ties with the
        // player and does not push the rank below 11. These 20 and the player make the 21 in the
        // subtitle.
        for (int i = 0; i < 20; i++) server.AddPlayer("other-install-" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + "-00000000", 100 - i, Board);
        // Declared before the harness because its Source is passed in; being disposed in reverse
        // order, the harness goes first and the words outlast it.
        using var words = language == null ? null : new GameWords(language);
        using var h = new SdkHarness(null, words?.Source);
        SignIn(h, DeviceA, server.BaseUrl);
        Report(h, 90);
        GamesPlatform.ShowLeaderboardUI();
        Assert.True(h.AwaitReal(() => h.Overlay.CurrentLeaderboard != null));
        var view = h.Overlay.CurrentLeaderboard!;
        Assert.Equal(GamesPlatform.ScreenRows, view.Rows.Count);
        // Fails when no row is marked as well as when two are.
        var me = Assert.Single(view.Rows, r => r.IsPlayer);
        Assert.Equal(11, me.Rank);                        // ten installs scored above 90
        Assert.Equal("90", me.ScoreText);
        Assert.Equal(title, view.Title);
        Assert.Equal(players, view.Subtitle);
        Assert.Equal(language == "Arabic", view.RightToLeft);
        Assert.Null(view.Message);
        h.ClickClose();
        Assert.False(h.Overlay.IsShowingCard);
    }

    [Fact]
    public void The_leaderboard_screen_says_so_when_the_server_cannot_be_reached()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        var network = new FaultyNetwork();
        using var h = new SdkHarness(network);
        SignIn(h, DeviceA, server.BaseUrl);
        // Broken after sign-in, so it is the loading of the board that fails.
        network.Fault = NetworkFault.Down;
        GamesPlatform.ShowLeaderboardUI();
        // The screen must still open on a failure, carrying a message in place of rows.
        Assert.True(h.AwaitReal(() => h.Overlay.CurrentLeaderboard != null));
        Assert.Equal("Can't reach the leaderboard right now", h.Overlay.CurrentLeaderboard!.Message);
        Assert.Empty(h.Overlay.CurrentLeaderboard.Rows);
    }

    /// <summary>The game's words in <paramref name="language"/>, from the shipped locale files, for the SDK screens.</summary>
    sealed class GameWords : IDisposable
    {
        /// <summary>
        /// Starts a session first, then gives it the locale files and overrides the system
        /// language. Both are shared static state, so Dispose has to undo them.
        /// </summary>
        public GameWords(string language)
        {
            GameSession.Start();
            GameSession.Current.LocaleResources = new Pelorin.Engine.Content.ResourceLoader(Pelorin.Engine.Content.ResourceLoader.DefaultContentRoot());
            Pelorin.Engine.Core.SystemInfo.LanguageOverride = language;
        }

        /// <summary>
        /// The initialiser runs before the constructor's body, so this object exists before the
        /// language is set and has to look words up later, when asked.
        /// </summary>
        public IOverlayTextSource Source { get; } = new OverlayTextSource();

        /// <summary>
        /// Without this the language would carry over into tests that run later in the process; the
        /// new session also drops the locale files set on the old one.
        /// </summary>
        public void Dispose()
        {
            Pelorin.Engine.Core.SystemInfo.LanguageOverride = null;
            GameSession.Start();
        }
    }
}
