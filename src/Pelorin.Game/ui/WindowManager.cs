using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Owns the layer under which every window lives and the list of open windows. Every touch and click on a window
/// bubbles up to the layer, where the click feedback plays, idle time is measured and the ads hub learns the
/// player is active. Each tick it updates the open windows and, about ten times a second, tells the ads service
/// which banners the top window wants.
/// </summary>
public sealed class WindowManager : HandlerRegistry, IUpdatable
{
    /// <summary>Banner placement is refreshed once this many milliseconds have passed (strictly more).</summary>
    public const int BannerPeriodMs = 100;

    /// <summary>Milliseconds without a touch before the idle message; it then repeats every <see cref="IdleRepeatMs"/>.</summary>
    public const int IdleLimitMs = 30000;
    public const int IdleRepeatMs = 2200;

    public const string ClickSound = "通用-点击（界面）";
    /// <summary>The click's vibration: duration in milliseconds, then amplitude.</summary>
    public const int ClickVibrateMs = 3;
    public const int ClickVibrateAmplitude = 140;

    // Kept in the layer's drawn order: the layer's children are the one record of which window is above which.
    readonly List<IWindow> _windows = new();
    int _orderSeen = -1;
    readonly List<IWindow> _updateBuffer = new();
    readonly EventCallback _onLayerClick;
    readonly Action _onActivity;

    public WindowManager()
    {
        _onLayerClick = OnLayerClick;
        _onActivity = OnActivity;
    }

    public static WindowManager? Instance => GameSession.Current.Windows;

    public GComponent? Layer { get; private set; }

    /// <summary>
    /// The open windows from the bottom of the screen to the top, as the layer draws them and hit-tests them; a window
    /// brought to the front (an <c>Open</c> on an open window) moves to the end.
    /// </summary>
    public IReadOnlyList<IWindow> Windows
    {
        get
        {
            FollowLayerOrder();
            return _windows;
        }
    }

    public int IdleTime { get; private set; }
    public bool IdleFlag { get; private set; }
    public int BannerTime { get; private set; }

    public override void InitMgr()
    {
        Session.Windows = this;
        var root = UiRootHost.Ensure(Session);
        var layer = new GComponent { Name = "WindowLayer", RoutesKeysToTopChild = true };
        layer.OnTouchBegin.Add(_onActivity);
        layer.OnTouchMove.Add(_onActivity);
        layer.OnTouchEnd.Add(_onActivity);
        layer.OnClick.Add(_onLayerClick);
        Layer = layer;
        if (root != null)
        {
            root.AddChild(layer);
            layer.MakeFullScreen();
        }
        Bind(MessageId.RefashCoin, OnRefashCoin);
        Bind(MessageId.ChangeLge, OnChangeLge);
    }

    /// <summary>Puts the window's component on top of the layer and the window at the end of the list.</summary>
    public void AddWindow(IWindow window)
    {
        var root = window.GetRoot();
        if (root != null && Layer != null) Layer.AddChild(root);
        if (!_windows.Contains(window)) _windows.Add(window);
        _orderSeen = -1;
    }

    /// <summary>Disposes the window's component and drops the window from the list.</summary>
    public void RemoveWindow(IWindow window)
    {
        window.GetRoot()?.Dispose();
        _windows.Remove(window);
    }

    /// <summary>
    /// The window that decides the banners: from the top of the list down, the first that does not defer (255)
    /// to the one below; the two lowest windows always decide.
    /// </summary>
    public IWindow? TopWindow()
    {
        FollowLayerOrder();
        for (int i = _windows.Count - 1; i >= 0; i--)
        {
            var w = _windows[i];
            if (i <= 1 || (w as IAdsStatus)?._CanShowAdsBanner != BannerBits.Inherit) return w;
        }
        return null;
    }

    /// <summary>Closes the main menu when it is the window on top.</summary>
    public void CloseMenuOnTop()
    {
        if (TopWindow() is IMenuWindow menu) menu.Close();
    }

    public bool OnUpdate(int tick)
    {
        // A window may close (and leave the list) during its own update: walk a copy.
        FollowLayerOrder();
        _updateBuffer.Clear();
        _updateBuffer.AddRange(_windows);
        for (int i = 0; i < _updateBuffer.Count; i++) _updateBuffer[i].OnUpdate(tick);
        _updateBuffer.Clear();
        CoverScreenAfterResize();

        BannerTime += tick;
        if (BannerTime > BannerPeriodMs)
        {
            BannerTime = 0;
            if (TopWindow() is IAdsStatus top) MsgBus.SendInt(MessageId.AdsPos, top._CanShowAdsBanner);
        }

        IdleTime += tick;
        if (IdleTime > IdleLimitMs)
        {
            IdleTime -= IdleRepeatMs;
            MsgBus.SendNil(MessageId.NoClicksForLongTime);
            IdleFlag = true;
        }
        return true;
    }

    float _coveredWidth, _coveredHeight;

    /// <summary>A resized or turned screen: every window's backdrop and tap-beside area stretch to the new size.</summary>
    void CoverScreenAfterResize()
    {
        if (Layer == null || (Layer.Width == _coveredWidth && Layer.Height == _coveredHeight)) return;
        _coveredWidth = Layer.Width;
        _coveredHeight = Layer.Height;
        for (int i = 0; i < _windows.Count; i++) (_windows[i] as WindowBase)?.CoverScreen();
    }

    /// <summary>
    /// Re-sorts the list by the layer's child order when that changed (few windows: a selection sort in place, no
    /// allocation). A window whose component is not on the layer keeps its slot; the others fill theirs in drawn order.
    /// </summary>
    void FollowLayerOrder()
    {
        var layer = Layer;
        if (layer == null || layer.ChildOrderVersion == _orderSeen) return;
        _orderSeen = layer.ChildOrderVersion;
        for (int i = 0; i < _windows.Count; i++)
        {
            int lowest = LayerIndex(layer, _windows[i]);
            if (lowest < 0) continue;
            int at = i;
            for (int j = i + 1; j < _windows.Count; j++)
            {
                int k = LayerIndex(layer, _windows[j]);
                if (k >= 0 && k < lowest) (lowest, at) = (k, j);
            }
            if (at != i) (_windows[i], _windows[at]) = (_windows[at], _windows[i]);
        }
    }

    static int LayerIndex(GComponent layer, IWindow window) =>
        window.GetRoot() is { } root && root.Parent == layer ? layer.GetChildIndex(root) : -1;

    /// <summary>Any touch on a window: the idle count starts again; the first touch after idling hides the guide finger.</summary>
    void OnActivity()
    {
        IdleTime = 0;
        if (!IdleFlag) return;
        IdleFlag = false;
        GuideFinger.Hide();
    }

    void OnLayerClick(EventContext context)
    {
        // The layer itself is on the chain; anything more means the click landed on something that reacts.
        if (context.PropagationChain.Count > 1)
        {
            MsgBus.PlayClipSound(ClickSound);
            MsgBus.SendInt2(MessageId.SetVibrator, ClickVibrateMs, ClickVibrateAmplitude);
        }
        var p = context.Position / UIConfig.ContentScaleFactor;
        FaSan.Spawn(p.X, p.Y, 0);
        Session.PlayerTouched = true;
    }

    IMessageResult? OnRefashCoin(IMessage message)
    {
        int count = (message as MsgInt)?._Int ?? 0;
        FollowLayerOrder();
        for (int i = 0; i < _windows.Count; i++) _windows[i].OnCoinChanged(count);
        return MsgRstInt.One();
    }

    IMessageResult? OnChangeLge(IMessage message)
    {
        FollowLayerOrder();
        for (int i = 0; i < _windows.Count; i++) _windows[i].RefreshText();
        return MsgRstInt.One();
    }
}
