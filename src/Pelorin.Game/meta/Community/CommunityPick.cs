using System.Net;
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The daily puzzle as today's community pick (the best-rated level of yesterday, chosen by the server), when the
/// player turned it on in the settings. The pick is played as the community level it is, on its own board; offline,
/// not signed in, or on a day without a pick, the menu's daily button plays the normal daily puzzle and a short line
/// says why.
/// </summary>
public static class CommunityPick
{
    public const string SettingKey = "Pelorin.DailyCommunityPick";
    public const string SettingText = "每日谜题：社区精选";
    public const string OfflineText = "离线：今天玩普通每日谜题";
    public const string NoPickText = "今天没有社区精选：玩普通每日谜题";

    public static bool On => PreferenceStore.GetInt(SettingKey, 0) != 0;

    public static void Set(bool on)
    {
        PreferenceStore.SetInt(SettingKey, on ? 1 : 0);
        ReloadMenuLine();
    }

    /// <summary>An ask older than this is taken as lost (its game ended before the answer), so a press is heard again.</summary>
    const long AskMilliseconds = 20_000;

    // What this session knows of the pick; a new session starts with nothing asked.
    static CommunityPickState State => GameSession.Current.PickState;

    /// <summary>True from the daily button's press until the server answered which level is today's pick.</summary>
    public static bool Asking => State.Asking && Environment.TickCount64 - State.AskedAt < AskMilliseconds;

    /// <summary>The last pick the server answered (this session).</summary>
    public static CommunityPickAnswer? Last => State.Last;

    /// <summary>
    /// The line under the menu's daily button, which follows what the button will play: with the setting on and the
    /// server in reach, the player's rank on the pick's board (or its best result, or the setting's own name while
    /// the board is empty or still loading); the normal daily's <paramref name="dailyLine"/> whenever the button plays
    /// the normal daily (setting off, offline, not signed in, no pick today or no answer).
    /// </summary>
    public static string MenuLine(ManEventListen flow, string dailyLine)
    {
        if (!On || !GamesPlatform.UsesServer || !GamesPlatform.IsAuthenticated) return dailyLine;
        var state = State;
        var day = DailyPuzzle.DayOf(flow.DailyClock());
        if (day != state.LineDay || !state.LineAsked) AskMenuLine(state, day);
        if (state.PlaysNormal) return dailyLine;
        return state.Line.Length > 0 ? state.Line : UILocalization.Lookup(SettingText);
    }

    /// <summary>
    /// The menu's board button under the daily button: the board its line speaks of. The pick's board once the
    /// server named the pick; the normal daily's board whenever the line is the normal daily's; nothing while the
    /// server has not answered which board the line is about.
    /// </summary>
    public static void OpenMenuBoard()
    {
        if (ManEventListen.Instance is not { } flow) return;
        var state = State;
        if (!On || !GamesPlatform.UsesServer || !GamesPlatform.IsAuthenticated || state.PlaysNormal) { flow.OpenDailyBoard(); return; }
        if (state.LineBoard.Length > 0 && state.LineDay == DailyPuzzle.DayOf(flow.DailyClock())) flow.OpenDailyBoard(state.LineBoard);
    }

    /// <summary>The menu opened (or the setting changed): the pick and its board are read again, a win on it shows.</summary>
    public static void ReloadMenuLine()
    {
        var state = State;
        state.LineAsked = false;
        state.Line = "";
        state.LineBoard = "";
        state.PlaysNormal = false;
    }

    // The answers land in the state that asked, so a session begun meanwhile keeps its own.
    static void AskMenuLine(CommunityPickState state, DateOnly day)
    {
        if (day != state.LineDay) { state.Line = ""; state.LineBoard = ""; state.PlaysNormal = false; }
        state.LineDay = day;
        state.LineAsked = true;
        GamesPlatform.CallServer("community pick", (client, cancel) => client.LoadCommunityPickAsync(day, cancel), (answer, _) =>
        {
            if (day != state.LineDay) return;
            // No pick today, or no answer: the button plays the normal daily, so the line is the normal daily's.
            if (answer == null) { state.PlaysNormal = true; return; }
            AskPickBoard(state, answer);
        });
    }

    static void AskPickBoard(CommunityPickState state, CommunityPickAnswer pick)
    {
        var day = state.LineDay;
        string board = pick.Level.Board;
        state.LineBoard = board;
        GamesPlatform.CallServer("community pick board", (client, cancel) => client.LoadScoresAsync(board, PageStart.Top, 1, cancel), (page, _) =>
        {
            if (page == null || day != state.LineDay) return;
            state.Line = DailyBoard.LineOf(page.Player?.Rank ?? 0, page.Total, page.Rows.Count > 0 ? page.Rows[0].Score : null);
        });
    }

    /// <summary>The main menu's daily button.</summary>
    public static void OpenDaily()
    {
        if (ManEventListen.Instance is not { } flow) return;
        if (!On) { flow.OpenDaily(); return; }
        if (Asking || flow.DailyMaking || CodeLevels.Checking) return;
        if (!GamesPlatform.UsesServer || !GamesPlatform.IsAuthenticated) { PlayNormal(OfflineText); return; }
        var state = State;
        state.Asking = true;
        state.AskedAt = Environment.TickCount64;
        var day = DailyPuzzle.DayOf(flow.DailyClock());
        GamesPlatform.CallServer("community pick", (client, cancel) => client.LoadCommunityPickAsync(day, cancel), (answer, status) =>
        {
            state.Asking = false;
            // A day the server has not begun yet (a device clock ahead of it) has no pick either.
            if (answer == null) { PlayNormal(status is HttpStatusCode.NotFound or HttpStatusCode.BadRequest ? NoPickText : OfflineText); return; }
            state.Last = answer;
            CommunityPlay.Start(answer.Level, CloseMenu, static () => MsgBus.SendNil(MessageId.OpenMain), static key =>
            {
                if (key == CodeLevels.CheckingText) return;
                Log.Info("community pick not playable here: " + key);
                PlayNormal(NoPickText);
            });
        });
    }

    static void CloseMenu() => WindowManager.Instance?.CloseMenuOnTop();

    static void PlayNormal(string why)
    {
        TipsLabel.Global?.ShowTip(why);
        ManEventListen.Instance?.OpenDaily();
    }
}
