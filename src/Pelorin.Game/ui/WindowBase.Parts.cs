using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

public abstract partial class WindowBase
{
    /// <summary>Side of the occlusion layer in UI units: far larger than any screen.</summary>
    public const float OcclusionSize = 10000f;

    /// <summary>Keeps the occlusion above whatever the window adds later.</summary>
    const int OcclusionSortingOrder = 100000;

    static readonly Action<object?> PulseBack = static s =>
    {
        if (s is GObject { IsDisposed: false } icon) icon.TweenScale(Vector2.One, 0.1f).SetEase(EaseType.Linear);
    };

    /// <summary>Sets the bottom panel's title to the localized text of <paramref name="key"/>, if the title exists.</summary>
    public void SetTitle(string key) => _title?.SetLocalizedText(key);

    /// <summary>Makes the occlusion layer touchable: the window takes no input.</summary>
    public void BlockInput()
    {
        if (EnsureOcclusion() is { } o) o.Touchable = true;
    }

    public void UnblockInput()
    {
        if (EnsureOcclusion() is { } o) o.Touchable = false;
    }

    /// <summary>True when the occlusion layer lets input through.</summary>
    public bool IsInputFree()
    {
        var o = EnsureOcclusion();
        return o == null || !o.Touchable;
    }

    /// <summary>The button named <paramref name="name"/> anywhere in the window, with <paramref name="onClick"/> on its click; none when missing.</summary>
    protected GButton? BindButton(string name, Action onClick)
    {
        var button = _root?.FindDescendant(name) as GButton;
        button?.OnClick.Add(onClick);
        return button;
    }

    /// <summary>
    /// The desktop's back key (Esc) while this window is on top: by default it closes the window as its close button
    /// or a tap beside its panel would; false when the window has neither and the key means nothing here.
    /// </summary>
    public virtual bool OnBackKey()
    {
        bool closes = _CloseBtn != null || (CloseOnBlank() && _BtmPanel?.GetChild("_Blank") != null);
        if (!closes || !IsOpen()) return false;
        ScheduleClose();
        return true;
    }

    /// <summary>
    /// The button the back key stands for, which shows the back key's glyph: the close button, whose press the default
    /// <see cref="OnBackKey"/> does; a window whose back key does something else says which button that is, or none.
    /// </summary>
    public virtual GButton? BackButton() => _CloseBtn;

    /// <summary>The button the desktop's Enter key presses while this window is on top; none by default.</summary>
    public virtual GButton? MainButton() => null;

    /// <summary>
    /// Whether arrows and Tab move a focus over this window's buttons; a window with keys of its own for them (the
    /// level's pit cursor) says no.
    /// </summary>
    public virtual bool UsesFocus => true;

    /// <summary>Whether the pad's shoulders are this window's own (the editor's undo and redo) rather than the
    /// focus's previous and next.</summary>
    public virtual bool TakesShoulders => false;

    /// <summary>True while this window is the top one of the window layer (the one keys and touches reach).</summary>
    protected bool IsTopWindow()
    {
        var windows = WindowManager.Instance?.Windows;
        return windows is { Count: > 0 } && ReferenceEquals(windows[^1], this);
    }

    /// <summary>
    /// This frame's key and pad presses for a window that reads keys of its own in its tick: handed out once a frame
    /// however often the tick runs (the presses stay in the input for the whole frame, so a second tick would act on
    /// them again), and only while the window is on top, no ad card holds the input, the UI takes touches and no text
    /// entry has the keyboard. Null otherwise.
    /// </summary>
    protected InputState? FrameKeys(ref long readFrame)
    {
        var host = Session.HostOrCurrent;
        if (host == null || host.Clock.FrameCount == readFrame) return null;
        readFrame = host.Clock.FrameCount;
        var input = host.Input;
        if ((input.KeysPressed.Count == 0 && input.PadPressed.Count == 0) || input.PointerClaimed) return null;
        var ui = Session.RootOrCurrent;
        if (!IsTopWindow() || !(ui?.Touchable ?? true) || (ui?.TextEntryActive ?? false)) return null;
        return input;
    }

    /// <summary>Moves the window to the top of the window layer.</summary>
    public void BringToFront()
    {
        if (_root is { IsDisposed: false, Parent: { } parent }) parent.BringToFront(_root);
    }

    /// <summary>Creates the component and wires its standard parts; false when the layout yields nothing.</summary>
    bool Build()
    {
        Animator = new WindowAnimator();
        UIPackage.AddPackage("UI/" + _PkgName);
        if (UIPackage.CreateObject(_PkgName, _WndName) is not GComponent root) return false;
        _root = root;
        Session.Windows?.AddWindow(this);
        FitToScreen(root);
        Batching = UseBatching();
        PlaceAtCenter(root);
        _coversFound = false;
        CoverScreen();
        SetupCoinButton();
        if (root.GetChild("_BtmPanel") is GComponent panel)
        {
            _BtmPanel = panel;
            _title = panel.GetChild("title") as GTextField;
            BindBottomPanel();
        }
        CollectShowTransitions();
        CollectHideTransitions();
        if (root.GetChild("_BgIcon") is GLoader bg)
        {
            _BgIcon = bg;
            OnBgIconReady();
        }
        OnOpen();
        return true;
    }

    /// <summary>
    /// Whether the window spreads over a landscape screen's whole width (the level, whose HUD holds to the edges);
    /// every other window keeps the design's width, centred, at the screen's full height.
    /// </summary>
    public virtual bool FillsWideScreen => false;

    void FitToScreen(GComponent root)
    {
        var ui = Session.RootOrCurrent;
        if (FillsWideScreen || ui == null)
        {
            root.MakeFullScreen();
            return;
        }
        root.SetSize(MathF.Min(ui.Width, UIConfig.DesignWidth), ui.Height);
        root.AddRelation(ui, RelationType.Height);
    }

    /// <summary>
    /// A window narrower than a wide screen still dims the whole screen and takes every touch beside its panel: its
    /// backdrop ("bg") and its tap-beside area ("_Blank", on the root or the bottom panel), where the layout spreads
    /// them over the whole window, are stretched over the UI root, so the level's buttons on either side neither
    /// show bright nor take a tap while the window is up. A portrait screen is the window's own size, so nothing
    /// changes there. The window manager calls it again when the screen's size changes, and the window when its
    /// open animation ends.
    /// </summary>
    internal void CoverScreen()
    {
        if (FillsWideScreen || _root is not { IsDisposed: false } root) return;
        // Which covers the layout spreads over their whole parent is read once, from the layout as built: a cover
        // stretched under the panel's pop scale no longer matches its parent's size, yet is still a cover.
        if (!_coversFound)
        {
            _coversFound = true;
            _backdropCover = SpreadOverParent(root.GetChild("bg") as GGraph);
            _blankCover = SpreadOverParent(root.GetChild("_Blank") as GGraph);
            _panelBlankCover = SpreadOverParent((root.GetChild("_BtmPanel") as GComponent)?.GetChild("_Blank") as GGraph);
        }
        CoverUiRoot(_backdropCover);
        CoverUiRoot(_blankCover);
        CoverUiRoot(_panelBlankCover);
    }

    bool _coversFound;
    GGraph? _backdropCover, _blankCover, _panelBlankCover;

    /// <summary>Only a cover the layout spreads over its whole parent: a strip or a box of the same name stays as drawn.</summary>
    static GGraph? SpreadOverParent(GGraph? cover) =>
        cover?.Parent is { } parent && cover.Width >= parent.Width - 0.5f && cover.Height >= parent.Height - 0.5f ? cover : null;

    static void CoverUiRoot(GGraph? cover)
    {
        if (cover is not { IsDisposed: false, Parent: { } parent } || (parent.Root ?? GRoot.Instance) is not { } ui) return;
        var a = parent.RootToLocal(Vector2.Zero);
        var b = parent.RootToLocal(new Vector2(ui.Width, ui.Height));
        cover.SetXY(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        cover.SetSize(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Whether the root asked for draw-call batching (the toolkit batches on its own; kept for windows that read it).</summary>
    public bool Batching { get; private set; }

    void PlaceAtCenter(GComponent root)
    {
        var center = ScreenMetrics.UiCenter;
        var ui = Session.RootOrCurrent;
        // Before the screen metrics arrive the centre is unknown; the UI root's centre stands in.
        if (center == Vector2.Zero && ui != null) center = new Vector2(ui.Width / 2f, ui.Height / 2f);
        root.SetPivot(0.5f, 0.5f, asAnchor: true);
        root.SetXY(center.X, center.Y);
        // A desktop window can be resized while this one is open: it keeps its place relative to the root's centre.
        if (ui != null)
        {
            root.AddRelation(ui, RelationType.CenterCenter);
            root.AddRelation(ui, RelationType.MiddleMiddle);
        }
    }

    GObject? EnsureOcclusion()
    {
        if (_occlude is { IsDisposed: false }) return _occlude;
        if (_root == null || _root.IsDisposed) return null;
        var o = UIPackage.CreateObject(UtilsPackageLoader.PackageName, "_Occlude");
        if (o == null) return null;
        o.Name = "_Occlude";
        o.SetSize(OcclusionSize, OcclusionSize);
        o.SetXY(-OcclusionSize / 2f, -OcclusionSize / 2f);
        o.SortingOrder = OcclusionSortingOrder;
        // Made open: asking IsInputFree must not block the window (the back-key check asks every frame).
        o.Touchable = false;
        _root.AddChild(o);
        _occlude = o;
        return o;
    }

    bool _coinButtonHanded;

    /// <summary>
    /// The windows after a win and the meta windows put their coin counter exactly over the one of the window below
    /// (same place, same count). Fading and shrinking with its window, this one would show beside the still one below
    /// for the whole close: two counters. Hidden as the close starts, it leaves one counter that stays put.
    /// </summary>
    void HandCoinButtonDown()
    {
        var own = _CoinBtn;
        if (own is not { Visible: true, IsDisposed: false } || !own.OnStage) return;
        var below = WindowBelow();
        if (below?._CoinBtn is not { IsDisposed: false } theirs || !theirs.OnStage || theirs.Title != own.Title) return;
        var at = own.LocalToRoot(Vector2.Zero);
        var far = own.LocalToRoot(own.Size);
        if (Vector2.Distance(at, theirs.LocalToRoot(Vector2.Zero)) > 1f || Vector2.Distance(far, theirs.LocalToRoot(theirs.Size)) > 1f) return;
        own.Visible = false;
        _coinButtonHanded = true;
    }

    /// <summary>An <see cref="Open"/> during the close shows the counter again.</summary>
    void TakeCoinButtonBack()
    {
        if (!_coinButtonHanded) return;
        _coinButtonHanded = false;
        if (_CoinBtn is { IsDisposed: false } own) own.Visible = true;
    }

    /// <summary>The window drawn directly below this one, if any.</summary>
    WindowBase? WindowBelow()
    {
        var windows = Session.Windows?.Windows;
        if (windows == null) return null;
        for (int i = windows.Count - 1; i > 0; i--)
            if (ReferenceEquals(windows[i], this)) return windows[i - 1] as WindowBase;
        return null;
    }

    void ScheduleClose()
    {
        if (_closePending) return;
        EnsureOcclusion();
        _closePending = true;
        _pendingClose = GTween.DelayedCall(CloseDelay).OnComplete(_delayedClose).Handle;
    }

    void RunDelayedClose()
    {
        _closePending = false;
        _pendingClose = default;
        Close();
    }

    // A resize during the open animation measured the covers under the panel's pop scale: they are measured again
    // once the window stands at its own size.
    void RunOnShown()
    {
        CoverScreen();
        OnShown();
    }

    void RunOnClose() => OnClose();

    void SendOpenShop() => MsgBus.SendNil(MessageId.OpenShop);

    static void StopShowTransitions(WindowAnimator animator)
    {
        for (int i = 0; i < WindowAnimator.ShowNames.Length; i++)
        {
            var t = animator.GetShow(i);
            if (t is { Playing: true }) t.Stop(setToEnd: true);
        }
    }

    void PulseCoinIcon()
    {
        var icon = CoinIcon;
        if (icon == null || icon.IsDisposed) return;
        GTween.Kill(icon, TweenProperty.Scale);
        icon.TweenScale(new Vector2(1.8f), 0.1f).SetEase(EaseType.Linear).OnComplete(PulseBack, icon);
    }

    void ForgetRoot()
    {
        _coinButtonHanded = false;
        _root = null;
        _title = null;
        _occlude = null;
        _CoinBtn = null;
        CoinIcon = null;
        _CloseBtn = null;
        _BtmPanel = null;
        _BgIcon = null;
    }
}

