/*
 * Shows one server-loaded list of community levels and starts the one tapped. Show fixes the sort
 * and opens the window, then Reload empties the rows and asks the server; the answer comes back
 * through OnLoaded. SetPhase keeps the state, controller page, note and row count in step. Rows
 * are drawn from _levels on demand, and each carries its level to the click handler. A ticket
 * number ties an answer to the load that asked for it.
 */
using System.Globalization;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The community's levels on the companion server: newest, most played and best rated, a page at a time. The page
/// loads off the main thread while the window says so; without a server, or out of its reach, the window says that
/// (with a retry), and an empty list says it is empty. A tap on a level plays it (its play is counted, its win goes
/// to the level's fewest-moves board); the finish leads back here.
/// </summary>
public sealed class CommunityWnd : WindowBase
{
    public const string TitleText = "社区关卡";
    public const string NewestText = "最新";
    public const string PlayedText = "最多游玩";
    public const string RatedText = "最受好评";
    public const string LoadingText = "加载中...";
    public const string EmptyText = "还没有社区关卡：制作一个并分享吧！";
    public const string OfflineText = "无法连接服务器";
    public const string LocalOnlyText = "仅限本机：未设置服务器";
    public const string RetryText = "重试";
    public const string LevelText = "关卡 #{0}";
    public const string InfoText = "{0}个地台 · 最少{1}步";
    public const int PageRows = 20;
    /// <summary>
    /// Sorts, TabNames, TabTexts and _onTab share one index, which is also the value of Sort: 1 is
    /// "played", "_PlayedBtn" and PlayedText. A new sort needs an entry in each array and a larger
    /// _onTab.
    /// </summary>
    static readonly string[] Sorts = ["newest", "played", "rated"];
    static readonly string[] TabNames = ["_NewestBtn", "_PlayedBtn", "_RatedBtn"];
    static readonly string[] TabTexts = [NewestText, PlayedText, RatedText];

    /// <summary>What the window shows: the order of the pages of its "_State" controller.</summary>
    public enum Phase { Loading, List, Empty, Offline }

    /// <summary>
    /// Rows of the current load, refilled in place. RenderItem indexes into it, so it must be
    /// filled before SetPhase hands the list its row count.
    /// </summary>
    readonly List<CommunityLevelAnswer> _levels = new();
    readonly ListItemRenderer _renderItem;
    readonly EventCallback _onClickItem;
    readonly Action _onRetry;
    readonly Action[] _onTab = new Action[3];
    GList? _list;
    Controller? _state;
    /// <summary>
    /// Number of the newest load. Reload and OnClose raise it, which makes the answers still under
    /// way stale.
    /// </summary>
    int _ticket;

    public CommunityWnd()
    {
        _renderItem = RenderItem;
        _onClickItem = OnClickItem;
        _onRetry = Reload;
        for (int i = 0; i < _onTab.Length; i++)
        {
            // A copy per turn is needed: the lambdas would otherwise share i, which is 3 after the
            // loop, and a tap would ask for a sort that doesn't exist.
            int sort = i;
            _onTab[i] = () => ShowSort(sort);
        }
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "CommunityWnd";
    public override bool CloseOnBlank() => true;

    public Phase State { get; private set; }

    /// <summary>0 newest, 1 most played, 2 best rated.</summary>
    public int Sort { get; private set; }

    public IReadOnlyList<CommunityLevelAnswer> Levels => _levels;

    /// <summary>Opens a fresh window on the newest levels.</summary>
    public static CommunityWnd OpenNewest()
    {
        var wnd = new CommunityWnd();
        wnd.Show(0);
        return wnd;
    }

    /// <summary>
    /// Out-of-range sorts are clamped, so 7 becomes 2 and -1 becomes 0. Nothing is loaded if Open
    /// did not leave the window open.
    /// </summary>
    public void Show(int sort)
    {
        Sort = Math.Clamp(sort, 0, Sorts.Length - 1);
        Open();
        if (IsOpen()) Reload();
    }

    protected override void OnOpen()
    {
        var frame = _BtmPanel ?? Root!;
        _list = frame.FindDescendant("_List") as GList;
        if (_list != null)
        {
            _list.ItemRenderer = _renderItem;
            _list.OnClickItem.Add(_onClickItem);
        }
        _state = frame.GetController("_State");
        if (frame.FindDescendant("_RetryBtn") is GButton retry) retry.OnClick.Add(_onRetry);
        for (int i = 0; i < TabNames.Length; i++)
            if (frame.FindDescendant(TabNames[i]) is GButton tab) tab.OnClick.Add(_onTab[i]);
        base.OnOpen();
    }

    /// <summary>
    /// Also called by ShowSort, since the tab highlight is set here from Sort. The list is
    /// refreshed because its rows hold localized formats too.
    /// </summary>
    public override void RefreshText()
    {
        SetTitle(TitleText);
        var frame = _BtmPanel ?? Root;
        if (frame == null) return;
        for (int i = 0; i < TabNames.Length; i++)
            if (frame.FindDescendant(TabNames[i]) is GButton tab)
            {
                tab.SetLocalizedText(TabTexts[i]);
                tab.Selected = i == Sort;
            }
        (frame.FindDescendant("_RetryBtn") as GButton)?.SetLocalizedText(RetryText);
        (frame.FindDescendant("_LoadingLab") as GTextField)?.SetLocalizedText(LoadingText);
        ShowTexts();
        if (_list is { IsDisposed: false }) _list.Refresh();
    }

    void ShowSort(int sort)
    {
        // Tapping the current tab does nothing, except when offline, where it works as another
        // retry.
        if (sort == Sort && State != Phase.Offline) return;
        Sort = sort;
        RefreshText();
        Reload();
    }

    /// <summary>Loads the list afresh (a tab, the retry button).</summary>
    public void Reload()
    {
        int ticket = ++_ticket;
        _levels.Clear();
        if (!GamesPlatform.UsesServer) { SetPhase(Phase.Offline); return; }
        SetPhase(Phase.Loading);
        // Looked up before the call, so a tab tapped meanwhile cannot change what this request
        // asks for.
        string sort = Sorts[Sort];
        GamesPlatform.CallServer("community list", (client, cancel) => client.LoadCommunityLevelsAsync(sort, 0, PageRows, cancel),
            (answer, _) => OnLoaded(ticket, answer));
    }

    void OnLoaded(int ticket, CommunityListAnswer? answer)
    {
        // Drops late answers: if "played" was asked with ticket 2 and "rated" with 3, the answer
        // for 2 is ignored even when it arrives last.
        if (ticket != _ticket || !IsOpen()) return;
        if (answer == null) { SetPhase(Phase.Offline); return; }
        _levels.Clear();
        _levels.AddRange(answer.Levels);
        SetPhase(_levels.Count == 0 ? Phase.Empty : Phase.List);
    }

    /// <summary>
    /// The phase's number is used directly as the controller page, so the enum's order must match
    /// the pages. Outside List the row count is forced to 0, which hides the rows of the previous
    /// load.
    /// </summary>
    void SetPhase(Phase phase)
    {
        State = phase;
        if (_state != null) _state.SelectedIndex = (int)phase;
        ShowTexts();
        if (_list is { IsDisposed: false } list) list.NumItems = phase == Phase.List ? _levels.Count : 0;
    }

    void ShowTexts()
    {
        if ((_BtmPanel ?? Root)?.FindDescendant("_NoteLab") is not GTextField note) return;
        switch (State)
        {
            case Phase.Empty: note.SetLocalizedText(EmptyText); break;
            // Offline covers both a failed call and no server being set; the note tells them
            // apart.
            case Phase.Offline: note.SetLocalizedText(GamesPlatform.UsesServer ? OfflineText : LocalOnlyText); break;
            default: note.Text = ""; break;
        }
    }

    void RenderItem(int index, GObject obj)
    {
        // Reload clears _levels before the row count drops to 0, so an index may briefly point
        // past the end.
        if (obj is not GComponent item || index >= _levels.Count) return;
        var level = _levels[index];
        item.Data = level;
        if (item.GetChild("name") is GTextField name) name.SetLocalizedFormat(LevelText, level.Id);
        if (item.GetChild("info") is GTextField info) info.SetLocalizedFormat(InfoText, level.Pits, level.Par);
        if (item.GetChild("plays") is GTextField plays) plays.Text = level.Plays.ToString(CultureInfo.InvariantCulture);
        if (item.GetChild("thumbs") is GTextField thumbs) thumbs.Text = level.Thumbs.ToString(CultureInfo.InvariantCulture);
        // Lit only for levels this player has given a thumbs-up.
        if (item.GetChild("thumbIcon") is { } icon) icon.Grayed = !level.ThumbedByMe;
    }

    void OnClickItem(EventContext context)
    {
        if ((context.Data as GObject)?.Data is CommunityLevelAnswer level) Play(level);
    }

    /// <summary>Plays a listed level (<see cref="CommunityPlay"/>); closing its finish leads back to the lists.</summary>
    public void Play(CommunityLevelAnswer level)
    {
        // Close runs only once the level is proven, so a level that cannot be played leaves this
        // window open. Coming back opens the main window first, then a new list on the sort
        // remembered here, loaded afresh.
        int sort = Sort;
        CommunityPlay.Start(level, Close, () =>
        {
            MsgBus.SendNil(MessageId.OpenMain);
            new CommunityWnd().Show(sort);
        });
    }

    /// <summary>
    /// Offers the retry button while offline and null in the other phases.
    /// </summary>
    public override GButton? MainButton() =>
        State == Phase.Offline && _BtmPanel?.FindDescendant("_RetryBtn") is GButton retry ? retry : null;

    public override bool OnClose()
    {
        // IsOpen alone would not stop an old answer if this same window were opened again before
        // it arrived; the raised ticket does.
        _ticket++;
        bool result = base.OnClose();
        _list = null;
        _state = null;
        return result;
    }
}
