using System.Globalization;
using System.Text;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The end of a community level: stars for the moves against the level's par, the top rows of the level's
/// fewest-moves board with the player's rank (a player below them follows a gap line, on their own row), a thumbs-up
/// and a report button. Each button sends once; when the server has counted it the button turns into a disabled
/// "counted" note. Without the server the board says so and both buttons are hidden; a board that could not be
/// loaded from a server offers a retry. OK, Esc or a tap beside the panel leads back to the lists.
/// </summary>
public sealed class CommunityFinishWnd : WindowBase
{
    public const string BoardLoadingText = "正在加载排行榜…";
    public const string BoardOfflineText = "离线：排行榜不可用";
    public const string BoardEmptyText = "还没有人上榜";
    public const string RankText = "你的排名：第{0}名，共{1}人";
    public const string RowText = "{0}. {1} · {2}步";
    public const string ThumbText = "点赞";
    public const string ThumbedText = "已点赞";
    public const string ReportText = "举报";
    public const string ReportedText = "已举报";
    public const string GapText = "…";
    public const int TopRows = 5;
    static readonly string[] StarNames = ["star1", "star2", "star3"];

    /// <summary>What the board area shows.</summary>
    public enum BoardPhase { Loading, Rows, Offline }

    readonly CommunityLevelAnswer _level;
    readonly Action _onClosed, _onOk, _onThumb, _onReport, _onRetry;
    readonly List<ScoreRow> _rows = new();
    int _ticket;
    bool _thumbSending, _reportSending;

    /// <param name="level">the level just won, whose board, thumbs-up and report the window handles</param>
    /// <param name="onClosed">runs once the window has closed</param>
    public CommunityFinishWnd(CommunityLevelAnswer level, Action onClosed)
    {
        _level = level;
        _onClosed = onClosed;
        _onOk = Close;
        _onThumb = Thumb;
        _onReport = Report;
        _onRetry = LoadBoard;
        Thumbed = level.ThumbedByMe;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "CommunityFinishWnd";
    public override bool CloseOnBlank() => true;

    public int Moves { get; private set; }
    public int Par { get; private set; }
    public int Stars { get; private set; }
    public BoardPhase Board { get; private set; }

    /// <summary>The top rows of the level's board as the server last answered.</summary>
    public IReadOnlyList<ScoreRow> Rows => _rows;

    /// <summary>The player's own row on the board, once the server has it.</summary>
    public ScoreRow? Player { get; private set; }
    public long Total { get; private set; }

    /// <summary>True once the server counted this player's thumbs-up (or had it already).</summary>
    public bool Thumbed { get; private set; }

    /// <summary>True once the server took this player's report.</summary>
    public bool Reported { get; private set; }

    public GButton? _ThumbBtn { get; private set; }
    public GButton? _ReportBtn { get; private set; }
    public GButton? _OkBtn { get; private set; }
    public GButton? _RetryBtn { get; private set; }

    /// <summary>
    /// Opens the window on a win of <paramref name="moves"/> against <paramref name="par"/>; the board area says it is
    /// loading until <see cref="LoadBoard"/> is called (once the win's report has been answered).
    /// </summary>
    public void Show(int moves, int par, bool stars)
    {
        Moves = moves;
        Par = par;
        Stars = stars ? LevelStars.For(moves, par) : 0;
        Open();
        RefreshText();
    }

    /// <summary>Loads the board's top rows and the player's row; without a server the board says it is offline.</summary>
    public void LoadBoard()
    {
        int ticket = ++_ticket;
        if (!GamesPlatform.UsesServer || !GamesPlatform.IsAuthenticated) { SetBoard(BoardPhase.Offline); return; }
        SetBoard(BoardPhase.Loading);
        string board = _level.Board;
        GamesPlatform.CallServer("community board", (client, cancel) => client.LoadScoresAsync(board, PageStart.Top, TopRows, cancel),
            (page, _) => OnBoard(ticket, page));
    }

    void OnBoard(int ticket, ScorePage? page)
    {
        if (ticket != _ticket) return;
        if (page == null) { SetBoard(BoardPhase.Offline); return; }
        _rows.Clear();
        for (int i = 0; i < page.Rows.Count && i < TopRows; i++) _rows.Add(page.Rows[i]);
        Player = page.Player;
        Total = Math.Max(page.Total, page.Player?.Rank ?? 0);
        SetBoard(BoardPhase.Rows);
    }

    void SetBoard(BoardPhase phase)
    {
        Board = phase;
        if (IsOpen()) RefreshText();
    }

    protected override void OnOpen()
    {
        _ThumbBtn = BindButton("_ThumbBtn", _onThumb);
        _ReportBtn = BindButton("_ReportBtn", _onReport);
        _OkBtn = BindButton("_OkBtn", _onOk);
        _RetryBtn = BindButton("_RetryBtn", _onRetry);
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle(MadeLevelTexts.DoneText);
        var frame = _BtmPanel;
        if (frame == null) return;
        if (frame.GetChild("_MovesLab") is GTextField moves) moves.SetLocalizedFormat(GameOverWindow.MovesText, Moves, Par);
        for (int i = 0; i < StarNames.Length; i++)
            if (frame.GetChild(StarNames[i]) is { } star)
            {
                star.Visible = Stars > 0;
                star.Grayed = i >= Stars;
            }
        if (frame.GetChild("_BoardLab") is GTextField board) board.Text = BoardLines();
        if (frame.GetChild("_RankLab") is GTextField rank)
        {
            if (Board == BoardPhase.Rows && Player is { } me) rank.SetLocalizedFormat(RankText, me.Rank, Total);
            else rank.Text = "";
        }
        bool online = Board != BoardPhase.Offline;
        ShowButton(_ThumbBtn, online, Thumbed, ThumbText, ThumbedText);
        ShowButton(_ReportBtn, online, Reported, ReportText, ReportedText);
        _OkBtn?.SetLocalizedText("确定");
        if (_RetryBtn != null)
        {
            // Only a server that did not answer is worth asking again; an install without one stays offline.
            _RetryBtn.Visible = Board == BoardPhase.Offline && GamesPlatform.UsesServer;
            _RetryBtn.SetLocalizedText(CommunityWnd.RetryText);
        }
    }

    static void ShowButton(GButton? button, bool online, bool done, string text, string doneText)
    {
        if (button == null) return;
        button.Visible = online;
        button.Enabled = !done;
        button.SetLocalizedText(done ? doneText : text);
    }

    /// <summary>The board area's text: built when an answer comes, not per frame.</summary>
    string BoardLines()
    {
        switch (Board)
        {
            case BoardPhase.Loading: return UILocalization.Lookup(BoardLoadingText);
            case BoardPhase.Offline: return UILocalization.Lookup(BoardOfflineText);
        }
        if (_rows.Count == 0) return UILocalization.Lookup(BoardEmptyText);
        var text = new StringBuilder();
        bool playerShown = false;
        foreach (var row in _rows)
        {
            AppendRow(text, row);
            playerShown |= Player != null && row.PlayerId == Player.PlayerId;
        }
        if (Player is { } me && !playerShown && me.Rank > _rows.Count)
        {
            text.Append('\n').Append(GapText);
            AppendRow(text, me);
        }
        return text.ToString();
    }

    static void AppendRow(StringBuilder text, ScoreRow row)
    {
        if (text.Length > 0) text.Append('\n');
        text.Append(UILocalization.Format(RowText, [row.Rank.ToString(CultureInfo.InvariantCulture), row.DisplayName, DailyBoard.Decode(row.Score).Moves]));
    }

    void Thumb()
    {
        if (Thumbed || _thumbSending) return;
        _thumbSending = true;
        long id = _level.Id;
        GamesPlatform.CallServer("community thumb", (client, cancel) => client.ThumbCommunityLevelAsync(id, true, cancel), (answer, _) =>
        {
            _thumbSending = false;
            if (answer == null) { TipsLabel.Global?.ShowTip(BoardOfflineText); return; }
            Thumbed = true;
            if (IsOpen()) RefreshText();
        });
    }

    void Report()
    {
        if (Reported || _reportSending) return;
        _reportSending = true;
        long id = _level.Id;
        GamesPlatform.CallServer("community report", (client, cancel) => client.ReportCommunityLevelAsync(id, cancel), (answer, _) =>
        {
            _reportSending = false;
            if (answer == null) { TipsLabel.Global?.ShowTip(BoardOfflineText); return; }
            Reported = true;
            if (IsOpen()) RefreshText();
        });
    }

    public override GButton? MainButton() => _OkBtn;

    public override bool OnClose()
    {
        _ticket++;
        bool closed = base.OnClose();
        _onClosed();
        return closed;
    }
}
