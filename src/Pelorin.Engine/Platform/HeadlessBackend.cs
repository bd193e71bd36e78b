using System.Numerics;

namespace Pelorin.Engine.Platform;

/// <summary>
/// No window and no GL: the same loop and scene run, input comes from what a test injects, and the frame is
/// never presented. Injected events apply at the start of the next frame, one pointer state per frame.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    readonly Queue<(Vector2 Position, bool Down)> _pointer = new();
    readonly Queue<(KeyCode Key, bool Down)> _keys = new();
    readonly Queue<string> _text = new();
    readonly Queue<(GamepadButton Button, bool Down)> _pad = new();
    readonly HeadlessGraphics _graphics = new();
    string _clipboard = "";
    Vector2 _lastPointer;

    public bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Focused { get; set; } = true;
    public bool CloseRequested { get; set; }
    public int DisplayRefreshRate => 60;
    public int TargetFrameRate { get; private set; }
    public string Title { get; private set; } = "";
    public bool Fullscreen { get; private set; }
    public IGraphics Graphics => _graphics;
    public HeadlessGraphics HeadlessGraphics => _graphics;

    public void Open(BackendOptions options)
    {
        Resize(options.Width, options.Height);
        Title = options.Title;
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _graphics.Width = width;
        _graphics.Height = height;
    }

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;
    public void SetTitle(string title) => Title = title;
    public void SetIcon(int width, int height, ReadOnlySpan<byte> rgba) => IconSize = (width, height);

    /// <summary>The size of the last icon set, (0, 0) before any.</summary>
    public (int Width, int Height) IconSize { get; private set; }
    public void ToggleFullscreen() => Fullscreen = !Fullscreen;
    public bool IsFullscreen => Fullscreen;
    public (int Width, int Height) WindowSize => (Width, Height);

    /// <summary>The pretend screen; tests set a small one to see sizes clamped.</summary>
    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);

    public void SetWindowSize(int width, int height) => Resize(width, height);

    public (int X, int Y) WindowPosition { get; private set; } = (100, 100);
    public void SetWindowPosition(int x, int y) => WindowPosition = (x, y);

    /// <summary>The pretend screens on the desktop; by default one of <see cref="MonitorSize"/> at the origin.</summary>
    public List<ScreenArea>? Screens { get; set; }
    public IReadOnlyList<ScreenArea> Monitors => Screens ?? [new ScreenArea(0, 0, MonitorSize.Width, MonitorSize.Height)];

    /// <summary>How often the window was asked to come to the front.</summary>
    public int RaiseRequests { get; private set; }
    public void RaiseWindow() => RaiseRequests++;
    public string GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text ?? "";

    /// <summary>Queues a pointer state (position in window pixels) for a coming frame.</summary>
    public void InjectPointer(Vector2 position, bool down) => _pointer.Enqueue((position, down));

    /// <summary>Queues a full click: press on one frame, release on the next.</summary>
    public void InjectClick(Vector2 position)
    {
        InjectPointer(position, true);
        InjectPointer(position, false);
    }

    public void InjectKey(KeyCode key)
    {
        _keys.Enqueue((key, true));
        _keys.Enqueue((key, false));
    }

    /// <summary>Queues <paramref name="key"/> pressed while <paramref name="modifier"/> is held (Ctrl+V, say): four frames.</summary>
    public void InjectChord(KeyCode modifier, KeyCode key)
    {
        _keys.Enqueue((modifier, true));
        InjectKey(key);
        _keys.Enqueue((modifier, false));
    }

    /// <summary>Whether the pretend gamepad is plugged in; a test pulls it out and puts it back (hot-plug).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The pretend gamepad's left stick (each axis -1..1, down positive).</summary>
    public Vector2 Stick { get; set; }

    /// <summary>Queues a press of a pad button: down on one coming frame, up on the next.</summary>
    public void InjectGamepad(GamepadButton button)
    {
        _pad.Enqueue((button, true));
        _pad.Enqueue((button, false));
    }

    /// <summary>Queues text typed on the keyboard; it arrives in one coming frame, as a fast typist's would.</summary>
    public void InjectText(string text) => _text.Enqueue(text ?? "");

    public bool HasPendingInput => _pointer.Count > 0 || _keys.Count > 0 || _text.Count > 0 || _pad.Count > 0;

    public void PollInput(InputState input, double now)
    {
        input.BeginFrame();
        if (_pointer.Count > 0)
        {
            var (pos, down) = _pointer.Dequeue();
            _lastPointer = pos;
            input.SetPointer(pos, down, now);
        }
        else input.SetPointer(_lastPointer, input.PointerDown, now);

        // A key goes down on one frame and up on the next, like a real key press.
        if (_keys.Count > 0)
        {
            var (key, down) = _keys.Dequeue();
            if (down) input.KeyDown(key, now);
            else input.KeyUp(key);
        }
        input.SetGamepad(GamepadConnected, Stick, now);
        if (_pad.Count > 0 && GamepadConnected)
        {
            var (button, down) = _pad.Dequeue();
            if (down) input.PadDown(button, now);
            else input.PadUp(button);
        }
        if (_text.Count > 0)
            foreach (var rune in _text.Dequeue().EnumerateRunes()) input.CharTyped(rune.Value, now);
    }

    public void BeginFrame(Color4 clear) => _graphics.BeginFrame();

    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath != null) Log.Warning("screenshots need the window backend; none taken headless");
    }

    public void Dispose() { }
}
