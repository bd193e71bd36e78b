using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The end of a daily puzzle: stars for the moves against the day's par, moves and par, the time, and today's rank
/// on the board (while the server has not answered, or without one, this device's best of the day). Share copies a
/// line about the result; OK, Esc or a tap beside the panel goes back to the main menu.
/// </summary>
public sealed class DailyFinishWnd : WindowBase
{
    public const string TimeText = "用时：{0}";
    public const string ShareText = "我用{0}步完成了今天的每日谜题（用时{1}），你能更少吗？";
    public const string CopiedText = "已复制到剪贴板";
    static readonly string[] StarNames = ["star1", "star2", "star3"];
    static readonly string[] RankRow = ["rankBg", "rankIcon", "_RankLab"];

    readonly DailyBoard _board;
    readonly Action _onShare, _onOk, _onClosed;
    GTextField? _rankLab;

    /// <param name="board">today's board, whose line the window shows as it changes</param>
    /// <param name="onClosed">runs once the window has closed (back to the menu)</param>
    public DailyFinishWnd(DailyBoard board, Action onClosed)
    {
        _board = board;
        _onClosed = onClosed;
        _onShare = Share;
        _onOk = Close;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "DailyFinishWnd";
    public override bool CloseOnBlank() => true;

    /// <summary>The title key (a made level's finish shows its own).</summary>
    public string Title { get; init; } = DailyPuzzle.DoneText;

    public int Moves { get; private set; }
    public int Par { get; private set; }
    public int Seconds { get; private set; }
    public int Stars { get; private set; }

    public GButton? _ShareBtn { get; private set; }
    public GButton? _OkBtn { get; private set; }

    /// <summary>Opens the window on a result: <paramref name="moves"/> against <paramref name="par"/> in <paramref name="seconds"/>.</summary>
    public void Show(int moves, int par, int seconds, bool stars)
    {
        Moves = moves;
        Par = par;
        Seconds = seconds;
        Stars = stars ? LevelStars.For(moves, par) : 0;
        if (IsOpen()) RefreshText();
        Open();
    }

    protected override void OnOpen()
    {
        _ShareBtn = BindButton("_ShareBtn", _onShare);
        _OkBtn = BindButton("_OkBtn", _onOk);
        _rankLab = _BtmPanel?.GetChild("_RankLab") as GTextField;
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle(Title);
        var frame = _BtmPanel;
        if (frame == null) return;
        if (frame.GetChild("_MovesLab") is GTextField moves) moves.SetLocalizedFormat(GameOverWindow.MovesText, Moves, Par);
        if (frame.GetChild("_TimeLab") is GTextField time) time.SetLocalizedFormat(TimeText, DailyBoard.Clock(Seconds));
        for (int i = 0; i < StarNames.Length; i++)
            if (frame.GetChild(StarNames[i]) is { } star)
            {
                star.Visible = Stars > 0;
                star.Grayed = i >= Stars;
            }
        _ShareBtn?.SetLocalizedText("分享");
        _OkBtn?.SetLocalizedText("确定");
        ShowRank();
    }

    /// <summary>The rank row shows the board's line; with nothing to say yet it stays empty and hidden.</summary>
    void ShowRank()
    {
        if (_rankLab == null) return;
        if (!ReferenceEquals(_rankLab.Text, _board.Line)) _rankLab.Text = _board.Line;
        bool any = _board.Line.Length > 0;
        if (_rankLab.Parent is { } frame)
            foreach (var name in RankRow)
                if (frame.GetChild(name) is { } part && part.Visible != any) part.Visible = any;
    }

    public override GButton? MainButton() => _OkBtn;

    /// <summary>The board's answer comes in a later frame: the rank line takes it when it changes.</summary>
    public override bool OnUpdate(int tick)
    {
        if (!IsOpen()) return false;
        _board.Poll();
        ShowRank();
        return false;
    }

    void Share()
    {
        SDKUtils.inst?.Clipboard(Localization.Get("分享") ?? "分享",
            UILocalization.Format(ShareText, [Moves, DailyBoard.Clock(Seconds)]));
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_Share, 1, true);
        TipsLabel.Global?.ShowTip(CopiedText);
    }

    public override bool OnClose()
    {
        bool closed = base.OnClose();
        _onClosed();
        return closed;
    }
}
