using Pelorin.Engine;

namespace Pelorin.Desktop;

/// <summary>
/// Remembers the window's size, place and full-screen state in the preference store when the program ends, and puts
/// them back at the next start. The place is kept on a screen that is connected today (a screen unplugged since, or
/// a desktop made smaller, would open the window where nobody sees it) and a size larger than that screen is cut
/// down to it; a size asked for on the command line wins over all of them.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "Desktop.WindowWidth";
    public const string HeightKey = "Desktop.WindowHeight";
    public const string FullscreenKey = "Desktop.Fullscreen";
    public const string XKey = "Desktop.WindowX";
    public const string YKey = "Desktop.WindowY";

    /// <summary>A remembered place that leaves less of the window than this on its screen is moved fully onto one.</summary>
    public const int MinVisible = 120;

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
            bool placed = prefs.HasKey(XKey) && prefs.HasKey(YKey);
            var (x, y) = placed ? (prefs.GetInt(XKey, 0), prefs.GetInt(YKey, 0)) : backend.WindowPosition;
            var screens = backend.Monitors;
            var screen = screens.Count > 0 ? ScreenFor(x, y, w, h, screens) : new ScreenArea(0, 0, backend.MonitorSize.Width, backend.MonitorSize.Height);
            var (fw, fh) = Fit(w, h, (screen.Width, screen.Height));
            if ((fw, fh) != backend.WindowSize) backend.SetWindowSize(fw, fh);
            if (placed && screens.Count > 0)
            {
                var (px, py) = KeepOnScreen(x, y, fw, fh, screen);
                if ((px, py) != backend.WindowPosition) backend.SetWindowPosition(px, py);
            }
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

    /// <summary>The screen showing most of the window at (x, y) with size (w, h); the nearest one when none shows any of it.</summary>
    public static ScreenArea ScreenFor(int x, int y, int w, int h, IReadOnlyList<ScreenArea> screens)
    {
        var best = screens[0];
        long bestArea = 0;
        foreach (var s in screens)
        {
            long area = (long)Overlap(x, w, s.X, s.Width) * Overlap(y, h, s.Y, s.Height);
            if (area > bestArea) (best, bestArea) = (s, area);
        }
        if (bestArea > 0) return best;
        long cx = x + w / 2, cy = y + h / 2, nearest = long.MaxValue;
        foreach (var s in screens)
        {
            long dx = Math.Max(0, Math.Max(s.X - cx, cx - (s.X + s.Width))), dy = Math.Max(0, Math.Max(s.Y - cy, cy - (s.Y + s.Height)));
            if (dx * dx + dy * dy < nearest) (best, nearest) = (s, dx * dx + dy * dy);
        }
        return best;
    }

    /// <summary>
    /// A place for the window on <paramref name="screen"/>: kept as it is while a good part of it (its title bar
    /// included) is on the screen, else moved to lie wholly on it.
    /// </summary>
    public static (int X, int Y) KeepOnScreen(int x, int y, int w, int h, ScreenArea screen)
    {
        bool titleShows = y >= screen.Y && y < screen.Y + screen.Height - MinVisible / 2;
        bool enoughShows = Overlap(x, w, screen.X, screen.Width) >= Math.Min(w, MinVisible)
            && Overlap(y, h, screen.Y, screen.Height) >= Math.Min(h, MinVisible);
        if (titleShows && enoughShows) return (x, y);
        return (Math.Clamp(x, screen.X, Math.Max(screen.X, screen.X + screen.Width - w)),
                Math.Clamp(y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - h)));
    }

    static int Overlap(int a, int aLength, int b, int bLength) => Math.Max(0, Math.Min(a + aLength, b + bLength) - Math.Max(a, b));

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
        var (x, y) = backend.WindowPosition;
        host.Preferences.SetInt(XKey, x);
        host.Preferences.SetInt(YKey, y);
    }
}
