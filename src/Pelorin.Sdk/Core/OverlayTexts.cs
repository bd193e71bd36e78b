using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.Sdk.Core;

/// <summary>
/// Every word the SDK screens show, by key, with its English. A text comes from the game's source when it has one,
/// else the English stands in (logged once per key), so a screen never shows a bare key or nothing.
/// </summary>
public sealed class OverlayTexts(IOverlayTextSource? source)
{
    public const string Welcome = "欢迎回来!", WelcomeSub = "你的地台在等你";
    public const string Wheel = "转动幸运转盘!", WheelSub = "每天都有免费金币";
    public const string Chest = "打开宝箱!", ChestSub = "收集钥匙,赢取大奖";
    public const string Skin = "给你的人群换装!", SkinSub = "解锁缤纷新皮肤";
    public const string Continue = "继续游戏", PlayNow = "立即开玩", Play = "开玩", Brand = "Pelorin · 免费畅玩";
    public const string RewardIn = "{0}秒后获得奖励", RewardEarned = "已获得奖励!", Skip = "跳过", Ad = "广告";
    public const string Board = "排行榜", BoardPlayers = "{0}名玩家", BoardLocal = "仅限本机";
    public const string BoardOffline = "暂时无法连接排行榜", BoardEmpty = "还没有成绩";

    /// <summary>The English of every key, plural forms included (the game's English file holds the same).</summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [Welcome] = "Welcome back!", [WelcomeSub] = "Your pits are waiting",
        [Wheel] = "Spin the Lucky Wheel!", [WheelSub] = "Free coins every single day",
        [Chest] = "Open the Treasure Chest!", [ChestSub] = "Collect keys, win big rewards",
        [Skin] = "Dress up your crowd!", [SkinSub] = "Unlock bright new skins",
        [Continue] = "Continue", [PlayNow] = "Play now", [Play] = "Play", [Brand] = "Pelorin · Free to play",
        [RewardIn] = "Reward in {0} s", [RewardEarned] = "Reward earned!", [Skip] = "Skip", [Ad] = "Ad",
        [Board] = "Leaderboard", [BoardPlayers] = "{0} players", [BoardPlayers + "#one"] = "{0} player",
        [BoardLocal] = "This computer only", [BoardOffline] = "Can't reach the leaderboard right now",
        [BoardEmpty] = "No scores yet",
    };

    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public bool RightToLeft => source?.RightToLeft ?? false;

    /// <summary>The text of <paramref name="key"/>: a stored string, so drawing it every frame builds nothing.</summary>
    public string Get(string key)
    {
        var text = source?.Text(key);
        if (!string.IsNullOrEmpty(text)) return text;
        if (source != null && _reported.Add(key)) Log.Error("SDK screen text missing in the player's language: " + key);
        return English.TryGetValue(key, out var english) ? english : key;
    }

    /// <summary>The text of a count key filled with <paramref name="count"/>, in the form the count takes.</summary>
    public string Count(string key, long count)
    {
        var form = source?.CountKey(key, count) ?? (count == 1 && English.ContainsKey(key + "#one") ? key + "#one" : key);
        return Fill(Get(form), count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The text of <paramref name="key"/> with {0} filled; a pattern that does not fit shows unfilled.</summary>
    public string Format(string key, string value) => Fill(Get(key), value);

    static string Fill(string pattern, string value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException)
        {
            Log.Error("SDK screen text '" + pattern + "' takes no value");
            return pattern;
        }
    }
}
