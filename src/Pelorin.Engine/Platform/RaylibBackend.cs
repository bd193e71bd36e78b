/*
 * Runs the game's window, input and frame cycle on raylib, which keeps its state globally, so most
 * members just forward to it. Open has to come first, because it creates the window and GL context
 * the rest works on. In each frame PollInput copies raylib's input into an InputState, and drawing
 * through Graphics goes between BeginFrame and EndFrame. Dispose empties the texture table and
 * then closes the window.
 */
using System.Numerics;
using Raylib_cs;

namespace Pelorin.Engine.Platform;

/// <summary>A real resizable window through raylib, with OpenGL 3.3 drawing.</summary>
public sealed unsafe class RaylibBackend : IPlatformBackend
{
    /// <summary>
    /// Built before the window exists, which works because its construction makes no GL call;
    /// creating textures has to wait for Open.
    /// </summary>
    readonly RaylibGraphics _graphics = new();
    bool _open;

    public bool IsHeadless => false;
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public bool Focused => Raylib.IsWindowFocused();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public IGraphics Graphics => _graphics;
    public RaylibGraphics RaylibGraphics => _graphics;

    public int DisplayRefreshRate
    {
        get
        {
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return rate > 0 ? rate : 60;
        }
    }

    /// <summary>True when an X11 or Wayland display is reachable; raylib aborts the process without one.</summary>
    public static bool DisplayAvailable()
    {
        // Other systems pass unchecked. On Linux and FreeBSD one non-empty variable is enough, and
        // no connection to the display is tried.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    public void Open(BackendOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the 3D scene is drawn into a render texture it never reached, and the UI's pictures are
        // antialiased when they are painted; on a software rasteriser it only cost fill rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // InitWindow reads the flags set above, so they have to come before it; the minimum size
        // and exit key need the window and come after.
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetWindowMinSize(270, 480);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
    }

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);
    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public void SetIcon(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes per pixel: a 32 by 32 icon needs 4096. A shorter span is ignored, since
        // raylib gets only a bare pointer and would read past its end.
        if (rgba.Length < width * height * 4) return;
        // raylib copies the pixels into the window system's icon at once, so they can stay managed and pinned here.
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
    /// <summary>
    /// ToggleFullscreen uses the borderless mode, but exclusive fullscreen counts as well.
    /// </summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public (int X, int Y) WindowPosition
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public void SetWindowPosition(int x, int y) => Raylib.SetWindowPosition(x, y);

    public IReadOnlyList<ScreenArea> Monitors
    {
        get
        {
            int n = Raylib.GetMonitorCount();
            var list = new List<ScreenArea>(n);
            for (int i = 0; i < n; i++)
            {
                var p = Raylib.GetMonitorPosition(i);
                list.Add(new ScreenArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            return list;
        }
    }

    public void RaiseWindow()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }
    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";
    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");

    /// <summary>
    /// Key presses come from a queue, which GetKeyPressed empties one at a time until it returns 0,
    /// so several in one frame all arrive in order. The casts need KeyCode to share raylib's key
    /// numbers. The queue holds no releases, so ReleaseKeys runs after it: a key tapped and let go
    /// between two polls gets its KeyDown and then its KeyUp in the same call.
    /// </summary>
    public void PollInput(InputState input, double now)
    {
        input.BeginFrame();
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), now);
        input.AddWheel(Raylib.GetMouseWheelMove(), now);
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0) input.KeyDown((KeyCode)key, now);
        int typed;
        while ((typed = Raylib.GetCharPressed()) != 0) input.CharTyped(typed, now);
        ReleaseKeys(input);
        PollGamepad(input, now);
    }

    /// <summary>The pad's buttons as this backend last saw them (the stick's arrows are the input's own).</summary>
    readonly bool[] _padDown = new bool[16];
    bool _padConnected;

    /// <summary>The first gamepad, read every frame so one plugged in (or pulled out) mid-game is noticed.</summary>
    void PollGamepad(InputState input, double now)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        if (connected != _padConnected)
        {
            _padConnected = connected;
            Log.Info(connected ? "gamepad connected" : "gamepad disconnected");
        }
        // Stays zero without a pad, so a stick held while the pad is pulled out reads as centred.
        var stick = Vector2.Zero;
        if (connected)
        {
            // Only changes since the last poll are passed on, so a held button gives one PadDown.
            // Button numbers index _padDown and must stay within 0 to 15.
            foreach (var b in GamepadKeys.All)
            {
                bool down = Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b);
                if (down == _padDown[(int)b]) continue;
                _padDown[(int)b] = down;
                if (down) input.PadDown(b, now);
                else input.PadUp(b);
            }
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        else Array.Clear(_padDown);
        input.SetGamepad(connected, stick, now);
    }

    static void ReleaseKeys(InputState input)
    {
        // Only the modifier and action keys the game asks about are tracked as held.
        ReadOnlySpan<KeyCode> tracked = [KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftShift, KeyCode.RightShift];
        // These four are matched to raylib's current state in both directions, so one that is held
        // without a queued press still reads as down.
        foreach (var k in tracked)
        {
            if (Raylib.IsKeyDown((KeyboardKey)(int)k)) { if (!input.IsKeyDown(k)) input.KeyDown(k, 0); }
            else input.KeyUp(k);
        }
        // Walks every key number in this span and releases those the input holds but raylib
        // reports as up.
        for (int k = (int)KeyCode.Space; k <= (int)KeyCode.RightControl; k++)
            if (input.IsKeyDown((KeyCode)k) && !Raylib.IsKeyDown((KeyboardKey)k)) input.KeyUp((KeyCode)k);
    }

    public void BeginFrame(Color4 clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A));
    }

    public void EndFrame(string? screenshotPath)
    {
        // Saved before EndDrawing, which swaps the buffers; after that the finished picture can no
        // longer be relied on to be in the one being read.
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
    }

    static void SaveScreenshot(string path)
    {
        // raylib collects shapes in a batch, so what is still waiting has to be drawn before the
        // pixels are read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Made absolute so that a bare name such as "a.png" still yields a folder to create.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) Log.Error("could not write screenshot " + full);
            else Log.Info("screenshot written to " + full);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        // Makes a second Dispose, or one without Open, do nothing.
        if (!_open) return;
        _open = false;
        // With the table empty, a handle destroyed after closing is only marked disposed and makes
        // no GL call.
        _graphics.ForgetAll();
        Raylib.CloseWindow();
    }
}
