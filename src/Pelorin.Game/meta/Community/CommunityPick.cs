using System.Net;
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;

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

    public static void Set(bool on) => PreferenceStore.SetInt(SettingKey, on ? 1 : 0);

    /// <summary>An ask older than this is taken as lost (its game ended before the answer), so a press is heard again.</summary>
    const long AskMilliseconds = 20_000;

    static bool _asking;
    static long _askedAt;

    /// <summary>True from the daily button's press until the server answered which level is today's pick.</summary>
    public static bool Asking => _asking && Environment.TickCount64 - _askedAt < AskMilliseconds;

    /// <summary>The last pick the server answered (this run).</summary>
    public static CommunityPickAnswer? Last { get; private set; }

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
        GamesPlatform.CallServer("community pick", (client, cancel) => client.LoadCommunityPickAsync(day, cancel), static (answer, status) =>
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
