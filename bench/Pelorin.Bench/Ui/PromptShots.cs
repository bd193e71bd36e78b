using Pelorin;
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.UI;
using static Pelorin.Bench.GameShotRun;

namespace Pelorin.Bench.Ui;

/// <summary>
/// Boots the real game in a window (run it under xvfb-run -a) and saves the prompts as a player on the keys or a pad
/// sees them: the level's tools with their key glyphs at 1280 × 720 (prompts-keys.png) and pad glyphs
/// (prompts-gamepad.png), the pad glyphs on a portrait 540 × 960 window (prompts-gamepad-portrait.png), the rate-us
/// window with Enter on its main button and Esc on its close button at 150 % text (prompts-window-keys.png), and the
/// same window on the pad after the focus moved (prompts-window-gamepad.png), and the main menu on the keys, Enter on its
/// focused play button (prompts-menu-keys.png); last the first tutorial's words for a player on the keys
/// (prompts-tutorial-keys.png). Output folder: PELORIN_SHOTS, else
/// ./prompt-shots.
/// </summary>
public static class PromptShots
{
    const int Level = 16;

    [FrameProbe("prompt-shots", NeedsDisplay = true)]
    public static int Run()
    {
        using (var run = GameShotRun.Open("prompt-shots", "prompt-shots", 7))
        {
            using var host = Boot(run, 1280, 720);
            if (host == null) return Fail("the level never became playable");
            Press(host, KeyCode.Tab);
            Capture(host, Path.Combine(run.OutDir, "prompts-keys.png"));
            PressPad(host, GamepadButton.FaceLeft);
            Capture(host, Path.Combine(run.OutDir, "prompts-gamepad.png"));

            UIConfig.TextScale = 1.5f;
            var wnd = new GoodWnd();
            wnd.Open();
            Frames(host, 1.2);
            Press(host, KeyCode.Tab);
            Capture(host, Path.Combine(run.OutDir, "prompts-window-keys-150.png"));
            UIConfig.TextScale = 1f;
            PressPad(host, GamepadButton.DpadDown);
            Frames(host, 0.3);
            Capture(host, Path.Combine(run.OutDir, "prompts-window-gamepad.png"));
            wnd.Close();
            Frames(host, 0.6);

            MsgBus.SendNil(MessageId.OpenMain);
            if (!Until(host, static () => WindowManager.Instance?.TopWindow() is MainWnd, 900)) return Fail("no main menu");
            Frames(host, 1.5);
            Press(host, KeyCode.Right);
            Capture(host, Path.Combine(run.OutDir, "prompts-menu-keys.png"));
        }
        using (var run = GameShotRun.Open("prompt-shots", "prompt-shots-portrait", 7))
        {
            using var host = Boot(run, 540, 960);
            if (host == null) return Fail("the portrait level never became playable");
            PressPad(host, GamepadButton.FaceLeft);
            Capture(host, Path.Combine(run.OutDir, "prompts-gamepad-portrait.png"));
        }
        using (var run = GameShotRun.Open("prompt-shots", "prompt-shots-tutorial", 7))
        {
            using var host = Boot(run, 1280, 720, tutorial: true);
            if (host == null) return Fail("the tutorial never became playable");
            Press(host, KeyCode.Tab);
            Frames(host, 0.5);
            Capture(host, Path.Combine(run.OutDir, "prompts-tutorial-keys.png"));
            Console.WriteLine("screenshots in " + run.OutDir);
        }
        return 0;
    }

    static EngineHost? Boot(GameShotRun run, int width, int height, bool tutorial = false)
    {
        var host = new EngineHost(new RaylibBackend(), new HostOptions
        {
            Width = width, Height = height, FixedStepSeconds = 1 / 60.0, DataDir = run.DataDir,
        });
        if (!tutorial)
        {
            host.Preferences.SetInt(GameParams._CurLvKey, Level);
            host.Preferences.SetInt(ManGuide.Key, 1);
        }
        GameBoot.Install(host);
        DesktopKeys.Install(host);
        if (!Until(host, () => ManEventListen.Instance is { isLoadDone: true } f && f._ManGameWnd?._Man3DCtrl?.Count > 0, 1200))
        {
            host.Dispose();
            return null;
        }
        Frames(host, 1.5);
        return host;
    }

    static void Press(EngineHost host, KeyCode key)
    {
        host.Input.QueueKey(key);
        Frames(host, 0.2);
    }

    static void PressPad(EngineHost host, GamepadButton button)
    {
        host.Input.QueueGamepad(button);
        Frames(host, 0.2);
    }

    static int Fail(string why)
    {
        Console.WriteLine("prompt-shots: " + why);
        return 1;
    }
}
