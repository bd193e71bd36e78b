using System.Globalization;
using Pelorin.Sdk.Games;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Today's daily board for the player's band: the date (UTC), the band, the top rows and the rows around the
/// player (rank, name, moves, time), the player's row marked, and the number of players. The pages load off the
/// main thread while the window shows that it is loading. With no server set, or when the server cannot be
/// reached, it shows this device's own best and says so (the latter with a retry); it never shows anyone else.
/// </summary>
public sealed class DailyBoardWnd : WindowBase
{
    public const string TitleText = "今日榜单";
    public const string LoadingText = "加载中...";
    /// <summary>The players on the board: the leaderboard screen's count text, in its plural forms.</summary>
    public const string PlayersText = Pelorin.Sdk.Core.OverlayTexts.BoardPlayers;
    public const string BandText = "关卡{0}";
    public const string LocalOnlyText = "仅限本机：未设置服务器";
    public const string FailedText = "无法连接服务器，仅显示本机成绩";
    public const string RetryText = "重试";
    public const string EmptyText = "今天还没有人完成";
    public const string NotPlayedText = "完成今天的谜题，登上榜单！";
    public const string YouText = "你";
    static readonly string[] Headers = ["排名", "玩家", "步数", "用时"];
    static readonly string[] HeaderNames = ["rankHead", "nameHead", "movesHead", "timeHead"];

    /// <summary>What the window shows: the order of the pages of its "_State" controller.</summary>
    public enum Phase { Loading, Board, Local, Failed }

    readonly Func<UserSDK?> _client;
    readonly List<DailyBoardRow> _rows = new();
    readonly ListItemRenderer _renderItem;
    readonly Action _onRetry;
    GList? _list;
    Controller? _state;
    int _ticket;
    bool _waitingSignIn, _askedSignIn;
    LeaderboardScoreData? _top;

    public DailyBoardWnd(Func<UserSDK?> client)
    {
        _client = client;
        _renderItem = RenderItem;
        _onRetry = Reload;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "DailyBoardWnd";

    public Phase State { get; private set; }
    public DateOnly Day { get; private set; }
    public int Band { get; private set; }
    public string BoardId { get; private set; } = "";

    /// <summary>True while the window shows today's community pick's board instead of the band's daily board.</summary>
    public bool Pick { get; private set; }

    /// <summary>The lines shown, best first.</summary>
    public IReadOnlyList<DailyBoardRow> Rows => _rows;

    /// <summary>Players on today's board, as the server counts them (0 without one).</summary>
    public long Players { get; private set; }

    public GList? _List => _list;

    /// <summary>The player's name on the boards, editable here, while the window is open.</summary>
    public NameField? NameField { get; private set; }

    /// <summary>Opens the window on <paramref name="day"/>'s board for <paramref name="band"/> and loads it afresh.</summary>
    public void Show(DateOnly day, int band)
    {
        Day = day;
        Band = band;
        BoardId = DailyBoard.BoardId(day, band);
        Pick = false;
        Open();
        if (IsOpen()) Reload();
    }

    /// <summary>Opens the window on the board of <paramref name="day"/>'s community pick (<paramref name="boardId"/>).</summary>
    public void ShowPick(DateOnly day, string boardId)
    {
        Day = day;
        Band = 0;
        BoardId = boardId;
        Pick = true;
        Open();
        if (IsOpen()) Reload();
    }

    protected override void OnOpen()
    {
        var frame = _BtmPanel ?? Root!;
        _list = frame.FindDescendant("_List") as GList;
        if (_list != null) _list.ItemRenderer = _renderItem;
        _state = frame.GetController("_State");
        if (frame.FindDescendant("_RetryBtn") is GButton retry) retry.OnClick.Add(_onRetry);
        // The player's name, changed here too; the board loads again to show the new one.
        if (frame.FindDescendant("_NameRow") is GComponent nameRow)
        {
            NameField = NameField.InSlot(nameRow, "field", new UI.Text.TextStyle("DOSIS-BOLD", 28, new Engine.Graphics.Color4(0x6B, 0x4A, 0x2E)));
            if (NameField != null) NameField.Renamed = _onRetry;
        }
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle(TitleText);
        var frame = _BtmPanel ?? Root;
        if (frame == null) return;
        for (int i = 0; i < Headers.Length; i++) (frame.FindDescendant(HeaderNames[i]) as GTextField)?.SetLocalizedText(Headers[i]);
        (frame.FindDescendant("_RetryBtn") as GButton)?.SetLocalizedText(RetryText);
        ((frame.FindDescendant("_NameRow") as GComponent)?.GetChild("title") as GTextField)?.SetLocalizedText(Pelorin.PlayerName.NameLabelText);
        NameField?.Refresh();
        (frame.FindDescendant("_LoadingLab") as GTextField)?.SetLocalizedText(LoadingText);
        if (frame.FindDescendant("_DateLab") is GTextField date)
            date.Text = Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " UTC";
        if (frame.FindDescendant("_BandLab") is GTextField bandLab)
        {
            if (Pick) bandLab.SetLocalizedText(CommunityPick.SettingText);
            else bandLab.SetLocalizedFormat(BandText, DailyPuzzle.BandLevels(Band));
        }
        ShowTexts();
        if (_list is { IsDisposed: false }) _list.Refresh();
    }

    /// <summary>Loads the board again (the retry button): the device's best at once when there is no server.</summary>
    public void Reload()
    {
        _ticket++;
        _top = null;
        if (!GamesPlatform.UsesServer) { ShowLocal(Phase.Local); return; }
        _rows.Clear();
        Players = 0;
        SetPhase(Phase.Loading);
        _waitingSignIn = true;
        _askedSignIn = false;
        SignInThenLoad();
    }

    public override bool OnUpdate(int tick)
    {
        if (_waitingSignIn && IsOpen()) SignInThenLoad();
        return false;
    }

    // The silent sign-in of the client may already be running, and then a second request's callback is dropped:
    // the window watches the client's state instead of waiting for a callback.
    void SignInThenLoad()
    {
        var client = _client();
        if (client == null) { Fail(); return; }
        if (client.IsSignedIn())
        {
            _waitingSignIn = false;
            Load(client, LeaderboardStart.TopScores);
            return;
        }
        if (!_askedSignIn)
        {
            _askedSignIn = true;
            client.SignInSilent(null);
            return;
        }
        if (client is not GamesServicesClient { SigningIn: true }) Fail();
    }

    void Load(UserSDK client, LeaderboardStart start)
    {
        int ticket = _ticket;
        client.LoadScores(BoardId, start, LeaderboardTimeSpan.Daily, data => OnLoaded(ticket, start, data));
    }

    void OnLoaded(int ticket, LeaderboardStart start, LeaderboardScoreData data)
    {
        if (ticket != _ticket || !IsOpen() || data.Id != BoardId) return;
        if (!data.Valid) { Fail(); return; }
        string me = _client()?.UserId() ?? "";
        if (start == LeaderboardStart.TopScores)
        {
            _top = data;
            if (DailyBoardRows.NeedsAround(data, me) && _client() is { } client)
            {
                Load(client, LeaderboardStart.PlayerCentered);
                return;
            }
        }
        if (_top == null) return;
        DailyBoardRows.Build(_top, start == LeaderboardStart.PlayerCentered ? data : null, me, _rows);
        Players = Math.Max(_top.ApproximateCount, data.ApproximateCount);
        SetPhase(Phase.Board);
    }

    void Fail()
    {
        _waitingSignIn = false;
        ShowLocal(Phase.Failed);
    }

    /// <summary>This device's best of the day as the only row: nobody else is known here (the device keeps no
    /// best of the community pick, whose results live on the server alone).</summary>
    void ShowLocal(Phase phase)
    {
        _rows.Clear();
        Players = 0;
        if (!Pick && DailyPuzzle.Best(Day, Band) is { } best)
            _rows.Add(new DailyBoardRow(0, "", best.Moves, best.Seconds, true));
        SetPhase(phase);
    }

    void SetPhase(Phase phase)
    {
        State = phase;
        if (_state != null) _state.SelectedIndex = (int)phase;
        ShowTexts();
        if (_list is { IsDisposed: false } list) list.NumItems = phase == Phase.Loading ? 0 : _rows.Count;
    }

    /// <summary>The status line (players, this device only, out of reach) and the note under the rows.</summary>
    void ShowTexts()
    {
        var frame = _BtmPanel ?? Root;
        if (frame == null) return;
        if (frame.FindDescendant("_StatusLab") is GTextField status)
        {
            switch (State)
            {
                case Phase.Board: status.SetLocalizedFormat(PlayersText, Players); break;
                case Phase.Local: status.SetLocalizedText(LocalOnlyText); break;
                case Phase.Failed: status.SetLocalizedText(FailedText); break;
                default: status.Text = ""; break;
            }
        }
        if (frame.FindDescendant("_NoteLab") is GTextField note)
        {
            bool played = false;
            for (int i = 0; i < _rows.Count; i++) played |= _rows[i].IsPlayer;
            if (State == Phase.Loading || played) note.Text = "";
            else note.SetLocalizedText(State == Phase.Board && _rows.Count == 0 ? EmptyText : NotPlayedText);
        }
    }

    void RenderItem(int index, GObject obj)
    {
        if (obj is not GComponent item || index >= _rows.Count) return;
        var row = _rows[index];
        if (item.GetController("_Kind") is { } kind) kind.SelectedIndex = row.IsGap ? 2 : row.IsPlayer ? 1 : 0;
        bool shown = !row.IsGap;
        SetText(item, "rank", shown ? (row.Rank > 0 ? row.Rank.ToString(CultureInfo.InvariantCulture) : "–") : "");
        // The player's own row carries the player's name on this computer's board as on the server's, so it never
        // changes between the two ("you" only while the games services know no name).
        SetText(item, "name", !shown ? "" : row.IsPlayer ? PlayerName(row.Name) : row.Name);
        SetText(item, "moves", shown ? row.Moves.ToString(CultureInfo.InvariantCulture) : "");
        // The device keeps whole seconds; the server's rows rank to the hundredth.
        SetText(item, "time", !shown ? "" : row.Rank > 0 ? DailyBoardRows.TimeText(row.Seconds) : DailyBoard.Clock(row.Seconds));
        if (item.GetChild("crown") is { } crown) crown.Visible = shown && row.Rank == 1;
    }

    /// <summary>The name the player goes by: the signed-in profile's, else the server row's, else "you".</summary>
    static string PlayerName(string fromRow)
    {
        var own = GamesPlatform.LocalUser?.UserName;
        if (!string.IsNullOrWhiteSpace(own)) return own;
        return fromRow.Length > 0 ? fromRow : UILocalization.Lookup(YouText);
    }

    /// <summary>Enter presses the retry while the board is out of reach.</summary>
    public override GButton? MainButton() =>
        State == Phase.Failed && _BtmPanel?.FindDescendant("_RetryBtn") is GButton retry ? retry : null;

    static void SetText(GComponent item, string name, string text)
    {
        if (item.GetChild(name) is GTextField field) field.Text = text;
    }

    public override bool OnClose()
    {
        _ticket++;
        _waitingSignIn = false;
        bool result = base.OnClose();
        _list = null;
        _state = null;
        return result;
    }
}
