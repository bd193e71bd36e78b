using System.Numerics;

namespace Pelorin;

/// <summary>
/// The puzzle's process-wide parameters: the current level and its row, the free and paid counts of the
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

    public static int _CurLv = 2;
    public static string _CurLvKey = "Pelorin._CurLv";
    public static string _BackKey = "Collar.BackKey";
    public static string _AddKey = "Collar.AddKey";
    public static int _FreeBackNum;
    public static int _FreeAddNum;
    public static int _BackCoin = 30;
    public static int _AddCoin = 100;

    /// <summary>Seconds since 1970 on the local clock until which adding a pit is free; not persisted.</summary>
    public static int _AddMaxTime;

    static int _suoNum;
    public static int bar_baoxiang_value;
    public static int bar_gem_value;
    public static int bar_tool_value;

    /// <summary>Restarts since the last win or the last add-a-pit press; above 2 the add button pulses.</summary>
    public static int _RefashNum;

    /// <summary>Unproductive touches, counted for the colour hint.</summary>
    public static int _SbNum;

    public static Vector2 _PosCenter;
    public static float _PitDis = 3.5f;
    public static float _PitDisZ = 14f;
    public static float _PitDisZOff = 6f;

    /// <summary>The games-services leaderboard the level score goes to; set from the product settings.</summary>
    public static string _LeaderboardId = "";

    /// <summary>Loads the skin choice; set by the skin settings at start-up and run by <see cref="Init"/>.</summary>
    public static Action? SkinInit;

    public static Vector3 _PosCenter3D => new(_PosCenter.X, 0f, _PosCenter.Y);

    public static int _SuoNum
    {
        get => _suoNum;
        set => _suoNum = value;
    }

    /// <summary>Undos available: free uses plus those the coin balance pays for.</summary>
    public static int _BackNum => _FreeBackNum + MsgBus.GetCoin() / _BackCoin;

    /// <summary>Add-a-pit uses available: free uses plus those the coin balance pays for.</summary>
    public static int _AddNum => _FreeAddNum + MsgBus.GetCoin() / _AddCoin;

    public static int _BarBaoXiangValue
    {
        get => bar_baoxiang_value;
        set { bar_baoxiang_value = value; DirectPrefs.SetInt(BarBaoXiangKey, value); }
    }

    public static int _BarGemValue
    {
        get => bar_gem_value;
        set { bar_gem_value = value; DirectPrefs.SetInt(BarGemKey, value); }
    }

    public static int _BarToolValue
    {
        get => bar_tool_value;
        set { bar_tool_value = value; DirectPrefs.SetInt(BarToolKey, value); }
    }

    /// <summary>Reads the stored counts and level; run once when the flow controller binds its handlers.</summary>
    public static void Init()
    {
        _FreeBackNum = PreferenceStore.GetInt(_BackKey, 5);
        _FreeAddNum = PreferenceStore.GetInt(_AddKey, 3);
        _CurLv = PreferenceStore.GetInt(_CurLvKey, 1);
        SkinInit?.Invoke();
        InitSuo();
        InitBar();
    }

    public static void InitSuo() => _suoNum = PreferenceStore.GetInt(SuoKey, 0);

    public static void InitBar()
    {
        _BarBaoXiangValue = DirectPrefs.GetInt(BarBaoXiangKey, 0);
        _BarGemValue = DirectPrefs.GetInt(BarGemKey, 0);
        _BarToolValue = DirectPrefs.GetInt(BarToolKey, 0);
    }

    public static void AddSuo(int v)
    {
        _suoNum += v;
        PreferenceStore.SetInt(SuoKey, _suoNum);
    }

    public static void SubSuo()
    {
        _suoNum -= 1;
        PreferenceStore.SetInt(SuoKey, _suoNum);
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
        _CurLv += 1;
        PreferenceStore.SetInt(_CurLvKey, _CurLv);
        _RefashNum = 0;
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

    public static void AddBack(int n)
    {
        _FreeBackNum += n;
        PreferenceStore.SetInt(_BackKey, _FreeBackNum);
    }

    /// <summary>One more free add, in memory only: the store catches up at the next paid use.</summary>
    public static void AddAddNum() => _FreeAddNum += 1;

    /// <summary>Puts every field back to its value at process start (the host's reset between boots).</summary>
    public static void ResetStatics()
    {
        _CurLv = 2;
        _FreeBackNum = _FreeAddNum = 0;
        _BackCoin = 30;
        _AddCoin = 100;
        _AddMaxTime = 0;
        _suoNum = 0;
        bar_baoxiang_value = bar_gem_value = bar_tool_value = 0;
        _RefashNum = _SbNum = 0;
        _PosCenter = Vector2.Zero;
        _PitDis = 3.5f;
        _PitDisZ = 14f;
        _PitDisZOff = 6f;
    }

    /// <summary>Whether adding a pit is free right now (the timed free period has not ended).</summary>
    public static bool IsAddFree() => _AddMaxTime > (int)TimeUtils.NowSeconds();
}
