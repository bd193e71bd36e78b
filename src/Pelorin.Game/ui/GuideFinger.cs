using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The tutorial's pointing finger: moves to a point and presses a number of times, calling back after each press.
/// Every <see cref="Hide"/> bumps a generation counter; a press run that finds the generation changed stops
/// silently, so hiding cancels every run in flight. Hiding also stops whatever would still call a run back (the
/// move, the presses, the wait after a long press), so every run goes back to the pool at once.
/// </summary>
public static class GuideFinger
{
    public const float MoveSeconds = 0.3f;
    public const float AfterLongPressSeconds = 0.2f;

    static readonly Action<object?> MoveEnded = static s => ((FingerRun)s!).OnMoved();
    static readonly Action<object?> LongPressWaited = static s => ((FingerRun)s!).Continue();

    static GuideFingerParts S => GameSession.Current.Guide;

    /// <summary>Bumped by every <see cref="Hide"/>.</summary>
    public static int Generation => S.Generation;

    public static GComponent? Finger => S.Finger;
    public static GComponent? TapMark => S.TapMark;

    /// <summary>Points at (x, y) in UI root units and presses <paramref name="count"/> times: the first press in
    /// <paramref name="style"/> (1 "play1", 2 "play2", other "play3"), the rest in style 1.</summary>
    public static void OnTouch(float x, float y, Action? callback, int count, int style)
    {
        if (count <= 0) return;
        var root = GRoot.Instance;
        if (root == null || !EnsureCreated(root)) return;
        root.BringToFront(S.TapMark!);
        root.BringToFront(S.Finger!);
        var finger = S.Finger!;
        if (finger.X < 1f) finger.SetXY(x, y);
        var run = FingerRun.Rent(new Vector2(x, y), callback, count, style, Generation);
        finger.TweenMove(run.start, MoveSeconds).OnComplete(MoveEnded, run);
    }

    /// <summary>Stops every run and parks the finger off screen.</summary>
    public static void Hide()
    {
        var parts = S;
        parts.Generation++;
        if (parts.Finger is { IsDisposed: false } f)
        {
            (f.Root?.Tweens ?? TweenManager.Current)?.Kill(f);
            f.SetXY(-5000f, -5000f);
        }
        parts.Play1?.Stop();
        parts.Play2?.Stop();
        parts.Play3?.Stop();
        // Nothing can call these runs back now: they are free to point the finger again.
        for (int i = 0; i < parts.Running.Count; i++) parts.Running[i].Release();
        parts.Running.Clear();
    }

    static bool EnsureCreated(GRoot root)
    {
        if (S.Finger is { IsDisposed: false } && S.TapMark is { IsDisposed: false }) return true;
        var finger = UIPackage.CreateObject(UtilsPackageLoader.PackageName, "Guide") as GComponent;
        var mark = UIPackage.CreateObject(UtilsPackageLoader.PackageName, "fasan") as GComponent;
        if (finger == null || mark == null)
        {
            finger?.Dispose();
            mark?.Dispose();
            return false;
        }
        finger.Touchable = false;
        S.Play1 = finger.GetTransition("play1");
        S.Play2 = finger.GetTransition("play2");
        S.Play3 = finger.GetTransition("play3");
        mark.Touchable = false;
        mark.SetPivot(0.5f, 0.5f, asAnchor: true);
        mark.SetXY(-1000f, -1000f);
        S.TapShow = mark.GetTransition("show");
        root.AddChild(finger);
        root.AddChild(mark);
        S.Finger = finger;
        S.TapMark = mark;
        return true;
    }

    static void ShowTapMark(Vector2 at)
    {
        var mark = S.TapMark;
        if (mark == null || mark.IsDisposed) return;
        mark.SetXY(at.X, at.Y);
        if (S.TapShow == null || S.TapShow.Playing) return;
        mark.Parent?.BringToFront(mark);
        S.TapShow.Play();
    }

    /// <summary>
    /// One <see cref="OnTouch"/> call: where, what to call, presses left, press style, generation at start. Runs are
    /// reused: a run goes back to the session's pool when its press has finished, or when <see cref="Hide"/> stopped
    /// everything that could still call it.
    /// </summary>
    internal sealed class FingerRun
    {
        readonly Action _onPressed;
        TweenHandle _wait;
        public Vector2 start;
        public Action? callback;
        public int _PlayCount;
        public int _DianjiType;
        public int tmpIndex;

        FingerRun() => _onPressed = OnPressed;

        public static FingerRun Rent(Vector2 start, Action? callback, int playCount, int dianjiType, int tmpIndex)
        {
            var free = S.FreeRuns;
            var run = free.Count > 0 ? free.Pop() : new FingerRun();
            S.Running.Add(run);
            run.start = start;
            run.callback = callback;
            run._PlayCount = playCount;
            run._DianjiType = dianjiType;
            run.tmpIndex = tmpIndex;
            return run;
        }

        bool Cancelled => tmpIndex != Generation;

        public void OnMoved()
        {
            if (Cancelled) return;
            var press = _DianjiType switch { 1 => S.Play1, 2 => S.Play2, _ => S.Play3 };
            if (press == null) { OnPressed(); return; }
            press.Play(_onPressed);
        }

        void OnPressed()
        {
            if (!Cancelled) ShowTapMark(start);
            if (_DianjiType is 1 or 2)
            {
                Continue();
                return;
            }
            _wait = GTween.DelayedCall(AfterLongPressSeconds).OnComplete(LongPressWaited, this).Handle;
        }

        public void Continue()
        {
            _wait = default;
            if (Cancelled) return;
            var (at, then, left) = (start, callback, _PlayCount - 1);
            S.Running.Remove(this);
            Release();
            then?.Invoke();
            OnTouch(at.X, at.Y, then, left, 1);
        }

        /// <summary>Stops the wait after a long press, if one runs, and returns the run to the pool.</summary>
        public void Release()
        {
            _wait.Kill();
            _wait = default;
            callback = null;
            S.FreeRuns.Push(this);
        }
    }
}

/// <summary>The guide finger and tap mark of one session, with their transitions.</summary>
public sealed class GuideFingerParts
{
    public GComponent? Finger, TapMark;
    public Transition? Play1, Play2, Play3, TapShow;
    public int Generation;
    /// <summary>Runs in flight (moving, pressing or waiting) and runs free to reuse.</summary>
    internal readonly List<GuideFinger.FingerRun> Running = new();
    internal readonly Stack<GuideFinger.FingerRun> FreeRuns = new();
}
