using System.Numerics;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Bench.Flow;

/// <summary>
/// A level in play, headless: the game window, its HUD and the scene update every frame while a touch selects and
/// lets go of a pit every 30th frame (the selection sound, the plate's blend, the unproductive-touch count). With
/// <c>tutorial</c> the first level's tutorial finger keeps tapping beside it. Reports µs and bytes per frame.
/// </summary>
public static class GamePlayProbe
{
    // Past the 15 s after which the add button's attention pulse starts, so its first passes are warm-up too.
    const int WarmupFrames = 1800;
    const int MeasuredFrames = 10_000;

    [FrameProbe("game-play")]
    public static int Play() => Run("game-play", level: 16, tutorial: false);

    [FrameProbe("game-tutorial")]
    public static int Tutorial() => Run("game-tutorial", level: 1, tutorial: true);

    /// <summary>A level in play with the hint's finger pointed again every 45th frame, often mid-press (as a hint
    /// shown again does): cancelled runs must be reused.</summary>
    [FrameProbe("game-finger")]
    public static int Finger() => Run("game-finger", level: 16, tutorial: false, finger: true);

    /// <summary>The same level played on the keys or a pad: the tools' glyphs draw every frame.</summary>
    [FrameProbe("game-play-keys")]
    public static int PlayKeys() => Run("game-play-keys", level: 16, tutorial: false, device: InputDevice.Keyboard);

    [FrameProbe("game-play-pad")]
    public static int PlayPad() => Run("game-play-pad", level: 16, tutorial: false, device: InputDevice.Gamepad);

    static int Run(string name, int level, bool tutorial, bool finger = false, InputDevice device = InputDevice.Pointer)
    {
        using var run = new HeadlessGameRun(name);
        var host = run.Host;
        host.Preferences.SetInt(GameParams._CurLvKey, level);
        if (!tutorial) host.Preferences.SetInt(ManGuide.Key, 1);
        GameBoot.Install(host);
        Vector3 touch = default;
        host.FrameUpdated += () =>
        {
            if (finger)
            {
                long n = host.Clock.FrameCount;
                if (n % 45 == 0)
                {
                    GuideFinger.Hide();
                    GuideFinger.OnTouch(n % 90 == 0 ? 300f : 500f, 600f, null, ManGameWnd.FingerTaps, 1);
                }
                return;
            }
            var scene = ManEventListen.Instance?._ManGameWnd?._Man3DCtrl;
            if (tutorial || scene == null || scene.Count == 0 || host.Clock.FrameCount % 30 != 0) return;
            var p = scene[0]._Pos;
            touch = new Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset);
            MsgBus.SendVec3(MessageId.ManTouch, touch);
        };
        // A press that means nothing in a level makes the device the last one used.
        if (device == InputDevice.Keyboard) host.Input.QueueKey(KeyCode.Tab);
        else if (device == InputDevice.Gamepad) host.Input.QueueGamepad(GamepadButton.FaceLeft);
        for (int i = 0; i < WarmupFrames; i++) host.RunFrame();
        if (PromptLayer.Current?.Device != device)
        {
            Console.WriteLine($"{name}: the last device is {PromptLayer.Current?.Device}, not {device}");
            return 1;
        }
        if (FrameTrace.Requested) FrameTrace.Print(host, MeasuredFrames, 0, WarmupFrames);

        GC.Collect();
        var (bytes, elapsed) = run.Measure(name, MeasuredFrames);
        int pits = ManEventListen.Instance?._ManGameWnd?._Man3DCtrl?.Count ?? 0;
        Console.WriteLine($"{name}: level {level}, {pits} pits, {MeasuredFrames} frames, " + HeadlessGameRun.PerFrame(bytes, elapsed, MeasuredFrames));
        return bytes == 0 ? 0 : 1;
    }
}
