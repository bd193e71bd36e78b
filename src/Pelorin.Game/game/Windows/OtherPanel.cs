using System.Globalization;
using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The game window's HUD: level title and rank, the pause, undo, restart and add-a-pit buttons with their counts,
/// the free-add countdown, and the hints that point at adding a pit or restarting.
/// </summary>
public sealed class OtherPanel
{
    public const string RestartSound = "water-刷新";
    public const string AddSound = "套环_+1钉子";
    public const string TitleText = "Lv.{0}";
    public const string RankText = "iQ全球排名：{0}";
    public const string AddHintText = "尝试增加一个地台!";
    public const string RestartHintText = "无路可走,请重玩游戏!";

    /// <summary>Milliseconds without a background tap before the add button asks for attention.</summary>
    public const int IdleAttentionMs = 15000;

    /// <summary>Restarts in one level beyond which the add button asks for attention.</summary>
    public const int RestartsBeforeAttention = 2;

    /// <summary>Rank lines show from this level on, and only with a companion server.</summary>
    public const int RankFromLevel = 5;

    /// <summary>The add button's global point (1, 1) in UI root units, where other windows fly rewards.</summary>
    public static Vector2 _AddBtnXy { get => GameSession.Current.AddButtonAt; set => GameSession.Current.AddButtonAt = value; }

    /// <summary>The add button, for other windows.</summary>
    public static GButton? _GAddBtn { get => GameSession.Current.AddButton; set => GameSession.Current.AddButton = value; }

    readonly ManGameWnd _wnd;
    public readonly GTextField? title;
    public readonly GTextField? _Rank;
    public readonly GButton? _PauseBtn;
    public readonly GButton? _BackBtn;
    public readonly Controller? _BackModel;
    public readonly GButton? _RestartBtn;
    public readonly Controller? _RestartModel;
    public readonly GButton? _AddBtn;

    /// <summary>The hint button (the solver's next move); hidden when hints are switched off.</summary>
    public readonly GButton? _HintBtn;
    public readonly Controller? _AddModel;
    public readonly GButton? _timeBtn;
    public readonly GObject? _TimeLab;
    public readonly Controller? _Arrow;
    public readonly Controller? _AddShowTips;
    public readonly GObject? _AddBtnBgImg;
    public readonly Transition? _TipEff;
    public readonly CountdownText _TimeUI = new();
    public int _StopTouchTime;

    readonly Action<string> _setTimeLab;
    readonly Action<bool> _afterRestartAd;

    public OtherPanel(ManGameWnd wnd)
    {
        _wnd = wnd;
        var root = wnd.Root!;
        title = root.GetChild("title") as GTextField;
        _Rank = root.GetChild("_Rank") as GTextField;
        _PauseBtn = root.GetChild("_PauseBtn") as GButton;
        _BackBtn = root.GetChild("_BackBtn") as GButton;
        _BackModel = _BackBtn?.GetController("_Model");
        _RestartBtn = root.GetChild("_RestartBtn") as GButton;
        _RestartModel = _RestartBtn?.GetController("_TipCtrl");
        _AddBtn = root.GetChild("_AddBtn") as GButton;
        _AddModel = _AddBtn?.GetController("_Model");
        _timeBtn = _AddBtn?.GetChild("_timeBtn") as GButton;
        _TimeLab = _timeBtn?.GetChild("title");
        _Arrow = _AddBtn?.GetController("_Arrow");
        _AddShowTips = _AddBtn?.GetController("showtips");
        _AddBtnBgImg = _AddBtn?.GetChild("bgimg");
        _TipEff = _AddBtn?.GetTransition("TipEff");
        _HintBtn = root.GetChild("_HintBtn") as GButton;
        _setTimeLab = text => { if (_TimeLab != null) _TimeLab.Text = text; };
        _afterRestartAd = _ => AfterRestartAd();

        _PauseBtn?.OnClick.Add(OnPauseClick);
        _BackBtn?.OnClick.Add(OnBackClick);
        _RestartBtn?.OnClick.Add(OnRestartPressed);
        _AddBtn?.OnClick.Add(OnAddClick);
        _HintBtn?.OnClick.Add(OnHintClick);
        if (_HintBtn != null) _HintBtn.Visible = HintsOn;
        _GAddBtn = _AddBtn;
        if (_AddBtn != null) _AddBtnXy = _AddBtn.LocalToRoot(Vector2.One);
        RefashToolNum();
        AttachPrompts();
    }

    /// <summary>The keys and pad buttons of the game window (its Keys part) that press each tool.</summary>
    public static readonly ButtonPrompt PausePrompt = new(PromptGlyphs.KeyEsc, PromptGlyphs.PadStart);
    public static readonly ButtonPrompt UndoPrompt = new(PromptGlyphs.KeyBackspace, PromptGlyphs.PadLeftShoulder);
    public static readonly ButtonPrompt AddPrompt = new(PromptGlyphs.KeyA, PromptGlyphs.PadRightShoulder);
    public static readonly ButtonPrompt HintPrompt = new(PromptGlyphs.KeyH, PromptGlyphs.PadY);
    public static readonly ButtonPrompt RestartPrompt = new(PromptGlyphs.KeyR, null);

    void AttachPrompts()
    {
        if (PromptLayer.Current is not { } prompts) return;
        if (_PauseBtn != null) prompts.Attach(_PauseBtn, PausePrompt);
        if (_BackBtn != null) prompts.Attach(_BackBtn, UndoPrompt);
        if (_AddBtn != null) prompts.Attach(_AddBtn, AddPrompt);
        if (_HintBtn != null) prompts.Attach(_HintBtn, HintPrompt);
        if (_RestartBtn != null) prompts.Attach(_RestartBtn, RestartPrompt);
        // The pit cursor's keys, just above the middle tool: at the foot of the play area, clear of the pits.
        prompts.CursorHintAbove = _RestartBtn;
        prompts.CursorHintKeepOut = _wnd.PitMeeting;
    }

    public void ShowTitle()
    {
        if (_wnd._EventListen.DailyRow != null) title?.SetLocalizedText(DailyPuzzle.TitleText);
        else if (_wnd._EventListen.MadeRow != null) title?.SetLocalizedText(MadeLevelTexts.TitleText);
        else title?.SetLocalizedFormat(TitleText, GameParams._CurLv);
        int rank = MsgBus.SendNil(MessageId.GetMyRank)?.AsInt() ?? 0;
        if (_Rank == null) return;
        // Without a companion server the board holds this computer's player alone: a "global" rank would be a lie.
        if (rank != 0 && GameParams._CurLv >= RankFromLevel && Pelorin.Sdk.Games.GamesPlatform.UsesServer) _Rank.SetLocalizedFormat(RankText, rank);
        else _Rank.Text = "";
    }

    public void SetBackModel()
    {
        int n = GameParams._BackNum;
        if (_BackModel != null) _BackModel.SelectedIndex = n == 0 ? 1 : 0;
        _BackBtn?.SetTitleNumber(n);
    }

    public void SetAddModel()
    {
        int n = GameParams._AddNum;
        if (_AddModel != null) _AddModel.SelectedIndex = n == 0 ? 1 : 0;
        if (n != 0) _AddBtn?.SetTitleNumber(n);
    }

    public void RefashToolNum()
    {
        SetBackModel();
        SetAddModel();
    }

    /// <summary>Points at adding a pit (<paramref name="v"/>), or at restarting when the extra pit is already used.</summary>
    public void SetAddTip(bool v, bool isRestart)
    {
        if (v)
        {
            if (_AddShowTips != null) _AddShowTips.SelectedIndex = 1;
            if (_Arrow != null) _Arrow.SelectedIndex = 1;
            ButtonFlash.ApplyFlash(_AddBtnBgImg, 135, 0.05f, 3, 1);
        }
        else
        {
            ButtonFlash.ClearFlash(_AddBtnBgImg);
            if (_Arrow != null) _Arrow.SelectedIndex = 0;
            if (_AddShowTips != null) _AddShowTips.SelectedIndex = 0;
        }
        if (_RestartModel != null) _RestartModel.SelectedIndex = 0;
        if (v || !isRestart)
        {
            if (v) _wnd.SetTips2(AddHintText, true);
            else _wnd._Tipslabel2?.SetTip(null);
            return;
        }
        _wnd.SetTips2(RestartHintText, true);
        if (_RestartModel != null) _RestartModel.SelectedIndex = 1;
    }

    /// <summary>The add button's attention pulse, unless it is already playing.</summary>
    public void ShowTip()
    {
        // Held for a while: the tick's own attention rule would stop the pulse on the very next step.
        _tipAttentionMs = TipAttentionMs;
        if (_TipEff is { Playing: false } t) t.Play();
    }

    /// <summary>How long the add button pulses after the colour tip asked for it.</summary>
    public const int TipAttentionMs = 3000;

    int _tipAttentionMs;

    /// <summary>Shows or hides the four buttons together (the tutorial hides them).</summary>
    public void OnShowBtn(bool v)
    {
        if (_PauseBtn != null) _PauseBtn.Visible = v;
        if (_BackBtn != null) _BackBtn.Visible = v;
        if (_AddBtn != null) _AddBtn.Visible = v;
        if (_RestartBtn != null) _RestartBtn.Visible = v;
        if (_HintBtn != null) _HintBtn.Visible = v && HintsOn;
    }

    bool HintsOn => _wnd._EventListen.Hints?.Settings.Hints ?? false;

    public void OnHintClick() => _wnd._EventListen.Hints?.RequestHint();

    public void SetStopTouch() => _StopTouchTime = 0;

    public void OnUpdate(int tick)
    {
        long remaining = Math.Max(0L, GameParams._AddMaxTime - (long)TimeUtils.NowSeconds());
        _TimeUI.Show(_setTimeLab, remaining * 1000, 0);
        if (_AddModel != null)
            _AddModel.SelectedIndex = remaining > 0 ? 2 : GameParams._AddNum <= 0 ? 1 : 0;
        _StopTouchTime += tick;
        _tipAttentionMs = Math.Max(0, _tipAttentionMs - tick);
        bool attention = _tipAttentionMs > 0 || GameParams._RefashNum > RestartsBeforeAttention || _StopTouchTime > IdleAttentionMs
            || _AddShowTips?.SelectedIndex == 1;
        if (_TipEff == null) return;
        if (attention)
        {
            if (!_TipEff.Playing) _TipEff.Play();
        }
        else if (_TipEff.Playing) _TipEff.Stop();
    }

    public void OnPauseClick()
    {
        if (_wnd._MoveAction)
        {
            _wnd.SetTips(ManEventListen.WalkingTip);
            return;
        }
        MsgBus.SendInt(MessageId.OpenPauseWnd, _wnd._EventListen.GameKind());
    }

    public void OnBackClick()
    {
        _wnd._EventListen.OnBack();
        RefashToolNum();
    }

    void OnRestartPressed(EventContext context)
    {
        context.StopPropagation();
        OnRestartClick();
    }

    /// <summary>Restart: after an interstitial (whatever its outcome) the level starts again from its description.</summary>
    public void OnRestartClick()
    {
        if (_wnd._MoveAction)
        {
            _wnd.SetTips(ManEventListen.WalkingTip);
            return;
        }
        // Without an ads controller nobody answers, and nobody would ever call back: restart at once.
        if (MsgBus.SendCallBackBool(MessageId.ShowInterstitial, _afterRestartAd) == null) AfterRestartAd();
    }

    void AfterRestartAd()
    {
        MsgBus.PlayClipSound(RestartSound);
        MsgBus.SendNil(MessageId.OpenPelorin);
        GameParams._RefashNum += 1;
    }

    public void OnAddClick()
    {
        _wnd.AddPit();
        RefashToolNum();
        MsgBus.PlayClipSound(AddSound);
    }
}
