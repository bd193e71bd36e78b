using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The tutorial's pointing finger: moves to a point and presses a number of times, calling back after each press.
/// Every <see cref="Hide"/> bumps a generation counter; a press run that finds the generation changed stops
/// silently, so hiding cancels every run in flight.
/// </summary>
public static class GuideFinger
{
    public const float MoveSeconds = 0.3f;
    public const float AfterLongPressSeconds = 0.2f;

    static readonly Action<object?> MoveEnded = static s => ((FingerRun)s!).OnMoved();
    static readonly Action<object?> LongPressWaited = static s => ((FingerRun)s!).Continue();

    static GComponent? _finger;
    static GComponent? _tapMark;
    static Transition? _play1, _play2, _play3, _tapShow;

    /// <summary>Bumped by every <see cref="Hide"/>.</summary>
    public static int Generation { get; private set; }

    public static GComponent? Finger => _finger;
    public static GComponent? TapMark => _tapMark;

    /// <summary>Points at (x, y) in UI root units and presses <paramref name="count"/> times: the first press in
    /// <paramref name="style"/> (1 "play1", 2 "play2", other "play3"), the rest in style 1.</summary>
    public static void OnTouch(float x, float y, Action? callback, int count, int style)
    {
        if (count <= 0) return;
        var root = GRoot.Instance;
        if (root == null || !EnsureCreated(root)) return;
        root.BringToFront(_tapMark!);
        root.BringToFront(_finger!);
        var finger = _finger!;
        if (finger.X < 1f) finger.SetXY(x, y);
        Move(new FingerRun(new Vector2(x, y), callback, count, style, Generation));
    }

    static void Move(FingerRun run) => _finger!.TweenMove(run.start, MoveSeconds).OnComplete(MoveEnded, run);

    /// <summary>Stops every run and parks the finger off screen.</summary>
    public static void Hide()
    {
        Generation++;
        if (_finger is { IsDisposed: false } f)
        {
            TweenManager.Current?.Kill(f);
            f.SetXY(-5000f, -5000f);
        }
        _play1?.Stop();
        _play3?.Stop();
    }

    static bool EnsureCreated(GRoot root)
    {
        if (_finger is { IsDisposed: false } && _tapMark is { IsDisposed: false }) return true;
        var finger = UIPackage.CreateObject(UtilsPackageLoader.PackageName, "Guide") as GComponent;
        var mark = UIPackage.CreateObject(UtilsPackageLoader.PackageName, "fasan") as GComponent;
        if (finger == null || mark == null)
        {
            finger?.Dispose();
            mark?.Dispose();
            return false;
        }
        finger.Touchable = false;
        _play1 = finger.GetTransition("play1");
        _play2 = finger.GetTransition("play2");
        _play3 = finger.GetTransition("play3");
        mark.Touchable = false;
        mark.SetPivot(0.5f, 0.5f, asAnchor: true);
        mark.SetXY(-1000f, -1000f);
        _tapShow = mark.GetTransition("show");
        root.AddChild(finger);
        root.AddChild(mark);
        _finger = finger;
        _tapMark = mark;
        return true;
    }

    static void ShowTapMark(Vector2 at)
    {
        var mark = _tapMark;
        if (mark == null || mark.IsDisposed) return;
        mark.SetXY(at.X, at.Y);
        if (_tapShow == null || _tapShow.Playing) return;
        mark.Parent?.BringToFront(mark);
        _tapShow.Play();
    }

    /// <summary>
    /// One <see cref="OnTouch"/> call: where, what to call, presses left, press style, generation at start. The
    /// same run carries on press after press, so a long tapping run allocates nothing per press.
    /// </summary>
    sealed class FingerRun(Vector2 start, Action? callback, int playCount, int dianjiType, int tmpIndex)
    {
        public readonly Vector2 start = start;
        public readonly Action? callback = callback;
        public int _PlayCount = playCount;
        public int _DianjiType = dianjiType;
        public int tmpIndex = tmpIndex;
        Action? _onPressed;

        bool Cancelled => tmpIndex != Generation;

        public void OnMoved()
        {
            if (Cancelled) return;
            var press = _DianjiType switch { 1 => _play1, 2 => _play2, _ => _play3 };
            if (press == null) { OnPressed(); return; }
            press.Play(_onPressed ??= OnPressed);
        }

        void OnPressed()
        {
            if (!Cancelled) ShowTapMark(start);
            if (_DianjiType is 1 or 2)
            {
                Continue();
                return;
            }
            GTween.DelayedCall(AfterLongPressSeconds).OnComplete(LongPressWaited, this);
        }

        public void Continue()
        {
            if (Cancelled) return;
            callback?.Invoke();
            // The next press, as a fresh OnTouch with one press fewer in style 1 would make it.
            if (_PlayCount - 1 <= 0) return;
            var root = GRoot.Instance;
            if (root == null || !EnsureCreated(root)) return;
            root.BringToFront(_tapMark!);
            root.BringToFront(_finger!);
            _PlayCount--;
            _DianjiType = 1;
            tmpIndex = Generation;
            Move(this);
        }
    }
}
