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
        if (_root.Cache.Get(glyph, 1f, false, px) is not { } art) return;
        float inset = GlyphSize * UIConfig.TextScale * 0.15f;
        var local = new Vector2(MathF.Min(inset, button.Width / 2f), MathF.Max(button.Height - inset, button.Height / 2f));
        var centre = _root.GlobalToWindow(button.LocalToGlobal(local));
        var tex = art.Texture;
        g.DrawTexture(tex, new RectangleF(0, 0, tex.Width, tex.Height),
            new RectangleF(MathF.Round(centre.X - px / 2f), MathF.Round(centre.Y - px / 2f), px, px),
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
