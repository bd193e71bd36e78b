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

    static bool _asking;
    static long _askedAt;

    /// <summary>True from the daily button's press until the server answered which level is today's pick.</summary>
    public static bool Asking => _asking && Environment.TickCount64 - _askedAt < AskMilliseconds;

    /// <summary>The last pick the server answered (this run).</summary>
    public static CommunityPickAnswer? Last { get; private set; }

    // The menu's line while the setting is on: asked once a day and again at each menu opening.
    static DateOnly _lineDay;
    static bool _lineAsked, _playsNormal;
    static string _line = "", _lineBoard = "";

    /// <summary>
    /// The line under the menu's daily button, which follows what the button will play: with the setting on and the
    /// server in reach, the player's rank on the pick's board (or its best result, or the setting's own name while
    /// the board is empty or still loading); the normal daily's <paramref name="dailyLine"/> whenever the button plays
    /// the normal daily (setting off, offline, not signed in, no pick today or no answer).
    /// </summary>
    public static string MenuLine(ManEventListen flow, string dailyLine)
    {
        if (!On || !GamesPlatform.UsesServer || !GamesPlatform.IsAuthenticated) return dailyLine;
        var day = DailyPuzzle.DayOf(flow.DailyClock());
        if (day != _lineDay || !_lineAsked) AskMenuLine(day);
        if (_playsNormal) return dailyLine;
        return _line.Length > 0 ? _line : UILocalization.Lookup(SettingText);
    }

    /// <summary>
    /// The menu's board button under the daily button: the board its line speaks of. The pick's board once the
    /// server named the pick; the normal daily's board whenever the line is the normal daily's; nothing while the
    /// server has not answered which board the line is about.
    /// </summary>
    public static void OpenMenuBoard()
    {
        if (ManEventListen.Instance is not { } flow) return;
        if (!On || !GamesPlatform.UsesServer || !GamesPlatform.IsAuthenticated || _playsNormal) { flow.OpenDailyBoard(); return; }
        if (_lineBoard.Length > 0 && _lineDay == DailyPuzzle.DayOf(flow.DailyClock())) flow.OpenDailyBoard(_lineBoard);
    }

    /// <summary>The menu opened (or the setting changed): the pick and its board are read again, a win on it shows.</summary>
    public static void ReloadMenuLine()
    {
        _lineAsked = false;
        _line = "";
        _lineBoard = "";
        _playsNormal = false;
    }

    static void AskMenuLine(DateOnly day)
    {
        if (day != _lineDay) { _line = ""; _lineBoard = ""; _playsNormal = false; }
        _lineDay = day;
        _lineAsked = true;
        GamesPlatform.CallServer("community pick", (client, cancel) => client.LoadCommunityPickAsync(day, cancel), (answer, _) =>
        {
            if (day != _lineDay) return;
            // No pick today, or no answer: the button plays the normal daily, so the line is the normal daily's.
            if (answer == null) { _playsNormal = true; return; }
            AskPickBoard(answer);
        });
    }

    static void AskPickBoard(CommunityPickAnswer pick)
    {
        var day = _lineDay;
        string board = pick.Level.Board;
        _lineBoard = board;
        GamesPlatform.CallServer("community pick board", (client, cancel) => client.LoadScoresAsync(board, PageStart.Top, 1, cancel), (page, _) =>
        {
            if (page == null || day != _lineDay) return;
            _line = DailyBoard.LineOf(page.Player?.Rank ?? 0, page.Total, page.Rows.Count > 0 ? page.Rows[0].Score : null);
        });
    }

    /// <summary>The main menu's daily button.</summary>
    public static void OpenDaily()
    {
        if (ManEventListen.Instance is not { } flow) return;
        if (!On) { flow.OpenDaily(); return; }
        if (Asking || flow.DailyMaking || CodeLevels.Checking) return;
        if (!GamesPlatform.UsesServer || !GamesPlatform.IsAuthenticated) { PlayNormal(OfflineText); return; }
        _asking = true;
        _askedAt = Environment.TickCount64;
        var day = DailyPuzzle.DayOf(flow.DailyClock());
        GamesPlatform.CallServer("community pick", (client, cancel) => client.LoadCommunityPickAsync(day, cancel), (answer, status) =>
        {
            _asking = false;
            // A day the server has not begun yet (a device clock ahead of it) has no pick either.
            if (answer == null) { PlayNormal(status is HttpStatusCode.NotFound or HttpStatusCode.BadRequest ? NoPickText : OfflineText); return; }
            Last = answer;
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
