using System.Drawing;
using System.Numerics;
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Prompts;

/// <summary>
/// The glyphs a player sees in the booted game: on the level's tools for the keys or the pad last used and none for
/// the pointer, hidden with the tools and under a window; on the top window the confirm glyph on what Enter presses
/// (the main button, then the focused one) and the back glyph on its close button, placed on the button's leading
/// corner in either writing direction and as large as the text size asks.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PromptTests
{
    const string Package = "PromptTest";

    static readonly string Json = """
        { "package": "PromptTest", "components": {
          "Frame": { "size": [720, 1280], "children": [
            { "type": "button", "name": "_CloseBtn", "xy": [600, 180], "size": [80, 80], "color": "red" } ] },
          "AskWnd": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "component", "name": "_BtmPanel", "src": "Frame", "size": [720, 1280] },
            { "type": "button", "name": "_OtherBtn", "xy": [60, 900], "size": [240, 90], "color": "orange" },
            { "type": "button", "name": "_OkBtn", "xy": [420, 900], "size": [240, 90], "color": "green" } ] }
        } }
        """;

    sealed class AskWnd : WindowBase
    {
        public override string _PkgName => Package;
        public override string _WndName => "AskWnd";
        public override GButton? MainButton() => Root?.GetChild("_OkBtn") as GButton;
    }

    /// <summary>Draws nothing, keeps where each texture went: the prompt layer's drawing, one frame.</summary>
    sealed class DrawRecorder : IGraphics
    {
        public readonly List<RectangleF> Drawn = new();
        public int Width => 540;
        public int Height => 960;
        public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true) => throw new InvalidOperationException("textures come from the root's cache");
        public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) { }
        public void DestroyTexture(Texture texture) { }
        public void DrawTexture(Texture texture, RectangleF source, RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint) => Drawn.Add(dest);
        public void FillRect(RectangleF rect, Color4 color) => Drawn.Add(rect);
        public void FillRoundedRect(RectangleF rect, float radius, Color4 color) => Drawn.Add(rect);
        public void StrokeRoundedRect(RectangleF rect, float radius, float thickness, Color4 color) => Drawn.Add(rect);
        public void FillCircle(Vector2 center, float radius, Color4 color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color4 color) { }
        public void PushTransform(Matrix3x2 transform) { }
        public void PopTransform() { }
        public void PushClip(RectangleF rect) { }
        public void PopClip() { }
    }

    static List<RectangleF> Draw()
    {
        var g = new DrawRecorder();
        PromptLayer.Current!.Render(g);
        return g.Drawn;
    }

    /// <summary>One harmless press on <paramref name="device"/> (nothing in a level answers X or Tab), then a few frames.</summary>
    static void Use(FlowSession s, InputDevice device)
    {
        var backend = s.Game.Backend;
        switch (device)
        {
            case InputDevice.Keyboard: backend.InjectKey(KeyCode.Tab); break;
            case InputDevice.Gamepad:
                backend.GamepadConnected = true;
                backend.InjectGamepad(GamepadButton.FaceLeft);
                break;
            default: backend.InjectPointer(new Vector2(3, 3), false); break;
        }
        s.Game.Step(3);
    }

    static string Name(string? address) => address == null ? "-" : address[TextureCache.IconPrefix.Length..];

    static string Tools(OtherPanel p)
    {
        var prompts = PromptLayer.Current!;
        GButton?[] tools = [p._PauseBtn, p._HintBtn, p._BackBtn, p._RestartBtn, p._AddBtn];
        return string.Join(" ", tools.Select(b => Name(b == null ? null : prompts.GlyphOn(b))));
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "key-esc key-h key-backspace key-r key-a")]
    [InlineData(InputDevice.Gamepad, "pad-start pad-y pad-lb - pad-rb")] // restart has no pad button
    public void The_level_tools_show_what_presses_them_on_the_last_device_and_nothing_for_the_pointer(InputDevice device, string expected)
    {
        using var s = new FlowSession(level: 5);
        Assert.True(s.Panel._HintBtn!.Visible, "hints are on in a fresh install");
        Assert.Equal("- - - - -", Tools(s.Panel));
        Assert.Empty(Draw());

        Use(s, device);
        Assert.Equal(device, PromptLayer.Current!.Device);
        Assert.Equal(expected, Tools(s.Panel));
        Assert.Equal(expected.Split(' ').Count(g => g != "-"), Draw().Count(r => !InCursorHint(s.Panel, r)));

        // The other device's first press switches every glyph at once; the pointer takes them all away.
        var other = device == InputDevice.Keyboard ? InputDevice.Gamepad : InputDevice.Keyboard;
        Use(s, other);
        Assert.NotEqual(expected, Tools(s.Panel));
        Use(s, InputDevice.Pointer);
        Assert.Equal("- - - - -", Tools(s.Panel));
        Assert.Empty(Draw());
    }

    /// <summary>Whether a drawn rect is part of the pit cursor's hint: inside its pill.</summary>
    static bool InCursorHint(OtherPanel p, RectangleF r)
    {
        var hint = PromptLayer.Current!.CursorHintRect();
        hint.Inflate(0.5f, 0.5f);
        return !hint.IsEmpty && hint.Contains(r);
    }

    /// <summary>The cursor hint's glyphs (its square pictures, not the pill behind them).</summary>
    static int CursorHintGlyphs(FlowSession s) => Draw().Count(r => InCursorHint(s.Panel, r) && MathF.Abs(r.Width - r.Height) < 0.5f);

    [Theory]
    [InlineData(InputDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad)]
    public void The_pit_cursor_hint_shows_above_the_tools_on_keys_or_a_pad_and_never_for_the_pointer_or_under_a_window(InputDevice device)
    {
        using var s = new FlowSession(level: 5);
        s.Game.Backend.Resize(1280, 720);
        s.Game.Step(3);
        Assert.Equal(0, CursorHintGlyphs(s));

        Use(s, device);
        Assert.Equal(PromptLayer.CursorHintGlyphs(device).Count, CursorHintGlyphs(s));
        // Clear of the pits: the hint sits below every pit's tap point.
        float hintTop = Draw().Where(r => InCursorHint(s.Panel, r)).Min(r => r.Top);
        for (int i = 0; i < s.Scene.Count; i++)
        {
            Assert.True(s.Window!.TryTapPoint(i, out var at));
            Assert.True(at.Y < hintTop, $"pit {i} at {at} is under the hint starting at {hintTop}");
        }

        // Under the pause window, and for the pointer, there is none.
        s.Panel.OnPauseClick();
        Assert.True(s.Game.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is PauseWnd { IsClosePending: false } w && w.IsInputFree(), 300));
        Assert.Equal(0, CursorHintGlyphs(s));
        ((PauseWnd)WindowManager.Instance!.TopWindow()!).Close();
        s.Game.AdvanceSeconds(0.6);
        Assert.Equal(PromptLayer.CursorHintGlyphs(device).Count, CursorHintGlyphs(s));
        Use(s, InputDevice.Pointer);
        Assert.Equal(0, CursorHintGlyphs(s));
    }

    /// <summary>A level of the largest layout the scene shows (seventeen pits, six a row).</summary>
    const int LargestLevel = 959;

    [Theory]
    [InlineData(540, 960, InputDevice.Keyboard)]
    [InlineData(540, 960, InputDevice.Gamepad)]
    [InlineData(1280, 720, InputDevice.Keyboard)]
    [InlineData(1280, 720, InputDevice.Gamepad)]
    public void The_pit_cursor_hint_covers_no_pit_of_the_largest_level_in_portrait_or_landscape(int width, int height, InputDevice device)
    {
        using var s = new FlowSession(level: LargestLevel);
        s.Game.Backend.Resize(width, height);
        s.Game.Step(3);
        Use(s, device);
        var hint = PromptLayer.Current!.CursorHintRect();
        Assert.False(hint.IsEmpty, "no cursor hint shows");
        Assert.Equal(Draw().Single(r => r.Width > r.Height + 0.5f), hint); // the pill, as drawn
        for (int i = 0; i < s.Scene.Count; i++)
        {
            var pit = s.Window!.PitWindowRect(i);
            Assert.False(pit.IntersectsWith(hint), $"pit {i} of {s.Scene.Count} at {pit} meets the hint at {hint}");
        }
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, false, 5, 1280, 720)]
    [InlineData(InputDevice.Keyboard, true, 5, 1280, 720)]
    [InlineData(InputDevice.Gamepad, false, 5, 1280, 720)]
    [InlineData(InputDevice.Gamepad, true, 5, 1280, 720)]
    [InlineData(InputDevice.Keyboard, false, LargestLevel, 540, 960)] // the keys in one row over the middle tool
    [InlineData(InputDevice.Keyboard, true, LargestLevel, 540, 960)]
    public void The_pit_cursor_hint_reads_from_the_leading_side_Enter_or_A_last(InputDevice device, bool rightToLeft, int level, int width, int height)
    {
        using var s = new FlowSession(level: level);
        s.Game.Backend.Resize(width, height);
        s.Game.Step(3);
        try
        {
            UIConfig.RightToLeft = rightToLeft;
            Use(s, device);
            // The confirming glyph draws last; the moving ones before it.
            var glyphs = Draw().Where(r => InCursorHint(s.Panel, r) && MathF.Abs(r.Width - r.Height) < 0.5f).ToList();
            Assert.Equal(PromptLayer.CursorHintGlyphs(device).Count, glyphs.Count);
            var confirm = glyphs[^1];
            var moving = glyphs.Take(glyphs.Count - 1).ToList();
            if (rightToLeft) Assert.True(moving.All(r => r.Left >= confirm.Right), $"confirm at {confirm}, moving from {moving.Min(r => r.Left)}");
            else Assert.True(moving.All(r => r.Right <= confirm.Left), $"confirm at {confirm}, moving to {moving.Max(r => r.Right)}");
        }
        finally
        {
            UIConfig.RightToLeft = false;
        }
    }

    [Fact]
    public void Hidden_or_covered_tools_show_no_glyph_and_the_window_over_them_shows_its_own()
    {
        using var s = new FlowSession(level: 5);
        DesktopKeys.Install(s.Game.Host);
        Use(s, InputDevice.Keyboard);

        s.Panel.OnShowBtn(false); // as the tutorial hides them
        s.Game.Step();
        Assert.Equal("- - - - -", Tools(s.Panel));
        s.Panel.OnShowBtn(true);
        s.Game.Step();
        Assert.Equal("key-esc key-h key-backspace key-r key-a", Tools(s.Panel));

        // Esc pauses: the pause window covers the tools, and its continue button (Enter's) shows Enter.
        s.Game.Backend.InjectKey(KeyCode.Escape);
        Assert.True(s.Game.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is PauseWnd { IsClosePending: false } w && w.IsInputFree(), 300));
        s.Game.Step(120); // its buttons pop in one after another
        var pause = (PauseWnd)WindowManager.Instance!.TopWindow()!;
        Assert.Equal("- - - - -", Tools(s.Panel));
        Assert.Equal("key-enter", Name(PromptLayer.Current!.GlyphOn(pause._ContinueBtn!)));
        Assert.Equal("-", Name(PromptLayer.Current.GlyphOn(pause._HomeBtn!)));
    }

    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 540, 960)]
    public void A_window_shows_confirm_on_what_Enter_presses_and_back_on_its_close_button_at_the_leading_corner(bool rightToLeft, int width, int height)
    {
        using var s = new FlowSession(level: 5);
        DesktopKeys.Install(s.Game.Host);
        s.Game.Backend.Resize(width, height);
        s.Game.Step(3);
        Assert.NotNull(UIPackage.AddPackageFromText("UI/" + Package, Json));
        UIConfig.RightToLeft = rightToLeft;
        try
        {
            var wnd = new AskWnd();
            wnd.Open();
            s.Game.Step(30);
            var root = wnd.Root!;
            var ok = (GButton)root.GetChild("_OkBtn")!;
            var other = (GButton)root.GetChild("_OtherBtn")!;
            var close = wnd._CloseBtn!;
            var prompts = PromptLayer.Current!;
            string Shown() => string.Join(" ", new[] { ok, other, close }.Select(b => Name(prompts.GlyphOn(b))));

            Assert.Equal("- - -", Shown());
            Use(s, InputDevice.Keyboard);
            Assert.Equal("key-enter - key-esc", Shown()); // before navigating, Enter presses the main button
            // The level's tools take no keys under the window, even where a wide screen leaves them uncovered.
            Assert.Equal("- - - - -", Tools(s.Panel));

            // The glyph sits on the button's lower corner where its text starts: the left one, the right when mirrored.
            var drawn = Draw();
            Assert.Equal(2, drawn.Count);
            var box = FocusManager.Current!.WindowRect(ok);
            var glyph = drawn.Single(r => box.IntersectsWith(r));
            float centreX = glyph.X + glyph.Width / 2f, edge = rightToLeft ? box.Right : box.Left;
            Assert.True(MathF.Abs(centreX - edge) < glyph.Width, $"glyph at {glyph}, button {box}");
            Assert.True(glyph.Bottom > box.Bottom - glyph.Height / 2f, $"glyph at {glyph}, button {box}");

            // The focus moves to the other button: Enter presses that one now, and the glyph goes with it.
            s.Game.Backend.InjectKey(rightToLeft ? KeyCode.Right : KeyCode.Left);
            s.Game.Step(3);
            s.Game.Backend.InjectKey(rightToLeft ? KeyCode.Right : KeyCode.Left);
            s.Game.Step(3);
            Assert.Same(other, FocusManager.Current.Focused);
            Assert.Equal("- key-enter key-esc", Shown());

            Use(s, InputDevice.Gamepad);
            Assert.Equal("- pad-a pad-b", Shown());

            // Larger text makes larger glyphs.
            float size = Draw()[0].Width;
            UIConfig.TextScale = 1.5f;
            Assert.InRange(Draw()[0].Width, size * 1.5f - 2, size * 1.5f + 2);
        }
        finally
        {
            UIConfig.RightToLeft = false;
            UIConfig.TextScale = 1f;
        }
    }

    [Fact]
    public void The_tutorial_tells_a_player_on_the_keys_or_a_pad_to_choose_a_platform_and_one_on_the_pointer_to_tap()
    {
        using var s = new FlowSession(tutorialDone: false);
        var colour = "[color=" + BottleColorManager.GetSingleData(1)!.Value + "]";
        string Step1(string key) => FlowSession.Text(key, colour, "[/color]");
        Assert.Equal(Step1(ManGameWnd.GuideSelectText), s.Tip1);

        Use(s, InputDevice.Keyboard);
        Assert.Equal(Step1(ManGameWnd.GuideSelectKeysText), s.Tip1);
        Assert.StartsWith("Choose", s.Tip1);
        Use(s, InputDevice.Gamepad);
        Assert.Equal(Step1(ManGameWnd.GuideSelectKeysText), s.Tip1);
        Use(s, InputDevice.Pointer);
        Assert.Equal(Step1(ManGameWnd.GuideSelectText), s.Tip1);
        Assert.Equal(1, s.Flow.GuideStep); // the presses moved nothing on
    }

    [Fact]
    public void A_window_that_changes_size_under_the_resting_mouse_keeps_the_prompts_of_the_keys()
    {
        using var s = new FlowSession(level: 5);
        Use(s, InputDevice.Keyboard);

        // F11: the window grows, and the mouse that never moved now reads at another place inside it.
        s.Game.Backend.Resize(1280, 720);
        s.Game.Backend.InjectPointer(new Vector2(500, 300), false);
        s.Game.Step(3);
        Assert.Equal(InputDevice.Keyboard, PromptLayer.Current!.Device);

        Use(s, InputDevice.Pointer); // a real move afterwards still counts
        Assert.Equal(InputDevice.Pointer, PromptLayer.Current.Device);
    }
}
