using Pelorin.Engine;

namespace Pelorin.Desktop;

/// <summary>Keys of the desktop program itself, whatever screen is showing: F11 toggles full screen.</summary>
static class DesktopKeys
{
    public static void Install(EngineHost host) => host.FrameUpdated += () =>
    {
        if (host.Input.WasPressed(KeyCode.F11)) host.Backend.ToggleFullscreen();
    };
}

/// <summary>
/// The start level of a fresh data folder (<c>--level N</c>); a folder with a saved level keeps it. The first-level
/// tutorial would force its touches onto another level's pits, so a later start counts it as shown.
/// </summary>
static class StartLevel
{
    public static void Apply(EngineHost host, int? level)
    {
        if (level is not int n) return;
        if (host.Preferences.HasKey(GameParams._CurLvKey))
        {
            Log.Warning($"--level {n} ignored: this data folder already has a saved level");
            return;
        }
        host.Preferences.SetInt(GameParams._CurLvKey, n);
        if (n > 1) host.Preferences.SetInt(ManGuide.Key, 1);
    }
}
