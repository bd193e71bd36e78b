using Pelorin;
using Pelorin.Bench.Meta;
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Bench.Ui;

/// <summary>
/// Windows as a player on the keys sees them, headless, with the desktop keys installed: the pause window over the
/// level with the focus ring and Enter's glyph on a button, then the settings window over the menu with Enter's glyph
/// on the focused row and Esc's on its close button. The glyphs draw every frame; steady frames must allocate nothing.
/// </summary>
public static class PromptWindowsProbe
{
    [FrameProbe("prompt-windows")]
    public static int Run()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-bench-prompts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60.0, DataDir = dataDir });
            host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
            host.Preferences.SetInt(ManGuide.Key, 1);
            GameBoot.Install(host);
            DesktopKeys.Install(host);
            for (int i = 0; i < 300 && GameSession.Current.Registry?.GameModules == null; i++) host.RunFrame();

            MainMenuController.StartPuzzle();
            for (int i = 0; i < 120; i++) host.RunFrame();
            MsgBus.SendInt(MessageId.OpenPauseWnd, 0);
            for (int i = 0; i < 120; i++) host.RunFrame();
            host.Input.QueueKey(KeyCode.Tab);
            var (pauseBytes, pauseUs) = SettingsPauseProbe.Measure(host);
            var pauseGlyph = Shown();

            MsgBus.SendNil(MessageId.CloseMan);
            MsgBus.SendNil(MessageId.OpenSettingWnd);
            for (int i = 0; i < 120; i++) host.RunFrame();
            // The first arrow shows the ring on the close button (first in reading order), the second moves it on.
            host.Input.QueueKey(KeyCode.Down);
            host.Input.QueueKey(KeyCode.Down);
            var (settingsBytes, settingsUs) = SettingsPauseProbe.Measure(host);
            var settingsGlyph = Shown();

            Console.WriteLine($"prompt-windows: pause window on the keys ({pauseGlyph}) {pauseBytes / (double)SettingsPauseProbe.MeasuredFrames:0.###} B/frame, {pauseUs:0.#} µs/frame; " +
                $"settings window ({settingsGlyph}) {settingsBytes / (double)SettingsPauseProbe.MeasuredFrames:0.###} B/frame, {settingsUs:0.#} µs/frame");
            if (pauseGlyph == "none" || settingsGlyph == "none") return 1;
            return pauseBytes == 0 && settingsBytes == 0 ? 0 : 1;
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The glyph on the focused button and on the back button, as the player would read them.</summary>
    static string Shown()
    {
        if (PromptLayer.Current is not { } prompts || FocusManager.Current is not { } focus) return "none";
        string On(GButton? b) => b == null ? "-" : prompts.GlyphOn(b)?[UIPackage.IconPrefix.Length..] ?? "-";
        var text = $"{focus.Focused?.Name}: {On(focus.Focused)}, back {focus.Back?.Name ?? "-"}: {On(focus.Back)}";
        return prompts.GlyphOn(focus.Focused!) == null ? "none" : text;
    }
}
