using System.Drawing;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Prompts;

/// <summary>
/// Draws the key or pad glyph beside the buttons a player can press without the pointer: the buttons attached to it
/// (the level's tools and pause), and in the top window the button Enter would press (the focused one, or the main
/// one before the player navigated) and the one the back key stands for. The glyphs follow <see cref="LastDevice"/>
/// and nothing draws while the pointer was the last device. A glyph shows only where a touch at the button's middle
/// would land on it, so a window over the buttons hides theirs, and an attached button shows its glyph only while no
/// other window has the keys (the focus has no scope, or the button is inside it): a window centred on a wide screen
/// leaves the level's tools beside it uncovered, yet their keys are not theirs then. It draws above the focus ring
/// (order 102).
/// </summary>
public sealed class PromptLayer : IRenderLayer
{
    /// <summary>The glyph's side in design units at 100 % text size; larger text makes it larger.</summary>
    public const float GlyphSize = 56f;

    /// <summary>Buttons fainter than this (fading in or out) show no glyph.</summary>
    const float MinAlpha = 0.05f;

    readonly GRoot _root;
    readonly List<(GButton Button, ButtonPrompt Prompt)> _attached = new(8);

    public PromptLayer(GRoot root) => _root = root;

    /// <summary>The prompts of the root the game runs on (the last one installed).</summary>
    public static PromptLayer? Current { get; private set; }

    /// <summary>Puts the prompts on <paramref name="root"/>, following the host's input each frame.</summary>
    public static PromptLayer Install(EngineHost host, GRoot root, FocusManager? focus)
    {
        if (Current is { } current && ReferenceEquals(current._root, root)) return current;
        var layer = new PromptLayer(root) { Focus = focus };
        host.AddRenderLayer(layer);
        int width = host.ScreenWidth, height = host.ScreenHeight;
        host.FrameUpdated += () =>
        {
            // F11 on the keys must not read as a pointer move: the window's new size moves the pointer within it.
            if (host.ScreenWidth != width || host.ScreenHeight != height)
            {
                width = host.ScreenWidth;
                height = host.ScreenHeight;
                layer.Devices.ForgetPointer();
            }
            layer.Devices.Observe(host.Input);
        };
        Current = layer;
        return layer;
    }

    public int Order => 102;

    public LastDevice Devices { get; } = new();

    public InputDevice Device => Devices.Device;

    /// <summary>The focus whose top window's confirm and back buttons get their glyphs; none leaves windows bare.</summary>
    public FocusManager? Focus { get; set; }

    /// <summary>
    /// The button the level's pit-cursor hint stands above (the middle tool under the play area), or none: a player on
    /// the keys or a pad sees what moves the cursor and what picks the pit under it, while that button shows (no
    /// window over it, no tutorial hiding the tools).
    /// </summary>
    public GButton? CursorHintAbove { get; set; }

    /// <summary>
    /// What the cursor hint must leave in sight (the pits): given a window-pixel rect, the first such thing's rect it
    /// meets, or an empty rect. None: the hint stands above its button wherever that is.
    /// </summary>
    public Func<RectangleF, RectangleF>? CursorHintKeepOut { get; set; }

    static readonly string[] KeyCursorHint = [PromptGlyphs.KeyUp, PromptGlyphs.KeyLeft, PromptGlyphs.KeyDown, PromptGlyphs.KeyRight, PromptGlyphs.KeyEnter];
    static readonly string[] PadCursorHint = [PromptGlyphs.PadDpad, PromptGlyphs.PadA];

    /// <summary>The cursor hint's glyphs on <paramref name="device"/>: the arrows and Enter, or the D-pad and A; none for the pointer.</summary>
    public static IReadOnlyList<string> CursorHintGlyphs(InputDevice device) => device switch
    {
        InputDevice.Keyboard => KeyCursorHint,
        InputDevice.Gamepad => PadCursorHint,
        _ => [],
    };

    /// <summary>Gives <paramref name="button"/> its glyphs (again: the new ones replace the old).</summary>
    public void Attach(GButton button, ButtonPrompt prompt)
    {
        for (int i = _attached.Count - 1; i >= 0; i--)
        {
            var b = _attached[i].Button;
            if (b.IsDisposed || ReferenceEquals(b, button)) _attached.RemoveAt(i);
        }
        _attached.Add((button, prompt));
    }

    public void Detach(GButton button)
    {
        for (int i = _attached.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_attached[i].Button, button)) _attached.RemoveAt(i);
    }

    /// <summary>The glyph <paramref name="button"/> shows now (icon address), or none: what the player sees beside it.</summary>
    public string? GlyphOn(GButton button)
    {
        var device = Device;
        if (device == InputDevice.Pointer || !Shows(button, out _)) return null;
        if (Focus is { Scope: { } scope } focus)
        {
            var confirm = ConfirmButton(focus, scope);
            if (ReferenceEquals(confirm, button)) return ButtonPrompt.Confirm.For(device);
            if (ReferenceEquals(focus.Back, button)) return ButtonPrompt.Back.For(device);
        }
        if (!HasKeys(button)) return null;
        for (int i = 0; i < _attached.Count; i++)
            if (ReferenceEquals(_attached[i].Button, button)) return _attached[i].Prompt.For(device);
        return null;
    }

    public void Render(IGraphics graphics)
    {
        var device = Device;
        if (device == InputDevice.Pointer) return;
        int px = PixelSize();
        for (int i = _attached.Count - 1; i >= 0; i--)
        {
            var (button, prompt) = _attached[i];
            if (button.IsDisposed) _attached.RemoveAt(i);
            else if (HasKeys(button)) Draw(graphics, button, prompt.For(device), px);
        }
        if (CursorHintAbove is { IsDisposed: false } anchor && HasKeys(anchor) && Shows(anchor, out float hintAlpha))
            DrawCursorHint(graphics, anchor, device, px, hintAlpha);
        if (Focus is not { Scope: { } scope } focus) return;
        var confirm = ConfirmButton(focus, scope);
        if (confirm != null) Draw(graphics, confirm, ButtonPrompt.Confirm.For(device), px);
        if (focus.Back is { } back && !ReferenceEquals(back, confirm) && IsInside(back, scope))
            Draw(graphics, back, ButtonPrompt.Back.For(device), px);
    }

    /// <summary>Whether the keys reach <paramref name="button"/>'s window: no window has the focus, or its own has.</summary>
    bool HasKeys(GButton button) => Focus?.Scope is not { } scope || IsInside(button, scope);

    /// <summary>What Enter presses in the top window: the focused button once the ring shows, else the main one.</summary>
    static GButton? ConfirmButton(FocusManager focus, GComponent scope)
    {
        var button = focus.RingVisible ? focus.Focused : focus.Preferred;
        return button != null && IsInside(button, scope) ? button : null;
    }

    /// <summary>The glyph's side in window pixels: the design size at this screen's scale and the text size, in even steps.</summary>
    int PixelSize()
    {
        float px = GlyphSize * MathF.Max(0.1f, _root.Viewport.Scale) * UIConfig.TextScale;
        return Math.Max(16, (int)MathF.Round(px / 2f) * 2);
    }

    /// <summary>The glyph sits on the button's lower leading corner, a little over its edge (mirrored languages mirror it).</summary>
    void Draw(IGraphics g, GButton button, string? glyph, int px)
    {
        if (glyph == null || !Shows(button, out float alpha)) return;
        float inset = GlyphSize * UIConfig.TextScale * 0.15f;
        var local = new Vector2(MathF.Min(inset, button.Width / 2f), MathF.Max(button.Height - inset, button.Height / 2f));
        var centre = _root.GlobalToWindow(button.LocalToGlobal(local));
        DrawGlyph(g, glyph, centre.X - px / 2f, centre.Y - px / 2f, px, alpha);
    }

    /// <summary>The cursor hint's pill in window pixels where it draws now (empty while it does not show).</summary>
    public RectangleF CursorHintRect()
    {
        var device = Device;
        if (device == InputDevice.Pointer || CursorHintAbove is not { IsDisposed: false } anchor || !HasKeys(anchor) || !Shows(anchor, out _))
            return RectangleF.Empty;
        return PlaceCursorHint(anchor, device, PixelSize(), out _, out _, out _, out _);
    }

    /// <summary>
    /// Where the cursor hint goes: centred just above <paramref name="anchor"/>, its glyphs a little smaller than a
    /// button's (<paramref name="size"/>), <paramref name="left"/> and <paramref name="y"/> its glyph row. Where that
    /// meets something to keep in sight it slides along the tools' top to the nearest clear place in the window, else
    /// stands just under what it met, over the button's top, the keys then laid in one <paramref name="row"/> to hide
    /// less of the button. Returns the pill.
    /// </summary>
    RectangleF PlaceCursorHint(GButton anchor, InputDevice device, int px, out int size, out float left, out float y, out bool row)
    {
        size = Math.Max(12, (int)MathF.Round(px * 0.75f / 2f) * 2);
        row = false;
        var top = _root.GlobalToWindow(anchor.LocalToGlobal(new Vector2(anchor.Width / 2f, 0f)));
        bool keys = device == InputDevice.Keyboard;
        float width = size * (keys ? 4.5f : 2.5f), height = size * (keys ? 2f : 1f), pad = size * 0.2f;
        float pillWidth = width + pad * 2f, pillHeight = height + pad * 2f, gap = size * 0.25f;
        // The pill's top left for a glyph row at y: the row is the pill's lowest.
        var pill = new RectangleF(top.X - pillWidth / 2f, top.Y - gap - pillHeight, pillWidth, pillHeight);
        if (CursorHintKeepOut is { } keepOut && !keepOut(pill).IsEmpty)
        {
            var view = _root.Viewport;
            if (!Slide(keepOut, ref pill, view.PixelWidth + view.OffsetX * 2f, gap))
            {
                // No room beside the pits (a narrow portrait screen): just under them, over the button's top edge.
                if (keys)
                {
                    row = true;
                    pill.Width = size * 5.5f + pad * 2f;
                    pill.Height = size + pad * 2f;
                }
                pill.X = top.X - pill.Width / 2f;
                for (int i = 0; i < 32 && keepOut(pill) is { IsEmpty: false } met; i++) pill.Y = met.Bottom + gap * 0.5f;
            }
        }
        pill = new RectangleF(MathF.Round(pill.X), MathF.Round(pill.Y), pill.Width, pill.Height);
        left = pill.X + pad;
        y = pill.Bottom - pad - size;
        return pill;
    }

    /// <summary>Moves <paramref name="pill"/> sideways past what it meets, to whichever clear place inside the window is nearer.</summary>
    static bool Slide(Func<RectangleF, RectangleF> keepOut, ref RectangleF pill, float windowWidth, float gap)
    {
        RectangleF right = pill, left = pill;
        bool rightClear = false, leftClear = false;
        for (int i = 0; i < 32 && right.Right <= windowWidth; i++)
        {
            var met = keepOut(right);
            if (met.IsEmpty) { rightClear = true; break; }
            right.X = met.Right + gap;
        }
        rightClear &= right.Right <= windowWidth;
        for (int i = 0; i < 32 && left.X >= 0f; i++)
        {
            var met = keepOut(left);
            if (met.IsEmpty) { leftClear = true; break; }
            left.X = met.X - gap - left.Width;
        }
        leftClear &= left.X >= 0f;
        if (!rightClear && !leftClear) return false;
        pill = !leftClear || (rightClear && right.X - pill.X <= pill.X - left.X) ? right : left;
        return true;
    }

    /// <summary>
    /// The cursor hint: on the keys the four arrows as they lie on a keyboard (or in one row) and Enter beside them, on
    /// a pad the D-pad and A. Mirrored languages read it from the right, as they do the glyphs on the buttons: the
    /// arrows or the D-pad on the right, Enter or A on the left.
    /// </summary>
    void DrawCursorHint(IGraphics g, GButton anchor, InputDevice device, int px, float alpha)
    {
        var pill = PlaceCursorHint(anchor, device, px, out int size, out float left, out float y, out bool row);
        // A soft pill behind the glyphs keeps them readable where a pit's plate reaches down to the tools.
        g.FillRoundedRect(pill, pill.Height / 2f, new Color4(40, 30, 70, (byte)(90 * MathF.Min(1f, alpha))));
        bool mirror = UIConfig.RightToLeft;
        if (device == InputDevice.Keyboard && row)
        {
            float arrows = mirror ? left + size * 1.5f : left, enter = mirror ? left : left + size * 4.5f;
            DrawGlyph(g, PromptGlyphs.KeyUp, arrows + size, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyLeft, arrows, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyDown, arrows + size * 2f, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyRight, arrows + size * 3f, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyEnter, enter, y, size, alpha);
        }
        else if (device == InputDevice.Keyboard)
        {
            float width = size * 4.5f;
            float arrows = mirror ? left + width - size * 3f : left, enter = mirror ? left : left + size * 3.5f;
            DrawGlyph(g, PromptGlyphs.KeyUp, arrows + size, y - size, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyLeft, arrows, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyDown, arrows + size, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyRight, arrows + size * 2f, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.KeyEnter, enter, y - size / 2f, size, alpha);
        }
        else if (device == InputDevice.Gamepad)
        {
            float dpad = mirror ? left + size * 1.5f : left, a = mirror ? left : left + size * 1.5f;
            DrawGlyph(g, PromptGlyphs.PadDpad, dpad, y, size, alpha);
            DrawGlyph(g, PromptGlyphs.PadA, a, y, size, alpha);
        }
    }

    void DrawGlyph(IGraphics g, string glyph, float x, float y, int size, float alpha)
    {
        if (_root.Cache.Get(glyph, 1f, false, size) is not { } art) return;
        var tex = art.Texture;
        g.DrawTexture(tex, new RectangleF(0, 0, tex.Width, tex.Height), new RectangleF(MathF.Round(x), MathF.Round(y), size, size),
            Vector2.Zero, 0f, new Color4(255, 255, 255, (byte)(255 * MathF.Min(1f, alpha))));
    }

    /// <summary>On screen, seen (its alpha down the tree) and the first thing a touch at its middle meets.</summary>
    bool Shows(GButton button, out float alpha)
    {
        alpha = 1f;
        if (button.IsDisposed || !button.OnStage) return false;
        for (GObject? o = button; o != null; o = o.Parent)
        {
            if (!o.Visible || !o.GearDisplayAllows) return false;
            alpha *= o.Alpha;
        }
        if (alpha < MinAlpha) return false;
        for (var o = _root.HitTestWindow(_root.ScreenPositionOf(button)); o != null; o = o.Parent)
            if (ReferenceEquals(o, button)) return true;
        return false;
    }

    static bool IsInside(GObject o, GObject scope)
    {
        for (var p = o; p != null; p = p.Parent) if (ReferenceEquals(p, scope)) return true;
        return false;
    }
}
