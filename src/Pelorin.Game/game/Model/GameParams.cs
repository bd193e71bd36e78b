using Pelorin.Engine;
using System.Numerics;
using RZCommon;

namespace Pelorin;

/// <summary>
/// The puzzle's parameters of this session: the current level and its row, the free and paid counts of the
/// undo and add-a-pit tools, chest keys, the three reward bars, hint counters and the layout constants
/// the scene recomputes per level. Tool use and level wins are reported to the other controllers by message.
/// </summary>
public static class GameParams
{
    /// <summary>Last level with its own row; later levels repeat rows 2000–2999.</summary>
    public const int LastDesignedLevel = 3000;
    const int RepeatBase = 2000;
    const int RepeatSpan = 1000;

    public const string SuoKey = "QMT.Suo.Key";
    public const string BarBaoXiangKey = "QMT.BarBx.Key";
    public const string BarGemKey = "QMT.BarGem.Key";
    public const string BarToolKey = "QMT.BarTool.Key";

    public const string _CurLvKey = "Pelorin._CurLv";
    public const string _BackKey = "Collar.BackKey";
    public const string _AddKey = "Collar.AddKey";
    public const int _BackCoin = 30;
    public const int _AddCoin = 100;

    static PuzzleParams P => GameSession.Current.Params;

    public static int _CurLv { get => P.CurLv; set => P.CurLv = value; }
    public static int _FreeBackNum { get => P.FreeBackNum; set => P.FreeBackNum = value; }
    public static int _FreeAddNum { get => P.FreeAddNum; set => P.FreeAddNum = value; }

    /// <summary>Key of the end of the free add-a-pit period.</summary>
    public const string AddMaxTimeKey = "Collar.AddMaxTime";

    /// <summary>Seconds since 1970 on the local clock until which adding a pit is free (stored under <see cref="AddMaxTimeKey"/>).</summary>
    public static int _AddMaxTime { get => P.AddMaxTime; set => P.AddMaxTime = value; }

    /// <summary>Restarts since the last win or the last add-a-pit press; above 2 the add button pulses.</summary>
    public static int _RefashNum { get => P.RefashNum; set => P.RefashNum = value; }

    /// <summary>Unproductive touches, counted for the colour hint.</summary>
    public static int _SbNum { get => P.SbNum; set => P.SbNum = value; }

    public static int bar_baoxiang_value { get => P.BarBaoXiang; set => P.BarBaoXiang = value; }
    public static int bar_gem_value { get => P.BarGem; set => P.BarGem = value; }
    public static int bar_tool_value { get => P.BarTool; set => P.BarTool = value; }

    public static Vector2 _PosCenter { get => P.PosCenter; set => P.PosCenter = value; }
    public static float _PitDis { get => P.PitDis; set => P.PitDis = value; }
    public static float _PitDisZ { get => P.PitDisZ; set => P.PitDisZ = value; }
    public static float _PitDisZOff { get => P.PitDisZOff; set => P.PitDisZOff = value; }

    /// <summary>The product setting that names the level leaderboard.</summary>
    public const string LeaderboardSetting = LeaderboardController.LevelBoardSetting;

    /// <summary>The games-services leaderboard the level score goes to (the product setting; the menu reads it too).</summary>
    public static string _LeaderboardId => LeaderboardController.LevelBoardId(ProductSettings.Current);

    public static Vector3 _PosCenter3D => new(_PosCenter.X, 0f, _PosCenter.Y);

    public static int _SuoNum
    {
        get => P.SuoNum;
        set => P.SuoNum = value;
    }

    /// <summary>Undos available: free uses plus those the coin balance pays for.</summary>
    public static int _BackNum => _FreeBackNum + MsgBus.GetCoin() / _BackCoin;

    /// <summary>Add-a-pit uses available: free uses plus those the coin balance pays for.</summary>
    public static int _AddNum => _FreeAddNum + MsgBus.GetCoin() / _AddCoin;

    public static int _BarBaoXiangValue
    {
        get => P.BarBaoXiang;
        set { P.BarBaoXiang = value; DirectPrefs.SetInt(BarBaoXiangKey, value); }
    }

    public static int _BarGemValue
    {
        get => P.BarGem;
        set { P.BarGem = value; DirectPrefs.SetInt(BarGemKey, value); }
    }

    public static int _BarToolValue
    {
        get => P.BarTool;
        set { P.BarTool = value; DirectPrefs.SetInt(BarToolKey, value); }
    }

    /// <summary>Reads the stored counts and level; run once when the flow controller binds its handlers.</summary>
    public static void Init()
    {
        _FreeBackNum = PreferenceStore.GetInt(_BackKey, 5);
        _FreeAddNum = PreferenceStore.GetInt(_AddKey, 3);
        _AddMaxTime = PreferenceStore.GetInt(AddMaxTimeKey, 0);
        _CurLv = PreferenceStore.GetInt(_CurLvKey, 1);
        LevelStars.FoldOldKeys();
        FasionConfig.Init();
        AccessibilityOptions.Apply();
        InitSuo();
        InitBar();
    }

    public static void InitSuo() => P.SuoNum = PreferenceStore.GetInt(SuoKey, 0);

    public static void InitBar()
    {
        _BarBaoXiangValue = DirectPrefs.GetInt(BarBaoXiangKey, 0);
        _BarGemValue = DirectPrefs.GetInt(BarGemKey, 0);
        _BarToolValue = DirectPrefs.GetInt(BarToolKey, 0);
    }

    /// <summary>Adds <paramref name="v"/> chest keys, stored at once.</summary>
    public static void AddSuo(int v)
    {
        P.SuoNum = (int)Math.Min(int.MaxValue, (long)P.SuoNum + Math.Max(0, v));
        StoreGrant(SuoKey, P.SuoNum, default);
    }

    /// <summary>
    /// Trades a full chest bar for <paramref name="keys"/> keys: the emptied bar and the keys reach the disk in one
    /// write, and the chest window that opens next does not add its keys again (<see cref="TakeChestKeysPaid"/>).
    /// </summary>
    public static void TradeChestBar(int barMax, int keys)
    {
        P.BarBaoXiang -= barMax;
        P.SuoNum = (int)Math.Min(int.MaxValue, (long)P.SuoNum + Math.Max(0, keys));
        P.ChestKeysPaid = true;
        Span<KeyValuePair<string, int>> batch = [new(BarBaoXiangKey, P.BarBaoXiang), new(SuoKey, P.SuoNum)];
        PreferenceStore.SetIntsNow(batch);
    }

    /// <summary>True once after <see cref="TradeChestBar"/>: the opening chest's keys were paid with its bar.</summary>
    public static bool TakeChestKeysPaid()
    {
        bool paid = P.ChestKeysPaid;
        P.ChestKeysPaid = false;
        return paid;
    }

    /// <summary>
    /// Pays <paramref name="coins"/> held off the counters (see <see cref="HeldCoins"/>) in one write with
    /// <paramref name="taken"/>; without a coin controller <paramref name="taken"/> is stored alone and the coins are
    /// paid when they land. Answers whether the coins were held.
    /// </summary>
    public static bool PayHeldWith(int coins, ReadOnlySpan<KeyValuePair<string, int>> taken)
    {
        bool held = HeldCoins.Pay(coins, taken);
        if (!held) PreferenceStore.SetIntsNow(taken);
        return held;
    }

    public static void SubSuo()
    {
        P.SuoNum -= 1;
        PreferenceStore.SetInt(SuoKey, P.SuoNum);
    }

    /// <summary>The level-table id a level plays: its own up to 3000, then rows 2000–2999 over again.</summary>
    public static int LevelRowId(int level) =>
        level <= LastDesignedLevel ? level : RepeatBase + level % RepeatSpan;

    /// <summary>The level row to play for the current level, or none when the table lacks it.</summary>
    public static Levels? GetCurLvCfg() => LevelsManager.GetSingleData(LevelRowId(_CurLv));

    /// <summary>Level won: report it to the leaderboard, then move on to the next level.</summary>
    public static void UpdateLv()
    {
        MsgBus.SendStringLong(MessageId.ReportScore, _LeaderboardId, _CurLv);
        _CurLv = NextLevel(_CurLv);
        PreferenceStore.SetInt(_CurLvKey, _CurLv);
        _RefashNum = 0;
    }

    /// <summary>The level after <paramref name="level"/>; the last level stays the last (the count never wraps).</summary>
    public static int NextLevel(int level) => level >= PrefRanges.MaxLevel ? PrefRanges.MaxLevel : Math.Max(level, 0) + 1;

    /// <summary>
    /// Stores the win of the current level the moment it is decided: the next level and the two bars the
    /// level-complete window will advance (the chest bar, and the tool bar when <paramref name="toolGrows"/>, else
    /// the gem bar) go to disk in one batch. A kill before the window then neither replays the level nor counts it
    /// twice on the bars; the window's own updates later write the same values.
    /// </summary>
    public static void StoreWin(bool toolGrows)
    {
        Span<KeyValuePair<string, int>> batch =
        [
            new(_CurLvKey, NextLevel(_CurLv)),
            new(BarBaoXiangKey, bar_baoxiang_value + 1),
            toolGrows ? new(BarToolKey, bar_tool_value + 1) : new(BarGemKey, bar_gem_value + 1),
        ];
        PreferenceStore.SetIntsNow(batch);
    }

    /// <summary>Pays one undo (a free use, else its coin price) and reports the tool use.</summary>
    public static void UseBack()
    {
        if (_FreeBackNum <= 0)
            MsgBus.UseCoin(_BackCoin);
        else
        {
            _FreeBackNum -= 1;
            PreferenceStore.SetInt(_BackKey, _FreeBackNum);
        }
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.LJ_BackTools, 1, true);
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_Tools, 1, true);
        MsgBus.UmengLog("USE", "回退");
    }

    /// <summary>Pays one add-a-pit unless <paramref name="free"/> (a free use, else its coin price) and
    /// reports the tool use in every case.</summary>
    public static void UseAdd(bool free)
    {
        if (!free)
        {
            if (_FreeAddNum <= 0)
                MsgBus.UseCoin(_AddCoin);
            else
            {
                _FreeAddNum -= 1;
                PreferenceStore.SetInt(_AddKey, _FreeAddNum);
            }
        }
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.UseAddBlock, 1, true);
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_Tools, 1, true);
        MsgBus.UmengLog("USE", "加Collar");
    }

    public static void AddBack(int n) => GrantBack(n);

    /// <summary>One more free add-a-pit, stored at once.</summary>
    public static void AddAddNum() => GrantAdd(1);

    /// <summary>
    /// Adds <paramref name="n"/> free undos and stores the count at once with <paramref name="taken"/> (what records
    /// the grant as paid: the wheel's day, a sign-in day), in one write, so a kill leaves both or neither.
    /// </summary>
    public static void GrantBack(int n, ReadOnlySpan<KeyValuePair<string, int>> taken = default)
    {
        _FreeBackNum = (int)Math.Min(int.MaxValue, (long)_FreeBackNum + Math.Max(0, n));
        StoreGrant(_BackKey, _FreeBackNum, taken);
    }

    /// <summary>Adds <paramref name="n"/> free add-a-pit uses; stored like <see cref="GrantBack"/>.</summary>
    public static void GrantAdd(int n, ReadOnlySpan<KeyValuePair<string, int>> taken = default)
    {
        _FreeAddNum = (int)Math.Min(int.MaxValue, (long)_FreeAddNum + Math.Max(0, n));
        StoreGrant(_AddKey, _FreeAddNum, taken);
    }

    /// <summary>
    /// Starts (or lengthens) the free add-a-pit period to <paramref name="seconds"/> from now and stores its end at
    /// once with <paramref name="taken"/> (what paid for it: the emptied tool bar, the sign-in day), in one write;
    /// a later launch resumes the period.
    /// </summary>
    public static void GrantFreeAddPeriod(int seconds, ReadOnlySpan<KeyValuePair<string, int>> taken = default)
    {
        long end = Math.Max((long)_AddMaxTime, (long)TimeUtils.NowSeconds()) + Math.Max(0, seconds);
        _AddMaxTime = (int)Math.Min(int.MaxValue, end);
        StoreGrant(AddMaxTimeKey, _AddMaxTime, taken);
    }

    static void StoreGrant(string key, int value, ReadOnlySpan<KeyValuePair<string, int>> taken)
    {
        var batch = P.GrantBatch;
        if (batch.Length < taken.Length + 1) P.GrantBatch = batch = new KeyValuePair<string, int>[taken.Length + 1];
        batch[0] = new(key, value);
        taken.CopyTo(batch.AsSpan(1));
        PreferenceStore.SetIntsNow(batch.AsSpan(0, taken.Length + 1));
    }

    /// <summary>Whether adding a pit is free right now (the timed free period has not ended).</summary>
    public static bool IsAddFree() => _AddMaxTime > (int)TimeUtils.NowSeconds();
}

/// <summary>The values behind <see cref="GameParams"/> for one session.</summary>
public sealed class PuzzleParams
{
    public int CurLv = 2;
    public int FreeBackNum, FreeAddNum, AddMaxTime, SuoNum;
    public int BarBaoXiang, BarGem, BarTool;
    public int RefashNum, SbNum;
    public Vector2 PosCenter;
    public float PitDis = 3.5f, PitDisZ = 14f, PitDisZOff = 6f;
    internal KeyValuePair<string, int>[] GrantBatch = new KeyValuePair<string, int>[4];
    internal bool ChestKeysPaid;
}
