using System.Diagnostics;
using System.Numerics;
using Pelorin.Bench.Core;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Bench.Ui;

/// <summary>
/// Frames of an open window headless: the gallery page (about a hundred objects: buttons, labels, icons, a list,
/// a looping transition), with a controller switching pages, a progress bar tweening, the list scrolling, and a
/// label whose text changes every 30th frame. Reports µs and bytes per frame; fails when the steady state allocates.
/// </summary>
public static class UiWindowProbe
{
    const int Warmup = 600, Measured = 10_000;

    sealed class Driver
    {
        readonly string[] _numbers = new string[100];
        readonly Action _refill;
        public GComponent Page = null!;
        public GProgressBar Bar = null!;
        public GObject Counter = null!;
        public GList List = null!;
        public Controller Tab = null!;
        public int TextChanges;

        public Driver()
        {
            for (int i = 0; i < _numbers.Length; i++) _numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _refill = Refill;
        }

        public void Start() => Refill();

        void Refill() => Bar.TweenValue(Bar.Value >= 99 ? 0 : 100, 1.5f).OnComplete(_refill);

        public void Frame(long frame)
        {
            if (frame % 30 == 0) { Counter.Text = _numbers[(int)(frame / 30 % 100)]; TextChanges++; }
            if (frame % 90 == 0) Tab.SelectedIndex = (Tab.SelectedIndex + 1) % Tab.PageCount;
            List.ScrollTo(new Vector2(0, (frame % 240) * 2f));
        }
    }

    [FrameProbe("ui-window")]
    public static int Probe() => Run(rightToLeft: false);

    /// <summary>The same page laid out right to left: every box mirrored by the root, pictures and texts turned back.</summary>
    [FrameProbe("ui-window-rtl")]
    public static int ProbeRightToLeft() => Run(rightToLeft: true);

    static int Run(bool rightToLeft)
    {
        string name = rightToLeft ? "ui-window-rtl" : "ui-window";
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-ui-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend, new HostOptions { Width = 540, Height = 960, FixedStepSeconds = 1 / 60.0, DataDir = dir });
        var root = GRoot.Install(host);
        UIConfig.RightToLeft = rightToLeft;
        if (UIPackage.AddPackage("UI/Gallery") == null || UIPackage.CreateObject("Gallery", "GalleryPage") is not GComponent page)
        {
            Console.WriteLine("gallery package missing");
            return 1;
        }
        page.MakeFullScreen();
        root.AddChild(page);
        var d = new Driver
        {
            Page = page,
            Bar = (GProgressBar)page.GetChild("_Progress")!,
            Counter = page.GetChild("coinLab")!,
            List = (GList)page.GetChild("_List")!,
            Tab = page.GetController("tab")!,
        };
        d.List.NumItems = 24;
        d.Start();
        host.FrameUpdated += () => d.Frame(host.Clock.FrameCount);

        int objects = Count(page);
        for (int i = 0; i < Warmup; i++) host.RunFrame();
        if (FrameTrace.Requested) FrameTrace.Print(host, Measured, 100_000, Warmup);
        var (us, bytes) = Measure(host, Measured);
        Console.WriteLine($"{name}: {objects} objects, {Measured} frames, {us:F1} µs/frame, {bytes} B in all (labels measured, not rasterised)");

        // With a window the changed label is rasterised again; run that path too and report its cost.
        root.RasterizeText = true;
        for (int i = 0; i < Warmup; i++) host.RunFrame();
        if (FrameTrace.Requested) FrameTrace.Print(host, 3000, 100_000);
        var (us2, bytes2) = Measure(host, 3000);
        Console.WriteLine($"{name}+raster: {us2:F1} µs/frame, {bytes2} B in all over 3000 frames (text re-rendered on change: the counter every 30th frame, the bar's percentage as it tweens)");
        root.Uninstall();
        UIPackage.RemoveAllPackages();
        UIConfig.RightToLeft = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        // A repaint is what a window does with every changed label: it allocates nothing either.
        return bytes == 0 && bytes2 == 0 ? 0 : 1;
    }

    /// <summary>µs per frame and the exact bytes the frames allocated (a Stopwatch object here would be counted too).</summary>
    static (double Us, long Bytes) Measure(EngineHost host, int frames)
    {
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) host.RunFrame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (elapsed.TotalMicroseconds / frames, after - before);
    }

    static int Count(GObject o)
    {
        int n = 1;
        if (o is GComponent c) for (int i = 0; i < c.NumChildren; i++) n += Count(c.GetChildAt(i));
        return n;
    }
}
