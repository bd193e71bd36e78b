using System.Globalization;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The main menu: play, shop, leaderboard, tasks (with a red dot while a task can be claimed), settings, and the
/// more-games button, which shows how many promoted games are not installed yet.
/// </summary>
public sealed class MainWnd : WindowBase, IMenuWindow
{
    /// <summary>More promoted games than this, all installed, turn the ads off for the run.</summary>
    public const int AdFreeGameCount = 90;

    readonly Action _onPlay, _onShop, _onPhb, _onTask, _onSetting, _onMoreGame, _onCode, _onCommunity, _onCreate, _close;
    readonly Action<bool> _onWallClosed;
    Transition? _moreGameShow;
    Controller? _taskRed;
    GTextField? _dailyLine;
    string _boardTitle = "";
    bool _titlePending = true;
    bool _setUp;

    /// <summary>
    /// The cross-promotion counts: games in the promoted list and how many of them are installed. The cross-promotion
    /// controller plugs its own counts in; until then there are none.
    /// </summary>
    public static Func<(int Listed, int Installed)> MoreGameCounts
    {
        get => GameSession.Current.MoreGameCounts;
        set => GameSession.Current.MoreGameCounts = value;
    }

    public MainWnd()
    {
        _onPlay = OnPlay;
        _onShop = static () => MsgBus.SendNil(MessageId.OpenShop);
        _onPhb = static () => MsgBus.SendNil(MessageId.OpenSourcePhb);
        _onTask = static () => MsgBus.SendNil(MessageId.OpenTaskWnd);
        _onSetting = static () => MsgBus.SendNil(MessageId.OpenSettingWnd);
        _onMoreGame = OnMoreGame;
        _close = () => Close();
        _onCode = () => CodeLevels.PlayFromClipboard(_close, SayAboutCode);
        _onCommunity = static () => CommunityWnd.OpenNewest();
        _onCreate = static () => new EditorWnd().Open();
        _onWallClosed = OnWallClosed;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "MainWnd";

    public GButton? _PlayBtn { get; private set; }
    public GButton? _ShopBtn { get; private set; }
    public GButton? _PhbBtn { get; private set; }
    public GButton? _TaskBtn { get; private set; }
    public GButton? _SettinBtn { get; private set; }
    public GButton? _MoreGameBtn { get; private set; }
    public GButton? _CodeBtn { get; private set; }
    public GButton? _CommunityBtn { get; private set; }
    public GButton? _CreateBtn { get; private set; }

    /// <summary>The menu spans a landscape screen: its side buttons stand in columns at the sides (<see cref="MenuWideLayout"/>).</summary>
    public override bool FillsWideScreen => true;

    /// <summary>Where the side buttons stand for the menu's current shape, while open.</summary>
    public MenuWideLayout? Layout => _layout;

    MenuWideLayout? _layout;

    protected override void OnOpen()
    {
        _setUp = false;
        _layout = new MenuWideLayout(Root!);
        _layout.Follow();
        base.OnOpen();
    }

    /// <summary>The play button names the level it starts; the daily button's label follows a language change too.</summary>
    public override void RefreshText()
    {
        if (Root?.FindDescendant("_PlayBtn") is GButton play) play.Title = UILocalization.Format("Lv.{0}", [GameParams._CurLv]);
        if (Root?.FindDescendant("_DailyBtn") is GButton daily) daily.SetLocalizedText(DailyPuzzle.TitleText);
        if (Root?.FindDescendant("_CodeBtn") is GButton code) code.SetLocalizedText(CodeLevels.PasteText);
        if (Root?.FindDescendant("_CommunityBtn") is GButton community) community.SetLocalizedText(CommunityWnd.TitleText);
        if (Root?.FindDescendant("_CreateBtn") is GButton create) create.SetLocalizedText(EditorWnd.CreateText);
        _boardTitle = UILocalization.Lookup(DailyBoardWnd.TitleText);
    }

    /// <summary>What the paste button found: the line under it says it until the next try.</summary>
    void SayAboutCode(string key)
    {
        if (IsOpen() && Root?.FindDescendant("_CodeLine") is GTextField line) line.SetLocalizedText(key);
    }

    public override void OnShown()
    {
        var root = Root;
        if (root == null) return;
        _PlayBtn = Find(root, "_PlayBtn", _onPlay);
        _ShopBtn = Find(root, "_ShopBtn", _onShop);
        _PhbBtn = Find(root, "_PhbBtn", _onPhb);
        _TaskBtn = Find(root, "_TaskBtn", _onTask);
        _SettinBtn = Find(root, "_SettinBtn", _onSetting);
        _MoreGameBtn = Find(root, "_MoreGameBtn", _onMoreGame);
        _CodeBtn = Find(root, "_CodeBtn", _onCode);
        _CommunityBtn = Find(root, "_CommunityBtn", _onCommunity);
        _CreateBtn = Find(root, "_CreateBtn", _onCreate);
        _dailyLine = SetUpDaily(root);
        _moreGameShow = _MoreGameBtn?.GetTransition("show");
        _taskRed = _TaskBtn?.GetController("red");
        _setUp = true;
    }

    /// <summary>The back key on the bare menu asks whether to quit, as a phone's back key does.</summary>
    public override bool OnBackKey()
    {
        if (!_setUp) return false;
        MsgBus.SendNil(MessageId.OpenExitWnd);
        return true;
    }

    public override GButton? MainButton() => _PlayBtn;

    static GButton? Find(GComponent root, string name, Action onClick)
    {
        var button = root.FindDescendant(name) as GButton;
        button?.OnClick.Add(onClick);
        return button;
    }

    public override bool OnFront()
    {
        if (_setUp && _moreGameShow is { Playing: false }) _moreGameShow.Play(null, -1, 0);
        return true;
    }

    public override bool OnUpdate(int tick)
    {
        if (!IsOpen()) return false;
        _layout?.Follow();
        if (!_setUp) return false;
        int claimable = MsgBus.SendNil(MessageId.GetTaskRed)?.AsInt() ?? 0;
        if (_taskRed != null) _taskRed.SelectedIndex = claimable > 0 ? 1 : 0;
        RefreshMoreGameButton(false);
        // The daily board's answer comes in a later frame; the line takes it when it changes.
        if (_dailyLine != null && ManEventListen.Instance is { } flow)
        {
            flow.Board.Poll();
            var text = DailyLineText(flow);
            if (!ReferenceEquals(_dailyLine.Text, text)) _dailyLine.Text = text;
        }
        return false;
    }

    /// <summary>Shows the more-games button while promoted games are missing and the wall may open; its title is their number.</summary>
    public void RefreshMoreGameButton(bool force)
    {
        var button = _MoreGameBtn;
        if (button == null || button.IsDisposed) return;
        bool wasVisible = button.Visible;
        var (listed, installed) = MoreGameCounts();
        int missing = listed - installed;
        bool visible = missing > 0 && (MsgBus.SendNil(MessageId.MoreGameCanOpen)?.AsBool() ?? false);
        button.Visible = visible;
        if (visible && !wasVisible) _titlePending = true;
        if (force || _titlePending)
        {
            button.Title = missing.ToString(CultureInfo.InvariantCulture);
            _titlePending = false;
        }
        if (!CoinShopController.GetAdFree())
            CoinShopController.SetAdFree(installed > AdFreeGameCount && installed >= listed);
    }

    /// <summary>The line names the board until there is a rank or a best to show; with today's community pick on it
    /// speaks of the pick's board, which is what the button plays.</summary>
    string DailyLineText(ManEventListen flow) => CommunityPick.MenuLine(flow, flow.Board.Line.Length > 0 ? flow.Board.Line : _boardTitle);

    /// <summary>The daily puzzle's button and the line under it (today's rank, or the device's best), which opens
    /// the board it speaks of: shown while the setting allows it; it leaves any daily that was open. Returns the line.</summary>
    GTextField? SetUpDaily(GComponent root)
    {
        var flow = ManEventListen.Instance;
        flow?.EndDaily();
        var line = root.FindDescendant("_DailyLine") as GTextField;
        if (root.FindDescendant("_DailyBtn") is not GButton daily) return null;
        bool on = flow != null && (flow.Hints?.Settings ?? HelpSettings.From(Pelorin.Engine.Settings.ProductSettings.Current)).Daily;
        daily.Visible = on;
        daily.SetLocalizedText(DailyPuzzle.TitleText);
        daily.OnClick.Add(static () => CommunityPick.OpenDaily());
        if (root.FindDescendant("_DailyBoardBtn") is GButton board)
        {
            board.Visible = on;
            board.OnClick.Add(static () => CommunityPick.OpenMenuBoard());
        }
        if (line == null) return null;
        line.Visible = on;
        if (!on) return null;
        flow!.ShowDailyBoard();
        CommunityPick.ReloadMenuLine();
        line.Text = DailyLineText(flow);
        return line;
    }

    void OnPlay()
    {
        MainMenuController.StartPuzzle();
        Close();
    }

    void OnMoreGame()
    {
        MsgBus.SendCallBackBool(MessageId.MoreGameOpen, _onWallClosed);
        _moreGameShow?.Stop();
    }

    void OnWallClosed(bool ignored)
    {
        BringToFront();
        OnFront();
    }
}
