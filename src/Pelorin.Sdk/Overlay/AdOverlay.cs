using System.Drawing;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Sdk.Overlay;

/// <summary>
/// What a player sees of the SDKs: full-screen ad cards (and the leaderboard screen) drawn above every window,
/// and banners at the top or bottom of the portrait game viewport. While a card shows the game gets no input:
/// the game's input handling asks <see cref="IsBlockingInput"/>, and the overlay takes the press itself. A tap
/// on the close button (or Escape, once closable) closes the card; an autoplay player finds the button at
/// <see cref="CloseButtonRect"/> in window pixels. The card's big button (Enter presses it) does what it says:
/// "Continue" closes the launch card, "Play now" closes an interstitial and tells the game which of its features
/// the ad showed (<see cref="HouseAdChosen"/>); a large banner's "Play now" does the same. A key that closed a card
/// is the card's: the windows below do not see it in the same frame.
/// </summary>
public sealed class AdOverlay : IRenderLayer, IDisposable
{
    /// <summary>Above every window and the UI's pop-ups.</summary>
    public const int LayerOrder = 1000;

    /// <summary>Design units (of the 720-wide UI) per density-independent unit of a banner size.</summary>
    public const float DesignUnitsPerDp = 2f;

    const float CloseRadius = 38f;

    readonly SdkServices _runtime;
    readonly List<IBannerSource> _banners = new();
    readonly AdCard _card = new();
    readonly CardPainter _painter;
    bool _showing;
    bool _swallowUntilRelease;
    bool _pressOnClose;
    bool _pressOnCta;
    IBannerSource? _pressOnBanner;
    long _keysTakenFrame = -1;
    QueuedCard? _queued;

    internal AdOverlay(SdkServices runtime)
    {
        _runtime = runtime;
        _painter = new CardPainter(runtime.Host, runtime.Texts);
    }

    public int Order => LayerOrder;

    /// <summary>True while a card shows, and until the press that closed it is released.</summary>
    public bool IsBlockingInput => _showing || _swallowUntilRelease || _keysTakenFrame == _runtime.Host.Clock.FrameCount;

    /// <summary>
    /// Raised on the main thread when a player takes an ad's "Play now": the feature the ad showed is the game's to
    /// open (the card has closed by then).
    /// </summary>
    public event Action<HouseAd>? HouseAdChosen;

    public bool IsShowingCard => _showing;

    /// <summary>Full-screen ads shown since the SDK was installed (interstitial, rewarded and app-open cards; not
    /// the leaderboard screen, nor preview cards): analytics counts the ads seen in a session from it.</summary>
    public int AdCardsShown { get; private set; }

    /// <summary>The kind of the card on screen, or null.</summary>
    public AdCardKind? CurrentCardKind => _showing ? _card.Kind : null;

    /// <summary>What the leaderboard screen shows while it is open, else null.</summary>
    public LeaderboardView? CurrentLeaderboard => _showing ? _card.Leaderboard : null;

    public HouseAd? CurrentHouseAd => _showing ? _card.Art : null;

    /// <summary>Whether the close (or skip) button is on screen and takes a click.</summary>
    public bool CloseButtonVisible => _showing && IsClosable(Now - _card.StartedAt);

    /// <summary>Whether the button on screen skips a rewarded format before its reward.</summary>
    public bool CloseButtonSkips => _showing && _card.SkipAllowed && _card.HasReward && !_card.RewardGranted;

    /// <summary>The close button in window pixels (valid while a card shows).</summary>
    public RectangleF CloseButtonRect { get; private set; }

    /// <summary>The card's panel in window pixels (a tap there is an ad click).</summary>
    public RectangleF CardRect { get; private set; }

    /// <summary>The card's big button ("Continue", "Play now") in window pixels.</summary>
    public RectangleF CtaRect { get; private set; }

    /// <summary>Seconds the current card has been on screen (host real time).</summary>
    public double CardElapsed => _showing ? Now - _card.StartedAt : 0;

    /// <summary>Watched share of a rewarded format, 0 to 1; 0 for other cards.</summary>
    public float RewardProgress => _showing && _card.HasReward
        ? (float)Math.Clamp((Now - _card.StartedAt) / _card.RewardAfter, 0, 1) : 0;

    public bool RewardGranted => _showing && _card.RewardGranted;

    /// <summary>The portrait game viewport (720 × 1280 design units fitted into the window), in window pixels.</summary>
    public RectangleF Viewport { get; private set; }

    /// <summary>Number of banners on screen now.</summary>
    public int VisibleBannerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _banners.Count; i++) if (_banners[i].IsVisible) n++;
            return n;
        }
    }

    /// <summary>
    /// Design units (of the 720 × 1280 viewport) that visible banners take at the top or bottom edge: a window
    /// keeps its buttons out of this band, so no banner ever covers them.
    /// </summary>
    public float BannerBand(AdPosition edge)
    {
        float band = 0;
        for (int i = 0; i < _banners.Count; i++)
        {
            var b = _banners[i];
            if (!b.IsVisible || b.Position != edge) continue;
            var (_, y, _, h) = CardPainter.BannerBox(b);
            band = MathF.Max(band, edge == AdPosition.Top ? y + h : 1280 - y);
        }
        return band;
    }

    double Now => _runtime.Now;

    internal void TrackBanner(IBannerSource banner)
    {
        if (!_banners.Contains(banner)) _banners.Add(banner);
    }

    internal void UntrackBanner(IBannerSource banner) => _banners.Remove(banner);

    /// <summary>
    /// Whether a full-screen ad may be shown now: nothing shows, or an app-open ad of the native side does (on a
    /// phone the ad's screen opens on top of it; here it waits and shows once the app-open ad is closed).
    /// </summary>
    internal bool AcceptsFullScreenAd => !_showing || (_card.Kind == AdCardKind.AppOpen && _queued == null);

    internal void ShowCard(AdCardKind kind, HouseAd art, IAdCardListener? listener, LeaderboardView? leaderboard = null)
    {
        if (_showing && _card.Kind == AdCardKind.AppOpen && kind != AdCardKind.AppOpen && leaderboard == null && _queued == null)
        {
            _queued = new QueuedCard(kind, art, listener);
            return;
        }
        var sim = _runtime.Simulation;
        _card.Kind = kind;
        _card.Art = art;
        _card.Listener = listener;
        _card.StartedAt = Now;
        _card.RewardGranted = false;
        _card.Leaderboard = leaderboard;
        _card.SkipAllowed = kind == AdCardKind.RewardedInterstitial;
        _card.RewardAfter = kind switch
        {
            AdCardKind.Rewarded => Math.Max(0.001, sim.RewardedDuration),
            AdCardKind.RewardedInterstitial => Math.Max(0.001, sim.RewardedInterstitialDuration),
            _ => 0,
        };
        _card.CloseAfter = kind switch
        {
            AdCardKind.Interstitial => sim.InterstitialCloseDelay,
            AdCardKind.AppOpen => sim.AppOpenCloseDelay,
            AdCardKind.Rewarded => _card.RewardAfter,
            _ => 0,
        };
        _showing = true;
        if (listener != null && kind != AdCardKind.Leaderboard) AdCardsShown++;
        _pressOnClose = false;
        Layout();
        listener?.CardOpened(_runtime);
    }

    /// <summary>Shows a card with no ad behind it (galleries and screenshots); no SDK event is raised.</summary>
    public void ShowCardForPreview(AdCardKind kind, HouseAd art) => ShowCard(kind, art, null);

    /// <summary>Takes a preview card down without the close button.</summary>
    public void CloseCardForPreview()
    {
        if (_showing && _card.Listener == null) CloseCard();
    }

    /// <summary>
    /// Closes the card when its close button shows, exactly as a click on the button would (screenshot tools);
    /// a player, and the autoplay player, click <see cref="CloseButtonRect"/> instead.
    /// </summary>
    public bool TryClose()
    {
        if (!CloseButtonVisible) return false;
        CloseCard();
        return true;
    }

    bool IsClosable(double elapsed) =>
        _card.SkipAllowed || _card.RewardGranted || elapsed >= _card.CloseAfter;

    /// <summary>Once per frame on the main thread: timers, reward, clicks.</summary>
    internal void Update()
    {
        UpdateInput();
        // The UI reads the claim from the next frame on, which is when a press that reached the card ends.
        _runtime.Host.Input.SetPointerClaim(this, IsBlockingInput);
    }

    void UpdateInput()
    {
        Layout();
        var input = _runtime.Host.Input;
        if (!_showing)
        {
            UpdateBannerInput(input);
            if (_swallowUntilRelease && !input.PointerDown) _swallowUntilRelease = false;
            return;
        }
        double elapsed = Now - _card.StartedAt;
        if (_card.HasReward && !_card.RewardGranted && elapsed >= _card.RewardAfter)
        {
            _card.RewardGranted = true;
            _card.Listener?.CardRewarded(_runtime);
        }
        if (input.PointerPressed)
        {
            _swallowUntilRelease = true;
            _pressOnClose = IsClosable(elapsed) && HitsClose(input.PointerPosition);
            _pressOnCta = !_pressOnClose && HasCta && CtaRect.Contains(input.PointerPosition.X, input.PointerPosition.Y);
            if (!_pressOnClose && CardRect.Contains(input.PointerPosition.X, input.PointerPosition.Y))
                _card.Listener?.CardClicked(_runtime);
        }
        bool close = input.PointerReleased && _pressOnClose && HitsClose(input.PointerPosition);
        bool cta = input.PointerReleased && _pressOnCta && CtaRect.Contains(input.PointerPosition.X, input.PointerPosition.Y);
        if (input.PointerReleased) _pressOnCta = false;
        bool escape = input.WasPressed(KeyCode.Escape), enter = input.WasPressed(KeyCode.Enter) || input.WasPressed(KeyCode.KeypadEnter);
        if (escape || enter) _keysTakenFrame = _runtime.Host.Clock.FrameCount;
        if (!close && escape && IsClosable(elapsed)) close = true;
        // The leaderboard's only button is its close button; on an ad, Enter is the big button (an ad click too).
        if (!close && enter && _card.Kind == AdCardKind.Leaderboard) close = true;
        else if (!close && !cta && enter && HasCta)
        {
            cta = true;
            _card.Listener?.CardClicked(_runtime);
        }
        if (close) CloseCard();
        else if (cta) TakeCta();
        // A release that closed the card is the end of that press: the game may have the pointer again.
        if (!_showing && !input.PointerDown) _swallowUntilRelease = false;
    }

    /// <summary>Whether the card shows a big button that acts: the launch card and an interstitial (a rewarded video pays by watching).</summary>
    bool HasCta => _card.Kind is AdCardKind.AppOpen or AdCardKind.Interstitial;

    /// <summary>"Continue" closes the launch card; "Play now" closes the interstitial and hands the game its feature.</summary>
    void TakeCta()
    {
        var kind = _card.Kind;
        var art = _card.Art;
        CloseCard();
        if (kind != AdCardKind.AppOpen) ChooseHouseAd(art);
    }

    void ChooseHouseAd(HouseAd art)
    {
        try { HouseAdChosen?.Invoke(art); }
        catch (Exception ex) { Log.Exception("house ad", ex); }
    }

    /// <summary>A large banner's "Play now": pressed and released on it, the game opens the feature it shows.</summary>
    void UpdateBannerInput(InputState input)
    {
        if (input.PointerPressed)
        {
            _pressOnBanner = null;
            for (int i = 0; i < _banners.Count; i++)
                if (_banners[i].IsVisible && BannerCtaRect(_banners[i]) is { } r && r.Contains(input.PointerPosition.X, input.PointerPosition.Y))
                    _pressOnBanner = _banners[i];
        }
        if (_pressOnBanner == null || !input.PointerReleased) return;
        var banner = _pressOnBanner;
        _pressOnBanner = null;
        if (banner.IsVisible && BannerCtaRect(banner) is { } at && at.Contains(input.PointerPosition.X, input.PointerPosition.Y))
            ChooseHouseAd(banner.Art);
    }

    /// <summary>The "Play now" button of the large banner shown at <paramref name="edge"/>, in window pixels; null when none shows.</summary>
    public RectangleF? PlayNowRect(AdPosition edge)
    {
        for (int i = 0; i < _banners.Count; i++)
            if (_banners[i].IsVisible && _banners[i].Position == edge && BannerCtaRect(_banners[i]) is { } r) return r;
        return null;
    }

    /// <summary>The "Play now" button of a large banner in window pixels; null for a strip banner (its button only decorates).</summary>
    RectangleF? BannerCtaRect(IBannerSource banner)
    {
        var (x, y, w, h) = CardPainter.BannerBox(banner);
        if (!CardPainter.IsLarge(h)) return null;
        var (cx, cy, cw, ch) = CardPainter.LargeBannerCta(x, y, w, h);
        return (banner.Position == AdPosition.Top ? _topBanners : _bottomBanners).Rect(cx, cy, cw, ch);
    }

    bool HitsClose(Vector2 p)
    {
        var r = CloseButtonRect;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        return Vector2.Distance(p, c) <= r.Width / 2 + 6;
    }

    /// <summary>Closes the card as its close button would.</summary>
    void CloseCard()
    {
        var listener = _card.Listener;
        _showing = false;
        _card.Listener = null;
        _card.Leaderboard = null;
        _pressOnClose = false;
        _pressOnCta = false;
        listener?.CardClosed(_runtime);
        if (_queued is { } next)
        {
            _queued = null;
            ShowCard(next.Kind, next.Art, next.Listener);
        }
    }

    DesignFrame _topBanners = new(0, 0, 1), _bottomBanners = new(0, 0, 1);

    void Layout()
    {
        int w = _runtime.Host.ScreenWidth, h = _runtime.Host.ScreenHeight;
        float s = MathF.Min(w / 720f, h / 1280f);
        if (s <= 0) s = 1;
        var vp = new RectangleF((w - 720 * s) / 2, (h - 1280 * s) / 2, 720 * s, 1280 * s);
        Viewport = vp;
        // Banners sit on the window's real edges, where the UI anchors its top and bottom rows: a window taller than
        // 9:16 gives the UI more height, not bands above and below.
        var ui = Pelorin.UI.UIConfig.ComputeViewport(w, h, 720, 1280, Pelorin.UI.ScreenMatchMode.MatchWidthOrHeight);
        // On a landscape screen the UI root is wider than the design: banners keep to its middle column.
        float x = ui.OffsetX + MathF.Max(0f, ui.RootWidth - 720) * ui.Scale / 2f;
        _topBanners = new DesignFrame(x, ui.OffsetY, ui.Scale);
        _bottomBanners = new DesignFrame(x, ui.OffsetY + (ui.RootHeight - 1280) * ui.Scale, ui.Scale);
        var frame = new DesignFrame(vp.X, vp.Y, s);
        CloseButtonRect = frame.Rect(646 - CloseRadius, 86 - CloseRadius, CloseRadius * 2, CloseRadius * 2);
        CardRect = frame.Rect(CardPainter.PanelX, CardPainter.PanelY, CardPainter.PanelW, CardPainter.PanelH);
        var (bx, by, bw, bh) = CardPainter.CtaBox;
        CtaRect = frame.Rect(bx, by, bw, bh);
    }

    public void Render(IGraphics graphics)
    {
        var frame = new DesignFrame(Viewport.X, Viewport.Y, Viewport.Width / 720f);
        float t = (float)Now;
        for (int i = 0; i < _banners.Count; i++)
        {
            var b = _banners[i];
            if (b.IsVisible) _painter.DrawBanner(graphics, b.Position == AdPosition.Top ? _topBanners : _bottomBanners, b, t);
        }
        if (!_showing) return;
        double elapsed = Now - _card.StartedAt;
        double until = _card.HasReward ? _card.RewardAfter : _card.CloseAfter;
        float ring = until <= 0 ? 1 : (float)Math.Clamp(elapsed / until, 0, 1);
        var state = new CardState(_card.Kind, _card.Art, (float)elapsed, t, RewardProgress, _card.RewardGranted,
            IsClosable(elapsed), CloseButtonSkips, (float)Math.Max(0, until - elapsed), ring, _card.Leaderboard);
        _painter.DrawCard(graphics, frame, state, CloseButtonRect);
    }

    public void Dispose() => _painter.Dispose();
}

/// <summary>A full-screen ad waiting for the app-open ad above it to close.</summary>
internal sealed record QueuedCard(AdCardKind Kind, HouseAd Art, IAdCardListener? Listener);

/// <summary>Maps the 720 × 1280 design units of the portrait viewport to window pixels.</summary>
internal readonly record struct DesignFrame(float X, float Y, float Scale)
{
    public Vector2 P(float x, float y) => new(X + x * Scale, Y + y * Scale);
    public RectangleF Rect(float x, float y, float w, float h) => new(X + x * Scale, Y + y * Scale, w * Scale, h * Scale);
    public float S(float v) => v * Scale;
}

/// <summary>Everything the painter needs to draw the card of this frame.</summary>
internal readonly record struct CardState(AdCardKind Kind, HouseAd Art, float Elapsed, float Time, float RewardProgress,
    bool RewardGranted, bool Closable, bool Skips, float SecondsLeft, float RingShare, LeaderboardView? Leaderboard);
