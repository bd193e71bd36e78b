using Pelorin.Engine;

namespace Pelorin.Desktop;

/// <summary>
/// Remembers the window's size and full-screen state in the preference store when the program ends, and puts them
/// back at the next start. A remembered size larger than today's screen is cut down to it; a size asked for on the
/// command line wins over both.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "Desktop.WindowWidth";
    public const string HeightKey = "Desktop.WindowHeight";
    public const string FullscreenKey = "Desktop.Fullscreen";

    /// <summary>The window's smallest size (the backend's minimum).</summary>
    public const int MinWidth = 270, MinHeight = 480;

    public static void Install(EngineHost host, bool sizeGiven)
    {
        Restore(host, sizeGiven);
        host.ShuttingDown += () => Remember(host);
    }

    static void Restore(EngineHost host, bool sizeGiven)
    {
        if (sizeGiven) return;
        var prefs = host.Preferences;
        var backend = host.Backend;
        int w = prefs.GetInt(WidthKey, 0), h = prefs.GetInt(HeightKey, 0);
        if (w > 0 && h > 0)
        {
            var (fw, fh) = Fit(w, h, backend.MonitorSize);
            if ((fw, fh) != backend.WindowSize) backend.SetWindowSize(fw, fh);
        }
        if (prefs.GetInt(FullscreenKey, 0) == 1 && !backend.IsFullscreen) backend.ToggleFullscreen();
    }

    /// <summary>A remembered size cut down to the screen (kept as it is when the screen's size is unknown), never below the minimum.</summary>
    public static (int Width, int Height) Fit(int width, int height, (int Width, int Height) screen)
    {
        if (screen.Width > 0) width = Math.Min(width, screen.Width);
        if (screen.Height > 0) height = Math.Min(height, screen.Height);
        return (Math.Max(width, MinWidth), Math.Max(height, MinHeight));
    }

    static void Remember(EngineHost host)
    {
        var backend = host.Backend;
        bool full = backend.IsFullscreen;
        host.Preferences.SetInt(FullscreenKey, full ? 1 : 0);
        // A full-screen window has the screen's size: the size to come back to is the one kept from before.
        if (full) return;
        var (w, h) = backend.WindowSize;
        if (w <= 0 || h <= 0) return;
        host.Preferences.SetInt(WidthKey, w);
        host.Preferences.SetInt(HeightKey, h);
    }
}
