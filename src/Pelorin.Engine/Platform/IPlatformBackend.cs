namespace Pelorin.Engine.Platform;

/// <summary>A screen's rectangle on the desktop, in screen units.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>What a backend needs to open: size, title, whether to throttle to a frame rate.</summary>
public sealed record BackendOptions(int Width, int Height, string Title);

/// <summary>
/// A window (or its headless stand-in): frame begin and end, input, focus, size and 2D graphics.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    bool IsHeadless { get; }
    void Open(BackendOptions options);

    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    bool Focused { get; }
    bool CloseRequested { get; }

    /// <summary>Refresh rate of the display's current mode, or 60 when unknown.</summary>
    int DisplayRefreshRate { get; }

    void SetTargetFrameRate(int framesPerSecond);
    void SetTitle(string title);

    /// <summary>The window's icon from straight-alpha RGBA pixels (the task bar and window switcher show it).</summary>
    void SetIcon(int width, int height, ReadOnlySpan<byte> rgba);
    void ToggleFullscreen();

    /// <summary>True while the window fills its screen (F11).</summary>
    bool IsFullscreen { get; }

    /// <summary>The window's size in screen units (what <see cref="SetWindowSize"/> takes; equal to the drawable size unless the display scales).</summary>
    (int Width, int Height) WindowSize { get; }

    /// <summary>The size of the screen the window is on, in screen units; (0, 0) when unknown.</summary>
    (int Width, int Height) MonitorSize { get; }

    void SetWindowSize(int width, int height);

    /// <summary>The window's top-left corner on the desktop, in screen units.</summary>
    (int X, int Y) WindowPosition { get; }

    void SetWindowPosition(int x, int y);

    /// <summary>Every connected screen's place and size on the desktop, in screen units (empty when unknown).</summary>
    IReadOnlyList<ScreenArea> Monitors { get; }

    /// <summary>Brings the window to the front (restoring it when minimised); the window system may only flash it.</summary>
    void RaiseWindow();

    string GetClipboard();
    void SetClipboard(string text);

    /// <summary>Reads this frame's input into <paramref name="input"/>.</summary>
    void PollInput(InputState input, double now);

    IGraphics Graphics { get; }
    void BeginFrame(Color4 clear);

    /// <summary>Presents the frame; when <paramref name="screenshotPath"/> is set, first saves it as PNG.</summary>
    void EndFrame(string? screenshotPath);
}
