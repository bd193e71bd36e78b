using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Every screen of the game: names a UI package (<see cref="_PkgName"/>) and a component in it (<see cref="_WndName"/>).
/// <see cref="Open"/> builds the component full-screen at the usable screen's centre, registers it with the window
/// manager, wires the standard parts a layout may hold (<c>_CoinBtn</c>, <c>_BtmPanel</c> with "title",
/// <c>_CloseBtn</c> and <c>_Blank</c>, <c>_BgIcon</c>) and plays a show transition; <see cref="Close"/> plays the
/// paired hide transition, then disposes the component. The window object is kept and reused by its controller.
/// </summary>
public abstract partial class WindowBase : IWindow, IAdsStatus
{
    /// <summary>How long a close or blank click waits before the window closes, in seconds.</summary>
    public const float CloseDelay = 0.2f;

    GComponent? _root;
    GTextField? _title;
    GObject? _occlude;
    TweenHandle _pendingClose;
    bool _closePending;
    readonly Action _onShown;
    readonly Action _onHidden;
    readonly Action _delayedClose;

    protected WindowBase()
    {
        _onShown = RunOnShown;
        _onHidden = RunOnClose;
        _delayedClose = RunDelayedClose;
    }

    /// <summary>
    /// The session this window belongs to: the one of the controller that made it (a controller hands its own
    /// down with <c>new XWnd { Session = Session }</c>), else the one being built or running when it was made.
    /// </summary>
    public GameSession Session { get; init; } = GameSession.ForNewObject;

    /// <summary>The show/hide pair, made anew each time the component is created.</summary>
    public WindowAnimator? Animator { get; private set; }

    /// <summary>The window's component; none while closed.</summary>
    public GComponent? Root => _root;

    public GComponent? GetRoot() => _root;

    public GButton? _CoinBtn { get; private set; }
    public GObject? CoinIcon { get; private set; }

    /// <summary>Where the coin icon sits in the UI root's units (the target of flying coins).</summary>
    public Vector2 CoinIconPos { get; private set; }

    /// <summary>The coin count the coin button shows.</summary>
    public int ShownCoins { get; private set; }

    public GButton? _CloseBtn { get; private set; }
    public GComponent? _BtmPanel { get; private set; }
    public GLoader? _BgIcon { get; private set; }

    /// <summary>The occlusion layer, once made (it swallows every touch on the window while touchable).</summary>
    public GObject? Occlusion => _occlude;

    public bool IsClosePending => _closePending;

    public virtual bool UseBatching() => true;

    public virtual bool IsOpen() => _root != null && !_root.IsDisposed;

    public abstract string _PkgName { get; }

    public abstract string _WndName { get; }

    public virtual bool CloseOnBlank() => true;

    public virtual int _CanShowAdsBanner => BannerBits.Bottom;

    public virtual void Close()
    {
        if (!IsOpen()) return;
        EnsureOcclusion();
        HandCoinButtonDown();
        var animator = Animator;
        if (animator == null) { RunOnClose(); return; }
        StopShowTransitions(animator);
        animator.PlayHide(_onHidden);
    }

    public virtual bool OnClose()
    {
        if (_root != null)
        {
            Session.Windows?.RemoveWindow(this);
            _root.Dispose();
        }
        ForgetRoot();
        return true;
    }

    public virtual bool OnUpdate(int tick) => false;

    public virtual void OnCoinChanged(int count)
    {
        if (_CoinBtn == null || _CoinBtn.IsDisposed) return;
        int gain = count - ShownCoins;
        if (AccessibilityOptions.ReducedMotion)
        {
            // Reduced motion: no pulse and no flying coins; a gain counts up on the button instead.
            CountCoinsUp(ShownCoins, count);
            ShownCoins = count;
            return;
        }
        _CoinBtn.SetTitleNumber(count);
        // Small changes pulse the icon; a gain of ten or more is shown by the flying coins instead.
        if (gain < 0 || (gain > 0 && gain <= 9)) PulseCoinIcon();
        ShownCoins = count;
    }

    /// <summary>How long a gain takes to count up on the coin button under reduced motion.</summary>
    public const float CoinCountSeconds = 0.6f;

    GTweener? _coinCount;

    /// <summary>The coin button's number runs from <paramref name="from"/> up to <paramref name="to"/> (a loss or no
    /// change shows at once).</summary>
    void CountCoinsUp(int from, int to)
    {
        _coinCount?.Kill();
        _coinCount = null;
        if (to <= from || _CoinBtn == null)
        {
            _CoinBtn?.SetTitleNumber(to);
            return;
        }
        _CoinBtn.SetTitleNumber(from);
        _coinCount = GTween.To(from, to, CoinCountSeconds).SetEase(EaseType.Linear).SetTarget(_CoinBtn).OnUpdate(_onCoinCount ??= ShowCounted);
    }

    Action<GTweener>? _onCoinCount;

    void ShowCounted(GTweener tween)
    {
        if (_CoinBtn is { IsDisposed: false } button) button.SetTitleNumber((long)MathF.Round(tween.Value.X));
    }

    public void Open()
    {
        if (!IsOpen() && !Build()) return;
        var root = _root!;
        TakeCoinButtonBack();
        Animator!.PlayShow(_onShown);
        root.Visible = true;
        root.Parent?.BringToFront(root);
        OnFront();
    }

    public virtual void OnShown() { }

    protected virtual void CollectShowTransitions() => Animator?.CollectShow(_root!);

    protected virtual void CollectHideTransitions() => Animator?.CollectHide(_root!);

    protected virtual void BindBottomPanel()
    {
        if (_BtmPanel == null) return;
        _CloseBtn = _BtmPanel.GetChild("_CloseBtn") as GButton;
        _CloseBtn?.OnClick.Add(OnCloseClick);
        if (CloseOnBlank() && _BtmPanel.GetChild("_Blank") is { } blank) blank.OnClick.Add(OnBlankClick);
    }

    protected virtual void OnBlankClick() => ScheduleClose();

    protected virtual void OnCloseClick(EventContext context) => ScheduleClose();

    protected virtual void SetupCoinButton()
    {
        _CoinBtn = _root!.GetChild("_CoinBtn") as GButton;
        if (_CoinBtn == null) return;
        _CoinBtn.OnClick.Add(SendOpenShop);
        ShownCoins = MsgBus.GetCoin();
        _CoinBtn.SetTitleNumber(ShownCoins);
        CoinIcon = _CoinBtn.GetChild("icon");
        if (CoinIcon != null)
        {
            if (CoinIcon.Pivot == Vector2.Zero && !CoinIcon.PivotAsAnchor) CoinIcon.SetPivot(0.5f, 0.5f);
            CoinIconPos = CoinIcon.LocalToRoot(new Vector2(CoinIcon.Width / 2f, CoinIcon.Height / 2f));
        }
    }

    public virtual bool OnFront() => true;

    protected virtual void OnOpen() => RefreshText();

    protected virtual void OnBgIconReady() { }

    public virtual void RefreshText() { }
}
