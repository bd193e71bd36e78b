/*
 * Replaces the desktop services behind the bridge with recorders, so tests can read what was
 * requested without starting programs, vibrating or showing ads. BridgeSession boots the game
 * through the harness, then puts its launcher and vibrator into the live DesktopUtils; the ad fake
 * is left for a test to install.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Bridge;

/// <summary>Records launches instead of starting programs.</summary>
sealed class RecordingLauncher : IProcessLauncher
{
    public List<(string Program, string[] Arguments)> Launches { get; } = new();

    public bool Succeeds { get; set; } = true;

    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        // Copies the arguments, so later changes to the caller's list cannot alter the record. The
        // attempt is recorded even when Succeeds is false.
        Launches.Add((program, arguments.ToArray()));
        return Succeeds;
    }
}

sealed class RecordingVibrator : IVibrator
{
    public List<(long Ms, int Amplitude)> Calls { get; } = new();
    public void Vibrate(long milliseconds, int amplitude) => Calls.Add((milliseconds, amplitude));
}

sealed class FakeAppOpenAds : IAppOpenAds
{
    public bool IsAvailable { get; set; } = true;
    public List<bool> Allowed { get; } = new();
    public int Shown { get; private set; }
    public int Reloads { get; private set; }
    public void Show() => Shown++;
    public void Reload() => Reloads++;
    public void SetAllowed(bool allowed) => Allowed.Add(allowed);
}

/// <summary>The game booted headless with the bridge's launcher and vibrator replaced by recorders.</summary>
sealed class BridgeSession : IDisposable
{
    public BridgeSession(BridgeSettings? settings = null)
    {
        H = new GameHarness();
        // Must follow the harness, whose boot provides the instance; the recorders already exist,
        // because property initialisers run before the constructor body.
        Utils = (DesktopUtils)SDKUtils.inst!;
        Utils.Opener = new UrlOpener(Launcher, DesktopOs.Linux);
        Utils.Vibrator = Vibrator;
        // Null keeps the settings the game booted with; given ones take effect only after the
        // boot.
        if (settings != null) Utils.Settings = settings;
    }

    public GameHarness H { get; }
    public DesktopUtils Utils { get; }
    public RecordingLauncher Launcher { get; } = new();
    public RecordingVibrator Vibrator { get; } = new();

    public void Dispose() => H.Dispose();
}
