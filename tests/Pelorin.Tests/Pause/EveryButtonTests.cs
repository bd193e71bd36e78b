using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Pause;

/// <summary>
/// Boots the game, opens each window the way a player reaches it, and clicks every named button in it with the
/// player's pointer (the host's input, so an ad card holding the pointer takes the click). A button fails when a
/// message it sends finds no handler (unless the message is one of the allowed ones below), or when the click does nothing at all: no message beyond the click feedback, no window opening or
/// closing, no switch changing, nothing in the window looking different.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class EveryButtonTests
{
    /// <summary>Messages that may go unanswered today, each with the reason. One that gains a handler is still fine.</summary>
    static readonly Dictionary<MessageId, string> AllowedUnanswered = new()
    {
        [MessageId.OpenGuide] = "the help guide: no module of this game answers it",
        [MessageId.ChengjiuTip] = "achievement tips of the maker's other games: no module answers them",
        [MessageId.OpenPhb] = "the leaderboard window, built by the leaderboard module still to land",
        [MessageId.OpenSourcePhb] = "the leaderboard window, built by the leaderboard module still to land",
        [MessageId.RefashPhb] = "the live rank, kept by the leaderboard module still to land",
        [MessageId.ReportScore] = "the score report, sent to the leaderboard module still to land",
        [MessageId.BeginRealTimePhb] = "the live rank, kept by the leaderboard module still to land",
        [MessageId.GetRank] = "the live rank, kept by the leaderboard module still to land",
        [MessageId.GetMyRank] = "the live rank, kept by the leaderboard module still to land",
        [MessageId.CompareScore] = "the live rank, kept by the leaderboard module still to land",
        [MessageId.GetPreScore] = "the live rank, kept by the leaderboard module still to land",
        [MessageId.NoClicksForLongTime] = "the idle notice: no module of this game answers it",
    };

    /// <summary>Messages every click sends (sound and vibration of the window layer): they alone are not an effect.</summary>
    static readonly HashSet<MessageId> ClickFeedback = [MessageId.PlayClipSound, MessageId.SetVibrator];

    public static TheoryData<string> Windows => new()
    {
        "MainWnd", "Shop2Wnd", "SettingWnd", "LanguageWnd", "ExitWindow", "GoodWnd", "GameWnd", "PauseWnd", "StopWindow",
        "TaskWnd", "SpinWnd", "SignWnd", "OnlineRewardWnd", "OfflineWnd", "GameOverWnd", "Reward3x3Wnd", "OverRewardWindow",
        "DailyBoardWnd", "CommunityFinishWnd",
    };

    /// <summary>The listed level the community finish window is opened on while a test has a server for it; without
    /// one the window opens on a level no server knows, and its board says it is offline.</summary>
    static Pelorin.Services.Games.CommunityLevelAnswer? s_communityLevel;

    /// <summary>How a player gets to each window from the main menu.</summary>
    internal static void Open(PlaySession s, string window)
    {
        switch (window)
        {
            case "MainWnd":
                break;
            case "Shop2Wnd":
                Assert.True(s.ClickWhenReady("MainWnd/_ShopBtn"));
                break;
            case "SettingWnd":
                Assert.True(s.ClickWhenReady("MainWnd/_SettinBtn"));
                break;
            case "DailyBoardWnd":
                Assert.True(s.ClickWhenReady("MainWnd/_DailyBoardBtn"));
                break;
            case "CommunityFinishWnd":
            {
                // The finish of a won community level, as the community list opens it.
                var level = s_communityLevel ?? new Pelorin.Services.Games.CommunityLevelAnswer(7,
                    Pelorin.Solver.Codes.ShareCode.Encode(new Pelorin.Solver.Generation.LevelRow(0, 3, "1,1,2,2|2,2,1,1", 2)), 3, 3,
                    "community-7", "maker", DateTimeOffset.UtcNow, 1, 0, false);
                if (s_communityLevel != null)
                    Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return Pelorin.Sdk.Games.GamesPlatform.IsAuthenticated; }, 5000), "never signed in");
                var finish = new CommunityFinishWnd(level, static () => MsgBus.SendNil(MessageId.OpenMain));
                finish.Show(4, 3, true);
                finish.LoadBoard();
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (finish.Board == CommunityFinishWnd.BoardPhase.Loading && waited.Elapsed.TotalSeconds < 5)
                {
                    Thread.Sleep(5);
                    s.H.Step();
                }
                break;
            }
            case "LanguageWnd":
            case "ExitWindow":
                Open(s, "SettingWnd");
                Assert.True(s.ClickWhenReady(window == "LanguageWnd" ? "SettingWnd/_LanguageBtn" : "SettingWnd/_ExitBtn"));
                break;
            case "GoodWnd":
                // The rate-us prompt opens by itself at launch; this is the message the launch sends.
                MsgBus.SendInt(MessageId.OpenGoodWnd, 1);
                break;
            case "GameWnd":
                s.Play();
                break;
            case "PauseWnd":
                s.Play();
                s.Pause();
                break;
            case "StopWindow":
                // What the screen's dimming sends after four idle minutes.
                MsgBus.SendNil(MessageId.OpenStopWnd);
                break;
            case "TaskWnd":
                Assert.True(s.ClickWhenReady("MainWnd/_TaskBtn"));
                break;
            case "SpinWnd":
                // The launch pop-up opens the wheel itself on a new day.
                new SpinWnd().Open();
                break;
            case "SignWnd":
                MsgBus.SendNil(MessageId.OpenSignWnd);
                break;
            case "OnlineRewardWnd":
                MsgBus.SendNil(MessageId.OpenOnlineRewardWnd);
                break;
            case "OfflineWnd":
                MsgBus.SendNil(MessageId.OpenOfflineWnd);
                break;
            case "GameOverWnd":
            case "Reward3x3Wnd":
            case "OverRewardWindow":
                // The windows after a win, over the level as the win sequence opens them.
                s.Play();
                WindowBase after = window switch
                {
                    "GameOverWnd" => new GameOverWindow(),
                    "Reward3x3Wnd" => new Reward3x3Window(),
                    _ => new Vashtel.OverRewardWnd(),
                };
                after.Open();
                break;
        }
        Assert.True(s.H.AdvanceUntil(() => Top() is { } top && top.IsOpen() && top._WndName == window, 240), $"{window} did not open");
        // The windows after a win fill their bars and deal their cards before their buttons show.
        s.H.AdvanceSeconds(window is "GameOverWnd" or "Reward3x3Wnd" ? 4 : 1.5);
    }

    static WindowBase? Top() => WindowManager.Instance!.Windows.Count > 0 ? WindowManager.Instance.Windows[^1] as WindowBase : null;

    static List<string> ButtonNames(WindowBase window)
    {
        var names = new List<string>();
        void Walk(GObject o)
        {
            if (o is GButton { Visible: true } b && b.Name.Length > 0 && !names.Contains(b.Name) && Pressable(b)) names.Add(b.Name);
            if (o is GComponent c) for (int i = 0; i < c.NumChildren; i++) Walk(c.GetChildAt(i));
        }
        Walk(window.Root!);
        return names;
    }

    /// <summary>What a window shows, as text: every object's visibility, every controller's page, every text.</summary>
    static string Look(GComponent root)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(GObject o)
        {
            sb.Append(o.Name).Append(o.Visible ? '+' : '-');
            if (o is GTextField t) sb.Append('"').Append(t.Text).Append('"');
            if (o is GComponent c)
            {
                foreach (var ctl in c.Controllers) sb.Append('[').Append(ctl.SelectedIndex).Append(']');
                for (int i = 0; i < c.NumChildren; i++) Walk(c.GetChildAt(i));
            }
        }
        Walk(root);
        return sb.ToString();
    }

    /// <summary>The first button named <paramref name="name"/> that a player can press (list items share names).</summary>
    static GButton? FindPressable(GComponent root, string name)
    {
        for (int i = 0; i < root.NumChildren; i++)
        {
            var c = root.GetChildAt(i);
            if (c is GButton { Visible: true } b && b.Name == name && Pressable(b)) return b;
            if (c is GComponent com && FindPressable(com, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>What a player can press: the button itself (or a part of it) is what a touch at its centre meets.</summary>
    static bool Pressable(GButton button)
    {
        var root = GRoot.Instance!;
        for (var o = root.HitTestWindow(root.ScreenPositionOf(button)); o != null; o = o.Parent)
            if (o == button) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_button_of_the_window_reaches_a_handler_and_does_something(string window)
    {
        var failures = new List<string>();
        List<string>? buttons = null;
        // The community finish's thumbs-up and report go to a server that lists the level.
        using var server = window == "CommunityFinishWnd" ? new CompanionServer(publishCatalogue: false) : null;
        if (server != null) s_communityLevel = ListedLevel(server);
        try
        {
        for (int i = 0; buttons == null || i < buttons.Count; i++)
        {
            // A fresh game for every button: what one button did (quit, leave the level) never hides the next.
            // The offline gift waits for a player who was away three days or more.
            using var s = window == "OfflineWnd"
                ? PlaySession.Returning(2, st => st.SetInt(CoinShopController.LoginTimeKey, TimeUtils.DayOfYear() - CoinShopController.OfflineMinDays))
                : server != null ? PlaySession.Returning(2, (GamesServicesHost.ServerSetting, server.BaseUrl))
                : PlaySession.Returning();
            Open(s, window);
            var wnd = Top()!;
            buttons ??= ButtonNames(wnd);
            Assert.True(buttons.Count > 0, window + " shows no button to press");
            string name = buttons[i];

            var sent = new List<(MessageId Id, bool Answered)>();
            var byClick = new List<MessageId>();
            var gate = new ClickGate();
            MessageQueue.Instance!.Observer = (id, answered) =>
            {
                sent.Add((id, answered));
                if (gate.Open) byClick.Add(id);
            };
            var target = FindPressable(wnd.Root!, name);
            if (target == null) { failures.Add($"{name}: not on screen"); continue; }
            bool selected = target.Selected;
            string look = Look(wnd.Root!);
            int windows = WindowManager.Instance!.Windows.Count;
            var top = Top();
            bool clicked;
            gate.Listen(GRoot.Instance!);
            try { clicked = PlayerPointer.Click(target); }
            finally { gate.Stop(GRoot.Instance!); }
            if (!clicked) { failures.Add($"{name}: could not be clicked"); continue; }
            bool messaged = byClick.Any(id => !ClickFeedback.Contains(id));
            bool Changed() =>
                WindowManager.Instance!.Windows.Count != windows || !ReferenceEquals(Top(), top) || !wnd.IsOpen()
                || (!target.IsDisposed && target.Selected != selected)
                || (wnd.Root is { IsDisposed: false } r && Look(r) != look);
            s.H.AdvanceSeconds(1.2);
            if (s.Overlay.IsShowingCard) s.CloseCard();
            s.H.AdvanceSeconds(1.2);
            // Work made off the main thread (the daily puzzle) answers in wall-clock time, not game time.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!messaged && !Changed() && waited.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(10);
                s.H.Step();
            }
            MessageQueue.Instance!.Observer = null;

            foreach (var (id, answered) in sent)
                if (!answered && !AllowedUnanswered.ContainsKey(id)) failures.Add($"{name}: {id} finds no handler");
            if (!messaged && !Changed()) failures.Add($"{name}: the click did nothing");
        }
        }
        finally { s_communityLevel = null; }
        Assert.True(failures.Count == 0, window + ": " + string.Join("; ", failures));
    }

    /// <summary>A level a maker shared on <paramref name="server"/>, as the community list answers it.</summary>
    static Pelorin.Services.Games.CommunityLevelAnswer ListedLevel(CompanionServer server)
    {
        using var http = new HttpClient();
        var maker = new Pelorin.Services.Games.GamesApiClient(http, server.Server.BaseAddress);
        maker.SignInAsync("every-button-maker-" + Guid.NewGuid().ToString("N")[..8]).GetAwaiter().GetResult();
        maker.UploadCommunityLevelAsync(Pelorin.Solver.Codes.ShareCode.Encode(new Pelorin.Solver.Generation.LevelRow(0, 3, "1,1,2,2|2,2,1,1", 2)))
            .GetAwaiter().GetResult();
        return maker.LoadCommunityLevelsAsync("newest", 0, 1).GetAwaiter().GetResult().Levels[0];
    }

    /// <summary>
    /// Open while the UI root passes the press, the release and the click on to their targets: what is sent then is
    /// the click's own doing, not the game's frames that the press and the release run through.
    /// </summary>
    sealed class ClickGate
    {
        static readonly EventType[] Events = [EventType.TouchBegin, EventType.TouchEnd, EventType.Click];
        readonly EventCallback _open, _close;

        public ClickGate()
        {
            _open = _ => Open = true;
            _close = _ => Open = false;
        }

        public bool Open { get; private set; }

        /// <summary>On the root: the capture phase starts there and the bubble phase ends there.</summary>
        public void Listen(GRoot root)
        {
            foreach (var type in Events)
            {
                root.GetListener(type).AddCapture(_open);
                root.GetListener(type).Add(_close);
            }
        }

        public void Stop(GRoot root)
        {
            foreach (var type in Events)
            {
                root.GetListener(type).RemoveCapture(_open);
                root.GetListener(type).Remove(_close);
            }
            Open = false;
        }
    }
}
