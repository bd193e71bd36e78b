using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Bench.Meta;

/// <summary>
/// A returning player's level paused (the pause window over the running game, its continue button sweeping), then
/// the settings window with the language list over the menu, headless. Steady frames must allocate nothing. As
/// <c>prompt-windows</c> the same windows are seen by a player on the keys, with the desktop keys installed: the focus
/// ring on a button, Enter's glyph on it and Esc's on the close button, drawn every frame.
/// </summary>
public static class SettingsPauseProbe
{
    // 40 s of warm-up per phase takes in the one-off idle notice at 30 s; both phases end well before the screen dims
    // after four idle minutes (that opens the stop window).
    const int WarmupFrames = 2400;
    const int MeasuredFrames = 3000;

    [FrameProbe("settings-pause")]
    public static int Run() => Run("settings-pause", keys: false);

    [FrameProbe("prompt-windows")]
    public static int Keys() => Run("prompt-windows", keys: true);

    static int Run(string name, bool keys)
    {
        using var run = new HeadlessGameRun("settings");
        var host = run.Host;
        host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        host.Preferences.SetInt(ManGuide.Key, 1);
        run.Boot();
        if (keys) DesktopKeys.Install(host);

        MainMenuController.StartPuzzle();
        for (int i = 0; i < 120; i++) host.RunFrame();
        MsgBus.SendInt(MessageId.OpenPauseWnd, 0);
        // Once its buttons popped in, a first key shows the ring on the focused one.
        if (keys) Press(host, KeyCode.Tab);
        var (pauseBytes, pauseUs) = Measure(run, name);
        var pauseGlyphs = Shown();

        // Home: the menu opens over the level's window, which stays open below it.
        MsgBus.SendNil(MessageId.CloseMan);
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        MsgBus.SendNil(MessageId.OpenLanguageWnd);
        // The first arrow shows the ring on the close button (first in reading order), the second moves it on.
        if (keys) Press(host, KeyCode.Down, KeyCode.Down);
        var (settingsBytes, settingsUs) = Measure(run, name);
        var settingsGlyphs = Shown();

        Console.WriteLine($"{name}: pause window over the level{pauseGlyphs} {pauseBytes / (double)MeasuredFrames:0.###} B/frame, {pauseUs:0.###} µs/frame; " +
            $"settings + languages over the menu{settingsGlyphs} {settingsBytes / (double)MeasuredFrames:0.###} B/frame, {settingsUs:0.###} µs/frame ({MeasuredFrames} frames each)");
        if (keys && (pauseGlyphs.Length == 0 || settingsGlyphs.Length == 0)) return 1;
        return pauseBytes == 0 && settingsBytes == 0 ? 0 : 1;
    }

    static void Press(EngineHost host, params KeyCode[] keys)
    {
        for (int i = 0; i < 120; i++) host.RunFrame();
        foreach (var key in keys) host.Input.QueueKey(key);
    }

    /// <summary>The glyphs on the focused button and on the back button as the player reads them; empty when the focused one has none.</summary>
    static string Shown()
    {
        if (PromptLayer.Current is not { } prompts || FocusManager.Current is not { Focused: { } focused } focus) return "";
        if (prompts.GlyphOn(focused) is not { } confirm) return "";
        string On(GButton? b) => b == null ? "-" : prompts.GlyphOn(b)?[TextureCache.IconPrefix.Length..] ?? "-";
        return $" ({focused.Name}: {confirm[TextureCache.IconPrefix.Length..]}, back {focus.Back?.Name ?? "-"}: {On(focus.Back)})";
    }

    static (long Bytes, double MicrosPerFrame) Measure(HeadlessGameRun run, string name)
    {
        for (int i = 0; i < WarmupFrames; i++) run.Host.RunFrame();
        var (bytes, elapsed) = run.Measure(name, MeasuredFrames);
        return (bytes, elapsed.TotalMilliseconds * 1000 / MeasuredFrames);
    }
}
