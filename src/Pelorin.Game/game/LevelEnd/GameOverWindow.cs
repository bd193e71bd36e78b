using Pelorin.UI;
using Vashtel;

namespace Pelorin;

/// <summary>
/// The level-complete window. Every win advances three stored bars: the chest bar always, the gem bar during a
/// free-tool period and the tool bar outside one. The bars show their old values, fill to the new ones, and then
/// the first reward that is due pays out (chest, else gem coins, else the free-tool offer). A rewarded video pays
/// 100 coins; closing runs <see cref="_Cb"/>, which starts the next level.
/// </summary>
public sealed class GameOverWindow : WindowBase
{
    public const int ChestMax = 10;
    public const int GemMax = 5;
    public const int ToolMax = 15;
    public const int GemCoins = 20;
    public const string GemCoinsText = "x20";
    public const int FreeToolMinutes = 15;
    public const string ToolPrizeText = "{0}分钟";
    public const int FreeToolSeconds = FreeToolMinutes * 60;
    public const string OpenSound = "water-胜利2";

    /// <summary>The old values stay on screen this long before the bars fill.</summary>
    public const float FillDelay = 2.75f;
    public const float FillDuration = 0.5f;

    /// <summary>From the start of the fill to the pay-out.</summary>
    public const float PayOutDelay = 0.55f;

    public const float FlyScale = 1.6f;
    public const int FlyCount = 8;
    public const int FlySpread = 150;

    readonly Action _fillBars;
    readonly Action _showReward;
    readonly Action<bool> _onVideo;
    readonly KeyValuePair<string, int>[] _barWrite = new KeyValuePair<string, int>[1];
    readonly Action _onVideoCoins;
    readonly Action<bool> _onGemShown;
    // Coins paid when taken and shown when they land (see HeldCoins).
    bool _gemHeld, _videoHeld;
    readonly Action<bool> _onToolReward;
    TweenHandle _pending;
    bool _closeCallbackDue;

    public GameOverWindow()
    {
        _fillBars = FillBars;
        _showReward = ShowReward;
        _onVideo = OnVideo;
        _onVideoCoins = OnVideoCoins;
        _onGemShown = OnGemShown;
        _onToolReward = OnToolReward;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "GameOverWnd";

    public GProgressBar? bar_bx { get; private set; }
    public GProgressBar? bar_gem { get; private set; }
    public GProgressBar? bar_tool { get; private set; }
    public GButton? _LookAdsBtn { get; private set; }
    public GButton? _NextBtn { get; private set; }

    /// <summary>Page 1 when the tool bar grew this time, 0 when the gem bar grew.</summary>
    public Controller? _Model { get; private set; }

    /// <summary>Runs when the window has closed (the flow controller starts the next level here).</summary>
    public Action? _Cb { get; set; }

    /// <summary>The tool reward window of the last tool pay-out, while one was offered.</summary>
    public OverRewardWnd? ToolRewardWnd { get; private set; }

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        bar_bx = root.GetChild("bar_bx") as GProgressBar;
        bar_gem = root.GetChild("bar_gem") as GProgressBar;
        bar_tool = root.GetChild("bar_tool") as GProgressBar;
        _LookAdsBtn = root.GetChild("_LookAdsBtn") as GButton;
        _NextBtn = root.GetChild("_NextBtn") as GButton;
        if (_LookAdsBtn != null)
        {
            _LookAdsBtn.Title = "+" + CoinRewards.Video.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _LookAdsBtn.OnClick.Add(OnLookAds);
        }
        if (_NextBtn != null)
        {
            _NextBtn.SetLocalizedText("下一关>>");
            _NextBtn.OnClick.Add(OnNext);
        }
        (root.GetChild("_TileCom") as GTextField)?.SetLocalizedText("通关成功![大]");
        // What a full tool bar gives, as a length of time: a clock face ("15:00") would read as a countdown that stands still.
        (root.GetChild("toolPrize") as GTextField)?.SetLocalizedFormat(ToolPrizeText, FreeToolMinutes);
        ShowStars(root);
        MsgBus.PlayClipSound(OpenSound);
        _Model = root.GetController("_Model");
        _closeCallbackDue = true;

        BlockInput();
        ShowBar(bar_bx, ChestMax, GameParams._BarBaoXiangValue);
        ShowBar(bar_gem, GemMax, GameParams._BarGemValue);
        ShowBar(bar_tool, ToolMax, GameParams._BarToolValue);

        GameParams._BarBaoXiangValue += 1;
        // The same choice the win stored on disk when it was decided.
        bool toolGrows = ManEventListen.Instance?.TakeWinToolGrows() ?? !GameParams.IsAddFree();
        if (_Model != null) _Model.SelectedIndex = toolGrows ? 1 : 0;
        if (toolGrows) GameParams._BarToolValue += 1;
        else GameParams._BarGemValue += 1;

        _pending.Kill();
        _pending = GTween.DelayedCall(FillDelay).OnComplete(_fillBars).Handle;
    }

    public const string MovesText = "步数：{0}  最少：{1}";

    /// <summary>Stars earned by this win (0 when stars are off or the level has no par), and the best stored.</summary>
    public int Stars { get; private set; }
    public int BestStars { get; private set; }

    /// <summary>Moves against par and up to three stars; unearned stars are greyed. Without a par the stars stay decoration.</summary>
    void ShowStars(GComponent root)
    {
        var flow = ManEventListen.Instance;
        var label = root.GetChild("_MovesLab") as GTextField;
        int par = flow?.LevelPar ?? 0;
        bool on = flow?.Hints?.Settings.Stars ?? HelpSettings.Default.Stars;
        int moves = flow?.MovesThisLevel ?? 0;
        Stars = on ? LevelStars.For(moves, par) : 0;
        BestStars = Stars > 0 ? LevelStars.Record(GameParams._CurLv, Stars) : 0;
        if (label != null)
        {
            label.Visible = Stars > 0;
            if (Stars > 0) label.SetLocalizedFormat(MovesText, moves, par);
        }
        for (int i = 0; i < LevelStars.MaxStars; i++)
        {
            if (root.GetChild(StarNames[i]) is { } star) star.Grayed = Stars > 0 && i >= Stars;
        }
    }

    static readonly string[] StarNames = ["star1", "star2", "star3"];

    static void ShowBar(GProgressBar? bar, int max, int value)
    {
        if (bar == null) return;
        bar.Max = max;
        bar.Value = Math.Min(value, max);
    }

    static void FillBar(GProgressBar? bar, int max, int value)
    {
        if (bar == null || bar.IsDisposed) return;
        bar.TweenValue(Math.Min(value, max), FillDuration);
    }

    void FillBars()
    {
        if (!IsOpen()) return;
        FillBar(bar_bx, ChestMax, GameParams._BarBaoXiangValue);
        FillBar(bar_gem, GemMax, GameParams._BarGemValue);
        FillBar(bar_tool, ToolMax, GameParams._BarToolValue);
        _pending = GTween.DelayedCall(PayOutDelay).OnComplete(_showReward).Handle;
    }

    /// <summary>Pays the first reward that is due, and only that one; a bar still full pays after the next win.</summary>
    public void ShowReward()
    {
        _pending = default;
        UnblockInput();
        if (GameParams._BarBaoXiangValue > ChestMax - 1)
        {
            GameParams.TradeChestBar(ChestMax, Reward3x3Window.KeysPerOpening);
            MsgBus.SendNil(MessageId.OpenReward3x3Wnd);
        }
        else if (GameParams._BarGemValue > GemMax - 1)
        {
            // The emptied bar and the coins reach the disk in one write: never both the coins and a full bar, nor neither.
            GameParams.bar_gem_value -= GemMax;
            _barWrite[0] = new(GameParams.BarGemKey, GameParams.bar_gem_value);
            _gemHeld = GameParams.PayHeldWith(GemCoins, _barWrite);
            MsgBus.SendCallBackBoolStr(MessageId.OpenShowCoin, _onGemShown, GemCoinsText);
        }
        else if (GameParams._BarToolValue >= ToolMax)
        {
            ToolRewardWnd = new OverRewardWnd { _Cb = _onToolReward };
            ToolRewardWnd.Open();
        }
    }

    void OnGemShown(bool shown) => HeldCoins.Land(GemCoins, _gemHeld);

    void OnToolReward(bool claimed)
    {
        ToolRewardWnd = null;
        if (!claimed) return;
        // The emptied bar and the period it paid for reach the disk in one write.
        int bar = GameParams.bar_tool_value - ToolMax;
        GameParams.bar_tool_value = bar;
        _barWrite[0] = new(GameParams.BarToolKey, bar);
        GameParams.GrantFreeAddPeriod(FreeToolSeconds, _barWrite);
    }

    void OnLookAds() => MsgBus.ShowVideo(_onVideo);

    void OnVideo(bool watched)
    {
        if (!watched || !IsOpen()) return;
        BlockInput();
        _videoHeld = HeldCoins.Pay(CoinRewards.Video);
        MsgBus.PlayLoopBeizer(ScreenMetrics.UiCenter, CoinIconPos, _onVideoCoins, CoinIcon, FlyScale, null, FlyCount, FlySpread);
    }

    void OnVideoCoins()
    {
        HeldCoins.Land(CoinRewards.Video, _videoHeld);
        Close();
    }

    void OnNext()
    {
        BlockInput();
        Close();
    }

    public override bool OnClose()
    {
        _pending.Kill();
        _pending = default;
        bool result = base.OnClose();
        // Once per opening: a second close request (a late video reward) must not start two levels.
        if (_closeCallbackDue)
        {
            _closeCallbackDue = false;
            _Cb?.Invoke();
        }
        return result;
    }
}
