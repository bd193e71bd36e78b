using System.Globalization;
using System.Numerics;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin;

/// <summary>
/// The task list: each open task with its description, progress bar and coin reward, and a claim button when it is
/// done or a go-to button that leads to where it is done. A claim pays at once (the coins and the claim reach the disk
/// together) and flies eight coins into the coin button; when they land the counter rises, the item fades out and
/// the list is refreshed.
/// </summary>
public sealed class TaskWnd : WindowBase
{
    public const float FlyScale = 1.6f;
    public const int FlyCount = 8;
    public const int FlyBend = 150;

    readonly ListItemRenderer _renderItem;
    readonly EventCallback _onClaimClick;
    readonly EventCallback _onGoToClick;
    readonly Action<bool> _onTaskVideo;
    readonly Action _onClaimDone;
    readonly KeyValuePair<string, int>[] _claimed = new KeyValuePair<string, int>[1];
    GList? _list;
    // The store's version the list shows, and claims whose coins or fade are still running (a redraw would cut them).
    int _shownVersion = -1;
    int _claimsRunning;

    public TaskWnd()
    {
        _renderItem = RenderItem;
        _onClaimClick = OnClaimClick;
        _onGoToClick = OnGoToClick;
        _onTaskVideo = OnTaskVideo;
        _onClaimDone = OnClaimDone;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "TaskWnd";

    /// <summary>The task store the list shows (handed over by the task controller at every opening).</summary>
    public TaskDataStore? Store { get; set; }

    public GList? _List => _list;

    /// <summary>Claims paid, for the autoplay's closing line and for tests.</summary>
    public int ClaimsPaid { get; private set; }

    public override void RefreshText()
    {
        SetTitle("任务!");
        (Root?.FindDescendant("_EmptyLab") as GTextField)?.SetLocalizedText("任务全部完成!");
        if (_list is { IsDisposed: false }) _list.Refresh();
    }

    protected override void OnOpen()
    {
        base.OnOpen();
        _list = Root!.FindDescendant("_List") as GList;
        if (_list != null) _list.ItemRenderer = _renderItem;
    }

    /// <summary>Asks the store for the tasks to show and lists them.</summary>
    public void RefreshList()
    {
        if (Store == null || _list is not { IsDisposed: false } list) return;
        _shownVersion = Store.Version;
        var shown = Store.GetShowData(TaskDataStore.AllTasks);
        list.NumItems = shown.Count;
        if (Root?.GetController("_Empty") is { } empty) empty.SelectedIndex = shown.Count == 0 ? 1 : 0;
    }

    /// <summary>
    /// While open, the bars and buttons follow progress made meanwhile (a watched video, a share): the items shown are
    /// drawn again in the order they have, so nothing moves under the player's finger.
    /// </summary>
    public override bool OnUpdate(int tick)
    {
        if (!IsOpen() || _claimsRunning > 0 || Store is not { } store || store.Version == _shownVersion) return false;
        _shownVersion = store.Version;
        if (_list is not { IsDisposed: false } list) return false;
        // Only the bar and the buttons, in place, without a new layout: the list keeps its order and its scroll.
        for (int i = 0; i < list.NumChildren; i++)
            if (list.GetChildAt(i) is GComponent { Data: TaskData t } item) ShowState(item, t);
        return false;
    }

    void RenderItem(int index, GObject obj)
    {
        var shown = Store?.Shown;
        if (obj is not GComponent item || shown == null || index >= shown.Count) return;
        var t = shown[index];
        item.Data = t;
        // A fade of "Hidden" may have left its marks on an item reused from the pool.
        item.SetPivot(0.5f, 0.5f);
        item.Alpha = 1f;
        item.SetScale(1f, 1f);
        if (item.GetChild("desc") is GTextField desc)
        {
            desc.SetLocalizedFormat(t.Desc, t.IntParams != 0 ? t.IntParams.ToString(CultureInfo.InvariantCulture) : t.StrValue);
        }
        if (item.GetChild("coinLab") is GTextField coins) coins.Text = "x" + t.Reward.ToString(CultureInfo.InvariantCulture);
        if (item.GetChild("kind") is GLoader kind) kind.Url = KindIcon(t.Type);
        if (item.GetChild("_ClaimBtn") is GButton claim)
        {
            claim.OnClick.Clear();
            claim.OnClick.Add(_onClaimClick);
            claim.SetLocalizedText("领取");
        }
        if (item.GetChild("_GoToBtn") is GButton go)
        {
            go.OnClick.Clear();
            go.OnClick.Add(_onGoToClick);
            go.SetLocalizedText("前往");
        }
        ShowState(item, t);
    }

    /// <summary>The parts of an item that follow progress: its bar, which button shows, the done page.</summary>
    static void ShowState(GComponent item, TaskData t)
    {
        bool claimable = t.CanClaim;
        if (item.GetChild("bar") is GProgressBar bar)
        {
            bool counted = t.MaxProgress != 0 || !claimable;
            int max = counted ? t.MaxProgress : 1;
            // Progress past the target (12 of 10 videos) shows as the target reached.
            int value = counted ? Math.Min(t._Progress, t.MaxProgress) : 1;
            // Unchanged bars are left alone (setting one draws its text again).
            if (bar.Max != max) bar.Max = max;
            if (bar.Value != value) bar.Value = value;
        }
        if (item.GetChild("_ClaimBtn") is GButton claim) claim.Visible = claimable;
        if (item.GetChild("_GoToBtn") is GButton go) go.Visible = !claimable;
        if (item.GetController("_Done") is { } done) done.SelectedIndex = claimable ? 1 : 0;
    }

    /// <summary>The picture beside a task, by what it counts.</summary>
    public static string KindIcon(TaskType type) => type switch
    {
        TaskType.Daily_Login or TaskType.LJ_Login => "ui://Icons/home",
        TaskType.Daily_Ads or TaskType.LJ_LookAds => "ui://Icons/video",
        TaskType.Daily_PlayGame => "ui://Icons/trophy",
        TaskType.Daily_Tools or TaskType.LJ_BackTools => "ui://Icons/undo",
        TaskType.UseAddBlock => "ui://Icons/add",
        TaskType.Daily_GetCoin or TaskType.LJ_UseCoin => "ui://Icons/coin",
        TaskType.LJ_CompleteDaily => "ui://Icons/star",
        TaskType.LJ_Time => "ui://Icons/restart",
        TaskType.Daily_Share => "ui://Icons/gift",
        TaskType.Youtube => "ui://Icons/play",
        TaskType.Download => "ui://Icons/shop",
        _ => "ui://Icons/tasks",
    };

    static GComponent? ItemOf(EventContext context) => context.Sender?.Parent as GComponent;

    void OnClaimClick(EventContext context)
    {
        if (ItemOf(context) is not { Data: TaskData t } item) return;
        Claim(t, item);
    }

    /// <summary>Takes task <paramref name="t"/> shown in <paramref name="item"/>: nothing when it was taken already.</summary>
    public void Claim(TaskData t, GComponent item)
    {
        if (t._Claimed || Store == null) return;
        Store.Claim(t);
        ClaimsPaid++;
        var icon = item.GetChild("icon");
        var from = icon != null ? icon.LocalToRoot(new Vector2(icon.Width / 2f, icon.Height / 2f)) : ScreenMetrics.UiCenter;
        _claimed[0] = new(TaskDataStore.ClaimKey(t), 1);
        _claimsRunning++;
        CoinShopController.PayAndFly(t.Reward, from, CoinIconPos, CoinIcon, FlyScale, null, FlyCount, FlyBend, () => OnClaimCoinsLanded(t), _claimed);
    }

    void OnClaimCoinsLanded(TaskData t)
    {
        var item = IsOpen() ? FindItem(t) : null;
        // The window or the item went away during the flight: nothing to fade.
        if (item?.GetTransition("Hidden") is not { } hidden)
        {
            OnClaimDone();
            return;
        }
        hidden.Play(_onClaimDone);
    }

    void OnClaimDone()
    {
        _claimsRunning = Math.Max(0, _claimsRunning - 1);
        RefreshIfOpen();
    }

    GComponent? FindItem(TaskData t)
    {
        if (_list is not { IsDisposed: false } list) return null;
        for (int i = 0; i < list.NumChildren; i++)
            if (list.GetChildAt(i) is GComponent { Data: var d } c && ReferenceEquals(d, t)) return c;
        return null;
    }

    void RefreshIfOpen()
    {
        if (IsOpen()) RefreshList();
    }

    void OnGoToClick(EventContext context)
    {
        if (ItemOf(context) is not { Data: TaskData t }) return;
        GoTo(t.Type);
    }

    /// <summary>Leads to where a task of <paramref name="type"/> is done.</summary>
    public void GoTo(TaskType type)
    {
        switch (type)
        {
            case TaskType.Daily_Ads or TaskType.LJ_LookAds:
                MsgBus.ShowVideo(_onTaskVideo);
                break;
            case TaskType.Daily_Share:
                MsgBus.SendNil(MessageId.OnShare);
                // The share counted at once: show it.
                RefreshList();
                break;
            case TaskType.Youtube:
                MsgBus.SendNil(MessageId.OnYoutube);
                RefreshList();
                break;
            case TaskType.Download:
                MsgBus.SendCallBackBool(MessageId.MoreGameOpen, static _ => { });
                MsgBus.UmengLog("OtherGame", "task jump");
                break;
            default:
                // Everything else is done in play: back to the game (a task the window has no way to lead to does the same).
                Close();
                break;
        }
    }

    void OnTaskVideo(bool watched)
    {
        if (!watched) return;
        CoinShopController.PayAndFly(CoinShopController.VideoCoinReward(), ScreenMetrics.UiCenter, CoinIconPos, CoinIcon, FlyScale, null,
            FlyCount, FlyBend);
    }

    public override bool OnClose()
    {
        bool result = base.OnClose();
        _list = null;
        _claimsRunning = 0;
        MsgBus.SendNil(MessageId.Play);
        return result;
    }
}
