using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The cross-promotion wall: the maker's games not installed yet, one per group, in a shuffled grid of cached icons.
/// Tapping a game opens its store page; the description counts the games already installed and opens the task
/// window; the two buttons open the maker's video channel and store page. Escape closes it.
/// </summary>
public sealed class MoreGameWnd2 : WindowBase
{
    const string ReferrerPattern = "&referrer=utm_source={0}&utm_medium={0}&utm_term={0}&utm_content={0}&utm_campaign={0}";

    readonly CrossPromoController _owner;
    readonly List<int> _order = new();
    readonly Dictionary<int, Texture> _icons = new();
    readonly HashSet<int> _loading = new();
    readonly ListItemRenderer _renderItem;
    readonly EventCallback _onClickItem;
    readonly Action _onStart, _onMore, _onDesc;
    GList? _list;
    GTextField? _desc;
    GButton? _startBtn, _moreBtn;
    string _referrer = "";
    bool _openTasksAfterClose;

    public MoreGameWnd2(CrossPromoController owner)
    {
        _owner = owner;
        _renderItem = RenderItem;
        _onClickItem = OnClickItem;
        _onStart = static () => MsgBus.SendNil(MessageId.OnYoutube);
        _onMore = static () => SDKUtils.inst?.JumpAppStore();
        _onDesc = OnDescClick;
    }

    public override string _PkgName => UtilsPackageLoader.PackageName;
    public override string _WndName => "MoreGameWnd2";
    public override int _CanShowAdsBanner => 0;

    /// <summary>The referrer appended to every store address opened from the wall.</summary>
    public string Referrer => _referrer;

    /// <summary>Display indices in shown order (a random permutation, made anew with each build).</summary>
    public IReadOnlyList<int> Order => _order;

    public GList? List => _list;

    protected override void OnOpen()
    {
        UnblockInput();
        _referrer = string.Format(System.Globalization.CultureInfo.InvariantCulture, ReferrerPattern,
            (SDKUtils.inst?.GetPkgName() ?? "").Replace('.', '_'));
        var root = Root!;
        _list = root.FindDescendant("_List2") as GList;
        if (_list != null)
        {
            _list.ItemRenderer = _renderItem;
            _list.OnClickItem.Add(_onClickItem);
        }
        _startBtn = root.FindDescendant("_StartBtn") as GButton;
        _startBtn?.OnClick.Add(_onStart);
        _moreBtn = root.FindDescendant("_MoreBtn") as GButton;
        _moreBtn?.OnClick.Add(_onMore);
        _desc = root.FindDescendant("_DescLab") as GTextField;
        _desc?.OnClick.Add(_onDesc);
        BuildContent();
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle("下载所有游戏,可去除广告");
        _startBtn?.SetLocalizedText("关注我们[大]");
        _moreBtn?.SetLocalizedText("更多游戏");
        WriteDescription();
    }

    /// <summary>Rebuilds the wall's list, the count in the description and the shuffled order.</summary>
    public void BuildContent()
    {
        _owner.RebuildDisplay();
        WriteDescription();
        int count = _owner.DisplayGames.Count;
        _order.Clear();
        for (int i = 0; i < count; i++) _order.Add(i);
        for (int i = count - 1; i > 0; i--)
        {
            int j = RandomSource.Range(0, i + 1);
            (_order[i], _order[j]) = (_order[j], _order[i]);
        }
        if (_list != null) _list.NumItems = count;
    }

    void WriteDescription()
    {
        if (_desc == null || _desc.IsDisposed) return;
        // Out of the games the wall offers (one a group) and those already installed, so "0/6" under six games.
        var count = "[color=#ff0000]" + CrossPromoController.Decimal(_owner.InstalledCount) + "/"
            + CrossPromoController.Decimal(_owner.InstalledCount + _owner.DisplayGames.Count) + "[/color]";
        _desc.SetLocalizedFormat("已经下载了{0}个App,领取奖励", count);
    }

    /// <summary>The game shown at list index <paramref name="index"/>.</summary>
    public MoreGame? GameAt(int index)
    {
        var games = _owner.DisplayGames;
        if (index < 0 || index >= _order.Count || _order[index] >= games.Count) return null;
        return games[_order[index]];
    }

    void RenderItem(int index, GObject item)
    {
        var game = GameAt(index);
        item.Data = game;
        if (item is not GComponent card || game == null) return;
        if (card.GetChild("title") is GTextField title) title.Text = game.name;
        if (card.GetChild("_GetLab") is GTextField get) get.SetLocalizedText("获取[大]");
        if (card.GetChild("icon") is not GLoader icon) return;
        if (_icons.TryGetValue(game.id, out var texture))
        {
            icon.Texture = texture;
            return;
        }
        icon.Url = "ui://Icons/play"; // until the cached icon has been read
        LoadIcon(game);
    }

    void LoadIcon(MoreGame game)
    {
        int id = game.id;
        if (!_loading.Add(id)) return;
        var url = new Uri(_owner.IconPath(game)).AbsoluteUri;
        DownloadJson.DownImg(url, texture => OnIconLoaded(id, texture), CrossPromoSettings.IconMaxSide);
    }

    void OnIconLoaded(int id, Texture? texture)
    {
        _loading.Remove(id);
        if (texture == null) return;
        if (_icons.Remove(id, out var old)) Destroy(old);
        _icons[id] = texture;
        if (_list == null || _list.IsDisposed) return;
        for (int i = 0; i < _list.NumChildren; i++)
            if (_list.GetChildAt(i) is GComponent { Data: MoreGame g } card && g.id == id && card.GetChild("icon") is GLoader icon)
                icon.Texture = texture;
    }

    /// <summary>The icon of game <paramref name="id"/> changed on disk: the next showing reads it again.</summary>
    public void ForgetIcon(int id)
    {
        if (!_icons.Remove(id, out var texture)) return;
        if (IsOpen()) _list?.Refresh();
        Destroy(texture);
    }

    static void Destroy(Texture texture)
    {
        if (!texture.Disposed) EngineHost.Current?.Backend.Graphics?.DestroyTexture(texture);
    }

    void OnClickItem(EventContext context)
    {
        if ((context.Data as GObject)?.Data is MoreGame game) _owner.OnGameTapped(game, _referrer);
    }

    void OnDescClick()
    {
        _openTasksAfterClose = true;
        MsgBus.UmengLog("JumpTask", "MoreGameToTaskWnd");
        Close();
    }

    public override bool OnUpdate(int tick)
    {
        var input = EngineHost.Current?.Input;
        if (input != null && input.WasPressed(KeyCode.Escape) && IsTopWindow()) OnBackKey();
        return false;
    }

    /// <summary>Esc on top: input is blocked at once, so the desktop's own back key in the same frame does nothing more.</summary>
    public override bool OnBackKey()
    {
        if (!IsOpen() || !IsInputFree()) return false;
        BlockInput();
        Close();
        return true;
    }

    public override bool OnClose()
    {
        base.OnClose();
        _list = null;
        _desc = null;
        _startBtn = null;
        _moreBtn = null;
        _owner.OnWallClosed();
        if (_openTasksAfterClose)
        {
            _openTasksAfterClose = false;
            MsgBus.SendNil(MessageId.OpenTaskWnd);
        }
        return true;
    }
}
