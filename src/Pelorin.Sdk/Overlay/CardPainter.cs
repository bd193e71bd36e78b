/*
 * Paints the overlay's screens from plain shape, icon and text calls, back to front, so the order
 * of the calls decides what covers what. DrawCard lays a backdrop over the viewport, hands over to
 * the leaderboard or the ad panel, and puts the corner button on top; DrawBanner is a separate
 * entry that picks a strip or a card. Layout is in design units on a 720 by 1280 screen, which the
 * DesignFrame turns into pixels. Animation follows the times passed in; what stays between frames
 * is the caches and the prepared reward sentences.
 */
using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;
using Pelorin.UI.Art;
using Pelorin.UI.Text;

namespace Pelorin.Sdk.Overlay;

/// <summary>
/// Draws the SDK screens: the full-screen ad card (house advertisement, "Ad" badge, countdown ring, close or
/// skip button, reward bar), banners and the leaderboard screen. Per frame it only draws; texts come from
/// the <see cref="TextCache"/>.
/// </summary>
internal sealed class CardPainter : IDisposable
{
    /// <summary>
    /// The panel is centred on the 720-unit width (60 + 600 + 60) and runs from y 200 to 1100. The
    /// ad panel, its button and the leaderboard are placed from these numbers, while the centre x
    /// of 360 is written out in the draw calls and would not follow a change.
    /// </summary>
    public const float PanelX = 60, PanelY = 200, PanelW = 600, PanelH = 900;
    /// <summary>
    /// The coloured header covers y 200 to 720; headline, subline and button hang at fixed
    /// distances below its lower edge.
    /// </summary>
    const float HeaderH = 520;

    /// <summary>
    /// Indexed by a count of whole seconds, so the count must be clamped to 0..9 first. Ready
    /// strings save a number-to-text conversion per frame.
    /// </summary>
    static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    // "Reward in N s" for N = 0..9 in the language of the pattern they were made from; remade when it changes.
    readonly string[] _rewardIn = new string[10];
    /// <summary>
    /// Null until the first RewardIn call, which is why that call fills the sentences.
    /// </summary>
    string? _rewardInPattern;
    static readonly Color4 Backdrop = new(0x1B, 0x12, 0x2A, 0xD8);
    static readonly Color4 ButtonDark = new(0x22, 0x18, 0x30, 0xC0);
    static readonly Color4 CtaGreen = new(0x4C, 0xC2, 0x3A);
    static readonly Color4 CtaGreenDark = new(0x2E, 0x8E, 0x24);
    static readonly Color4 SubText = new(0x8A, 0x6E, 0x5E);

    static readonly TextStyle Headline = new(FontSize: 46, Color: Palette.TextDark, Align: TextAlign.Center, Bold: true);
    static readonly TextStyle Subline = new(FontSize: 30, Color: SubText, Align: TextAlign.Center);
    static readonly TextStyle Cta = new(FontSize: 40, Color: Palette.TextLight, Align: TextAlign.Center, Bold: true,
        StrokeColor: CtaGreenDark, StrokeWidth: 2);
    static readonly TextStyle Badge = new(FontSize: 26, Color: Palette.TextDark, Align: TextAlign.Center, Bold: true);
    /// <summary>
    /// At 16.9 units this serves badges below scale 0.8 (0.6 on a strip, 0.7 on a large banner), so
    /// the word does not follow the badge's scale exactly.
    /// </summary>
    static readonly TextStyle BadgeSmall = Badge with { FontSize = 26 * 0.65f };
    static readonly TextStyle Brand = new(FontSize: 24, Color: SubText, Align: TextAlign.Center);
    static readonly TextStyle MrecTitle = new(FontSize: 34, Color: Palette.TextDark, Align: TextAlign.Center, Bold: true);
    static readonly TextStyle RowRank = new(FontSize: 24, Color: Palette.TextDark, Align: TextAlign.Center, Bold: true);
    static readonly TextStyle BoardNote = new(FontSize: 26, Color: Palette.TextDark, Align: TextAlign.Center);
    static readonly TextStyle BoardMessage = new(FontSize: 30, Color: Palette.TextDark, Align: TextAlign.Center);
    static readonly TextStyle Small = new(FontSize: 24, Color: Palette.TextLight, Align: TextAlign.Center, Bold: true);
    static readonly TextStyle RingDigit = new(FontSize: 34, Color: Palette.TextLight, Align: TextAlign.Center, Bold: true);
    static readonly TextStyle BannerTitle = new(FontSize: 28, Color: Palette.TextDark, Align: TextAlign.Left, Bold: true);
    static readonly TextStyle BannerSub = new(FontSize: 20, Color: SubText, Align: TextAlign.Left);
    static readonly TextStyle BannerTitleRtl = BannerTitle with { Align = TextAlign.Right };
    static readonly TextStyle BannerSubRtl = BannerSub with { Align = TextAlign.Right };
    static readonly TextStyle RowText = new(FontSize: 30, Color: Palette.TextDark, Align: TextAlign.Left);
    static readonly TextStyle RowTextRtl = RowText with { Align = TextAlign.Right };
    static readonly TextStyle RowScore = new(FontSize: 30, Color: Palette.TextDark, Align: TextAlign.Center, Bold: true);
    static readonly TextStyle Title = new(FontSize: 48, Color: Palette.TextLight, Align: TextAlign.Center, Bold: true,
        StrokeColor: Palette.GoldDark, StrokeWidth: 3);

    readonly TextCache _text;
    readonly IconCache _icons = new();
    // Looked up at every draw: a lookup hands back the stored translation, so nothing is built per frame.
    readonly OverlayTexts _words;

    public CardPainter(EngineHost host, OverlayTexts words)
    {
        _text = new TextCache(host);
        _words = words;
    }

    void DrawIcon(IGraphics g, DesignFrame f, string name, float x, float y, float size) =>
        _icons.Draw(g, name, f.Rect(x, y, size, size));

    (string Title, string Sub) Copy(AdCardKind kind, HouseAd art)
    {
        // An app-open card gets the welcome words whatever art it shows. Other kinds are worded by
        // their art, and an art without its own arm falls to the skin words, just as HouseArt.Draw
        // falls to the skins picture.
        var (title, sub) = kind == AdCardKind.AppOpen
            ? (OverlayTexts.Welcome, OverlayTexts.WelcomeSub)
            : art switch
            {
                HouseAd.LuckyWheel => (OverlayTexts.Wheel, OverlayTexts.WheelSub),
                HouseAd.Chest => (OverlayTexts.Chest, OverlayTexts.ChestSub),
                _ => (OverlayTexts.Skin, OverlayTexts.SkinSub),
            };
        return (L(title), L(sub));
    }

    string L(string key) => _words.Get(key);

    /// <summary>
    /// The argument indexes the array directly, so it must already lie in 0..9.
    /// </summary>
    string RewardIn(int seconds)
    {
        var pattern = L(OverlayTexts.RewardIn);
        // Comparing references is enough because a lookup returns the stored string: the same
        // object means the same language. If the lookup built a new string per call, all ten
        // sentences would be remade in each frame.
        if (!ReferenceEquals(pattern, _rewardInPattern))
        {
            _rewardInPattern = pattern;
            for (int i = 0; i < _rewardIn.Length; i++) _rewardIn[i] = _words.Format(OverlayTexts.RewardIn, Digits[i]);
        }
        return _rewardIn[seconds];
    }

    /// <summary>
    /// closeRect is in pixels, unlike the design units used elsewhere. The corner button gets the
    /// caller's own frame, so it holds still while the ad panel zooms in. A leaderboard card whose
    /// data is null is painted as an ad panel.
    /// </summary>
    public void DrawCard(IGraphics g, DesignFrame f, CardState s, RectangleF closeRect)
    {
        g.FillRect(new RectangleF(0, 0, g.Width, g.Height), Backdrop);
        if (s.Kind == AdCardKind.Leaderboard && s.Leaderboard != null) DrawLeaderboard(g, f, s.Leaderboard, s.Time);
        else DrawAdPanel(g, f, s);
        DrawCornerButton(g, f, s, closeRect);
    }

    void DrawAdPanel(IGraphics g, DesignFrame f, CardState s)
    {
        // The card pops in over its first quarter second.
        float pop = Math.Clamp(s.Elapsed / 0.25f, 0, 1);
        // Ease-out: growth is quick at first and slows towards full size. At 0.125 s pop is 0.5,
        // so grow is 0.92 + 0.08 * 0.75 = 0.98; from 0.25 s on it is 1.
        float grow = 0.92f + 0.08f * (1 - (1 - pop) * (1 - pop));
        // Shifting the origin by the lost share keeps design point (360, 640), the screen's
        // centre, on the same pixel while the scale changes. Replacing f makes all that follows
        // zoom along, the reward pill included.
        var zoomed = new DesignFrame(f.X + f.S(360) * (1 - grow), f.Y + f.S(640) * (1 - grow), f.Scale * grow);
        f = zoomed;
        var header = HouseArt.HeaderColour(s.Art);
        g.FillRoundedRect(f.Rect(PanelX, PanelY + 14, PanelW, PanelH), f.S(48), Palette.Shadow);
        g.FillRoundedRect(f.Rect(PanelX, PanelY, PanelW, PanelH), f.S(48), Palette.PanelCream);
        g.FillRoundedRect(f.Rect(PanelX, PanelY, PanelW, HeaderH), f.S(48), header);
        // Squares off the header's lower corners: 50 units cover the 48-unit radius, so the header
        // meets the cream in a straight edge.
        g.FillRect(f.Rect(PanelX, PanelY + HeaderH - 50, PanelW, 50), header);
        // The rays end short of the header's rounded corners, so the clip can stay a plain rectangle.
        g.PushClip(f.Rect(PanelX, PanelY, PanelW, HeaderH));
        // A radius of 380 passes the panel's sides, which are 300 units from this centre, so the
        // clip is needed. Along its diagonal a rounded top corner lies about 384 units away (336
        // to the arc's centre plus 48), which leaves hardly any room for longer rays under a
        // rectangular clip.
        HouseArt.Rays(g, f, 360, PanelY + HeaderH * 0.52f, 380, s.Time, Color4.White.WithAlpha(0.13f));
        g.PopClip();
        g.PushClip(f.Rect(PanelX, PanelY, PanelW, HeaderH));
        HouseArt.Draw(g, f, s.Art, 360, PanelY + HeaderH * 0.52f, 170, s.Time);
        g.PopClip();
        // Stroked after the header and the art so that the border lies over their edges.
        g.StrokeRoundedRect(f.Rect(PanelX, PanelY, PanelW, PanelH), f.S(48), f.S(6), Palette.PanelBorder);
        DrawAdBadge(g, f, PanelX + 28, PanelY + 28, 1f);

        var (title, sub) = Copy(s.Kind, s.Art);
        _text.Draw(g, title, Headline, f.P(360, PanelY + HeaderH + 78), f.Scale);
        _text.Draw(g, sub, Subline, f.P(360, PanelY + HeaderH + 138), f.Scale);

        // The pulse swings the width between 345.6 and 374.4 units. The box stays centred on x 360
        // but its top is fixed, so extra height goes downwards; the label follows the box's middle
        // without changing size.
        float pulse = 1 + 0.04f * MathF.Sin(s.Time * 5);
        float bw = CtaBox.W * pulse, bh = CtaBox.H * pulse, by = CtaBox.Y;
        g.FillRoundedRect(f.Rect(360 - bw / 2, by + 8, bw, bh), f.S(bh / 2), CtaGreenDark);
        g.FillRoundedRect(f.Rect(360 - bw / 2, by, bw, bh), f.S(bh / 2), CtaGreen);
        g.FillRoundedRect(f.Rect(360 - bw / 2 + 24, by + 10, bw - 48, bh * 0.32f), f.S(bh * 0.16f), Color4.White.WithAlpha(0.25f));
        _text.Draw(g, L(s.Kind == AdCardKind.AppOpen ? OverlayTexts.Continue : OverlayTexts.PlayNow), Cta, f.P(360, by + bh / 2), f.Scale);

        // The reward bar and the brand line share the same place at the foot of the panel, so a
        // card gets one or the other.
        if (s.Kind is AdCardKind.Rewarded or AdCardKind.RewardedInterstitial)
        {
            DrawRewardBar(g, f, s);
            DrawRewardPill(g, f, s);
        }
        else _text.Draw(g, L(OverlayTexts.Brand), Brand, f.P(360, PanelY + PanelH - 52), f.Scale);
    }

    /// <summary>"Reward in N s" at the viewport's top left, then "Reward earned!" once paid.</summary>
    void DrawRewardPill(IGraphics g, DesignFrame f, CardState s)
    {
        // Box, coin and text all add the bob, so they must keep sharing it to move as one; it
        // stays 0 until the reward is granted.
        float bob = s.RewardGranted ? MathF.Sin(s.Time * 4) * 4 : 0;
        var rect = f.Rect(40, 58 + bob, 280, 60);
        g.FillRoundedRect(rect, f.S(30), s.RewardGranted ? CtaGreen : ButtonDark);
        HouseArt.Coin(g, f, 76, 88 + bob, 20);
        // Rounding up keeps 1 on show until the time has run out: 4.2 s reads 5, and 0 appears
        // only at zero or below. Longer waits read 9, the last prepared sentence.
        int n = Math.Clamp((int)MathF.Ceiling(s.SecondsLeft), 0, 9);
        _text.Draw(g, s.RewardGranted ? L(OverlayTexts.RewardEarned) : RewardIn(n), Small, f.P(196, 88 + bob), f.Scale);
    }

    void DrawRewardBar(IGraphics g, DesignFrame f, CardState s)
    {
        // RewardProgress is a share of the 480-unit track and is not clamped here, so it has to
        // arrive within 0..1. At 0.5 the fill is 240 wide and the coin sits at its end.
        float x = PanelX + 60, w = PanelW - 120, y = PanelY + PanelH - 58;
        g.FillRoundedRect(f.Rect(x, y, w, 22), f.S(11), Palette.TrackDark.WithAlpha(0.35f));
        // A fill narrower than its 22-unit height could not keep its round ends, so small shares
        // are widened to a dot: 0.02 alone would give 9.6 units. At zero only the coin marks the
        // start.
        if (s.RewardProgress > 0)
            g.FillRoundedRect(f.Rect(x, y, Math.Max(22, w * s.RewardProgress), 22), f.S(11), s.RewardGranted ? CtaGreen : Palette.Gold);
        HouseArt.Coin(g, f, x + w * s.RewardProgress, y + 11, 20);
    }

    /// <summary>The countdown ring, then the close (×) or skip button, at the viewport's top right.</summary>
    void DrawCornerButton(IGraphics g, DesignFrame f, CardState s, RectangleF rect)
    {
        // rect is already in pixels, so centre and radius are used as they are; only line widths
        // and text take the frame's scale.
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float r = rect.Width / 2;
        g.FillCircle(c, r, ButtonDark);
        // A rewarded card waits for its reward and ignores Closable, while other kinds wait for
        // Closable. As long as the ring shows, the method returns before the × is drawn.
        bool ring = s.Kind is AdCardKind.Rewarded or AdCardKind.RewardedInterstitial ? !s.RewardGranted : !s.Closable;
        if (ring)
        {
            DrawRing(g, c, r * 0.8f, f.S(7), s.RingShare);
            if (s.Skips) _text.Draw(g, L(OverlayTexts.Skip), Small, c, f.Scale);
            else
            {
                int n = Math.Clamp((int)MathF.Ceiling(s.SecondsLeft), 0, 9);
                _text.Draw(g, Digits[n], RingDigit, c, f.Scale);
            }
            return;
        }
        float arm = r * 0.36f, th = f.S(7);
        g.DrawLine(c + new Vector2(-arm, -arm), c + new Vector2(arm, arm), th, Color4.White);
        g.DrawLine(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), th, Color4.White);
    }

    static void DrawRing(IGraphics g, Vector2 c, float radius, float thickness, float share)
    {
        const int segments = 48;
        // Truncation lights the last of the 48 segments only at a full share: 0.5 lights 24 and
        // 0.99 lights 47.
        int lit = (int)(Math.Clamp(share, 0, 1) * segments);
        for (int i = 0; i < segments; i++)
        {
            // Starts at the top, a quarter turn before angle 0, and runs clockwise because y grows
            // downwards.
            float a0 = -MathF.PI / 2 + i * MathF.Tau / segments, a1 = a0 + MathF.Tau / segments;
            var colour = i < lit ? Palette.Gold : Color4.White.WithAlpha(0.25f);
            g.DrawLine(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius,
                thickness, colour);
        }
    }

    /// <summary>The yellow "Ad" mark; drawn with strokes when no font is at hand, so it is never missing.</summary>
    void DrawAdBadge(IGraphics g, DesignFrame f, float x, float y, float scale, bool fromRight = false)
    {
        var label = L(OverlayTexts.Ad);
        var style = scale < 0.8f ? BadgeSmall : Badge;
        // Wide enough for the mark's word in the player's language ("Ad", "Werbung", "Quảng cáo").
        float w = MathF.Max(76 * scale, _text.Width(g, label, style, f.Scale) / f.Scale + 28 * scale), h = 44 * scale;
        // With fromRight, x is the badge's right edge. The width depends on the translated word,
        // so the caller can't subtract it beforehand. w is in design units, the measured pixels
        // having been divided by the frame's scale.
        if (fromRight) x -= w;
        g.FillRoundedRect(f.Rect(x, y, w, h), f.S(h / 2), Palette.Gold);
        if (_text.Draw(g, label, style, f.P(x + w / 2, y + h / 2), f.Scale)) return;
        // Two legs and a bar make the A, a stem and a disc the d. The gold disc must follow the
        // dark one, since it opens the hole in the letter.
        float th = f.S(4 * scale), cy = y + h / 2, lh = 13 * scale;
        float ax = x + w * 0.36f, dx = x + w * 0.6f;
        g.DrawLine(f.P(ax - 8 * scale, cy + lh), f.P(ax, cy - lh), th, Palette.TextDark);
        g.DrawLine(f.P(ax, cy - lh), f.P(ax + 8 * scale, cy + lh), th, Palette.TextDark);
        g.DrawLine(f.P(ax - 4 * scale, cy + 3 * scale), f.P(ax + 4 * scale, cy + 3 * scale), th, Palette.TextDark);
        g.DrawLine(f.P(dx + 8 * scale, cy - lh), f.P(dx + 8 * scale, cy + lh), th, Palette.TextDark);
        g.FillCircle(f.P(dx + 2 * scale, cy + 5 * scale), f.S(8 * scale), Palette.TextDark);
        g.FillCircle(f.P(dx + 2 * scale, cy + 5 * scale), f.S(4 * scale), Palette.Gold);
    }

    /// <summary>The card's big button at rest (it pulses a little around this box), in design units.</summary>
    public static (float X, float Y, float W, float H) CtaBox => (180, PanelY + HeaderH + 190, 360, 104);

    /// <summary>Design units between a large banner's card and the screen's edge, so its rounded corners show whole.</summary>
    public const float LargeMargin = 14f;

    /// <summary>
    /// Where a banner sits in design units: centred at its edge. A large one is inset by <see cref="LargeMargin"/> and
    /// drawn that much smaller, so it still takes only its own band and clears the window below it.
    /// </summary>
    public static (float X, float Y, float W, float H) BannerBox(IBannerSource b)
    {
        // Sizes in dp become design units and are cut to the 720 by 1280 screen.
        float w = MathF.Min(720, b.Size.Width * AdOverlay.DesignUnitsPerDp);
        float h = MathF.Min(1280, b.Size.Height * AdOverlay.DesignUnitsPerDp);
        float margin = 0;
        // Width shrinks in the same ratio as height, so the shape is kept. A banner 500 units high
        // becomes 486 with a margin of 14; at the bottom its y is 1280 - 486 - 14 = 780, just
        // where the unshrunk one would begin.
        if (IsLarge(h)) (w, h, margin) = (w * (h - LargeMargin) / h, h - LargeMargin, LargeMargin);
        return (360 - w / 2, b.Position == AdPosition.Top ? margin : 1280 - h - margin, w, h);
    }

    /// <summary>A banner this tall is drawn as a card with its own "Play now" button.</summary>
    public static bool IsLarge(float height) => height >= 300;

    /// <summary>The "Play now" button of a large banner in design units.</summary>
    public static (float X, float Y, float W, float H) LargeBannerCta(float x, float y, float w, float h) =>
        (x + (w - 220) / 2, y + h - 64 - 22, 220, 64);

    public void DrawBanner(IGraphics g, DesignFrame f, IBannerSource b, float t)
    {
        var (x, y, w, h) = BannerBox(b);
        if (IsLarge(h)) { DrawMediumRectangle(g, f, b, x, y, w, h, t); return; }
        g.FillRect(f.Rect(x, y, w, h), Color4.White);
        // The line goes on the edge facing the middle of the screen: the lower one for a top
        // banner, otherwise the upper one.
        g.FillRect(f.Rect(x, b.Position == AdPosition.Top ? y + h - 3 : y, w, 3), Palette.PanelBorder);
        // Right to left the banner reads icon, words, button from its right edge; the art and digits do not flip.
        bool rtl = _words.RightToLeft;
        float icon = h * 0.72f, ix = x + 18 + (b.Size.Width > 330 ? 20 : 0);
        // Mirrors the icon box about the banner's centre line. With x 0, w 720, icon 72 and ix 18
        // the new left edge is 630, which leaves the same 18 units on the right.
        if (rtl) ix = 2 * x + w - ix - icon;
        g.FillRoundedRect(f.Rect(ix, y + (h - icon) / 2, icon, icon), f.S(icon * 0.22f), HouseArt.HeaderColour(b.Art));
        g.PushClip(f.Rect(ix, y + (h - icon) / 2, icon, icon));
        HouseArt.Draw(g, f, b.Art, ix + icon / 2, y + h / 2 + icon * 0.06f, icon * 0.3f, t);
        g.PopClip();
        // Passing Interstitial keeps Copy off the welcome words, so the text follows the banner's
        // art.
        var (title, sub) = Copy(AdCardKind.Interstitial, b.Art);
        // The words start 20 units from the icon and run away from it, so this anchor and the
        // style's alignment have to flip together.
        float tx = rtl ? ix - 20 : ix + icon + 20;
        _text.Draw(g, title, rtl ? BannerTitleRtl : BannerTitle, f.P(tx, y + h * 0.38f), f.Scale);
        _text.Draw(g, sub, rtl ? BannerSubRtl : BannerSub, f.P(tx, y + h * 0.7f), f.Scale);
        float cw = 120, ch = h * 0.5f, cx = rtl ? x + 24 : x + w - cw - 24;
        g.FillRoundedRect(f.Rect(cx, y + (h - ch) / 2, cw, ch), f.S(ch / 2), CtaGreen);
        _text.Draw(g, L(OverlayTexts.Play), Small, f.P(cx + cw / 2, y + h / 2), f.Scale);
        DrawAdBadge(g, f, rtl ? x + w - 4 : x + 4, y + 4, 0.6f, fromRight: rtl);
    }

    void DrawMediumRectangle(IGraphics g, DesignFrame f, IBannerSource b, float x, float y, float w, float h, float t)
    {
        g.FillRoundedRect(f.Rect(x, y, w, h), f.S(24), Palette.PanelCream);
        g.FillRoundedRect(f.Rect(x, y, w, h * 0.66f), f.S(24), HouseArt.HeaderColour(b.Art));
        // Covers the header's lower rounded corners; its height must match the 24-unit radius.
        g.FillRect(f.Rect(x, y + h * 0.66f - 24, w, 24), HouseArt.HeaderColour(b.Art));
        g.PushClip(f.Rect(x, y, w, h * 0.66f));
        HouseArt.Rays(g, f, x + w / 2, y + h * 0.34f, w * 0.5f, t, Color4.White.WithAlpha(0.13f));
        HouseArt.Draw(g, f, b.Art, x + w / 2, y + h * 0.36f, h * 0.22f, t);
        g.PopClip();
        var (title, _) = Copy(AdCardKind.Interstitial, b.Art);
        _text.Draw(g, title, MrecTitle, f.P(x + w / 2, y + h * 0.76f), f.Scale);
        // Taking the box from LargeBannerCta keeps the painted button and the box other callers
        // get from drifting apart.
        var (cx, cy, cw, ch) = LargeBannerCta(x, y, w, h);
        g.FillRoundedRect(f.Rect(cx, cy, cw, ch), f.S(ch / 2), CtaGreen);
        _text.Draw(g, L(OverlayTexts.PlayNow), Small, f.P(cx + cw / 2, cy + ch / 2), f.Scale);
        g.StrokeRoundedRect(f.Rect(x, y, w, h), f.S(24), f.S(4), Palette.PanelBorder);
        DrawAdBadge(g, f, x + 14, y + 14, 0.7f);
    }

    void DrawLeaderboard(IGraphics g, DesignFrame f, LeaderboardView view, float t)
    {
        g.FillRoundedRect(f.Rect(PanelX, PanelY + 14, PanelW, PanelH), f.S(48), Palette.Shadow);
        g.FillRoundedRect(f.Rect(PanelX, PanelY, PanelW, PanelH), f.S(48), Palette.PanelCream);
        g.FillRoundedRect(f.Rect(PanelX + 40, PanelY - 40, PanelW - 80, 110), f.S(40), Palette.Gold);
        _text.Draw(g, view.Title, Title, f.P(360, PanelY + 15), f.Scale);
        if (view.Subtitle.Length > 0) _text.Draw(g, view.Subtitle, BoardNote, f.P(360, PanelY + 98), f.Scale);
        // Drawn before the rows, which would cover it if a view carried both.
        if (view.Message != null) _text.Draw(g, view.Message, BoardMessage, f.P(360, PanelY + PanelH / 2), f.Scale);
        float rowY = PanelY + 130;
        const float rowH = 62;
        // Rows past ScreenRows are dropped. Each takes 68 units (62 plus a gap of 6), so the first
        // three start at y 330, 398 and 466.
        for (int i = 0; i < view.Rows.Count && i < LeaderboardView.ScreenRows; i++)
        {
            var row = view.Rows[i];
            float y = rowY + i * (rowH + 6);
            // The player's own row is tested first, so its green wins over the striping.
            var fill = row.IsPlayer ? new Color4(0xD8, 0xF5, 0xC8) : (i % 2 == 0 ? Color4.White : new Color4(0xFF, 0xEB, 0xC8));
            g.FillRoundedRect(f.Rect(PanelX + 30, y, PanelW - 60, rowH), f.S(20), fill);
            var medal = row.Rank switch
            {
                1 => Palette.Gold,
                2 => new Color4(0xC9, 0xD2, 0xDC),
                3 => new Color4(0xE0, 0x9A, 0x5C),
                _ => Palette.PanelBorder,
            };
            // Right to left the row reads rank, name, score from the right edge; the digits themselves do not flip.
            float rankX = Side(view, PanelX + 80), nameX = Side(view, PanelX + 124), scoreX = Side(view, PanelX + PanelW - 110);
            g.FillCircle(f.P(rankX, y + rowH / 2), f.S(24), medal);
            _text.Draw(g, row.RankText, RowRank, f.P(rankX, y + rowH / 2), f.Scale);
            // The name hangs from one end and needs a style per direction. Rank and score are
            // centred on their x, so mirroring that is enough: rank goes from 140 to 580, score
            // from 550 to 170.
            _text.Draw(g, row.Name, view.RightToLeft ? RowTextRtl : RowText, f.P(nameX, y + rowH / 2), f.Scale);
            _text.Draw(g, row.ScoreText, RowScore, f.P(scoreX, y + rowH / 2), f.Scale);
        }
        // Drawn last to lie over the gold title plate. The icons span x 120..216 and 504..600,
        // even about the centre, and do not swap sides in a right-to-left language.
        DrawIcon(g, f, "trophy", PanelX + 60, PanelY - 34, 96);
        DrawIcon(g, f, "crown", PanelX + PanelW - 156, PanelY - 34, 96);
    }

    /// <summary>A design x of the leaderboard, mirrored about the screen's centre line in a right-to-left language.</summary>
    static float Side(LeaderboardView view, float x) => view.RightToLeft ? 720 - x : x;

    public void Dispose()
    {
        // The painter made both caches, so it releases them; _words came from the caller and is
        // left alone.
        _text.Dispose();
        _icons.Dispose();
    }
}
