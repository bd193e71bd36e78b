using System.Diagnostics;
using System.Numerics;
using Pelorin.Engine;
using RZCommon;

namespace Pelorin.Bench.Scene;

/// <summary>
/// The puzzle scene headless on the largest level of the table: frames with every person walking, and rebuilds of
/// the whole scene from the state (as undo and add-a-pit do) once the pools are warm. Time and bytes for each.
/// </summary>
internal static class SceneProbes
{
    sealed class Session : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("pelorin-scene-bench-").FullName;

        public Session()
        {
            GameSession.Start();
            Log.EchoToConsole = false;
            Host = new EngineHost(new HeadlessBackend(), new HostOptions { Width = 540, Height = 960, FixedStepSeconds = 1 / 60.0, DataDir = _dir });
            _ = new MessageQueue();
            PreferenceStore.Attach(Host.Preferences);
            SceneSetup.Install(Host);
            FasionConfig.Init();
            Host.Scenes.LoadScene(PuzzleScene.BuildIndex);
            Host.RunFrame();
            GameParams._CurLv = LargestLevel(out Pits);
            Group = BottleGroup.Create();
            Group.InitLevel();
            Scene.Sync2UI(Group);
        }

        public EngineHost Host { get; }
        public Man3DCtrl Scene { get; } = new();
        public BottleGroup Group { get; }
        public readonly int Pits;

        public void Dispose()
        {
            Scene.ClearCylinder();
            Host.Dispose();
            GameSession.Start();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    static int LargestLevel(out int pits)
    {
        var rows = LevelsManager.instance.Rows ?? [];
        int best = 1;
        pits = 0;
        foreach (var row in rows)
            if (row.Count > pits) { pits = row.Count; best = row.ID; }
        return best;
    }

    /// <summary>Everybody shuttles between their own place and the same place on the pit one row further on.</summary>
    internal sealed class Shuttle
    {
        readonly ManUI[] _men;
        readonly Vector3[] _home, _away;

        public Shuttle(Man3DCtrl scene)
        {
            var men = new List<ManUI>();
            var home = new List<Vector3>();
            var away = new List<Vector3>();
            for (int i = 0; i < scene.Count; i++)
            {
                var pit = scene[i];
                var other = scene[(i + pit._Column) % scene.Count];
                for (int k = 0; k < pit._ManUIs.Count; k++)
                {
                    men.Add(pit._ManUIs[k]);
                    home.Add(pit._Points[k]);
                    away.Add(other._Points[k]);
                }
            }
            _men = men.ToArray();
            _home = home.ToArray();
            _away = away.ToArray();
        }

        public int People => _men.Length;

        /// <summary>Sends the ones standing off again; returns how many are walking.</summary>
        public int Step()
        {
            int walking = 0;
            for (int i = 0; i < _men.Length; i++)
            {
                var man = _men[i];
                if (man._Run) { walking++; continue; }
                man.Run(Vector3.DistanceSquared(man._Root!.Position, _home[i]) < 0.01f ? _away[i] : _home[i]);
            }
            return walking;
        }
    }

    /// <summary>Runs <paramref name="frame"/> after a warm-up and prints µs and bytes per frame; 0 when nothing was allocated.</summary>
    internal static int Measure(string name, string what, int people, Func<int> frame)
    {
        for (int i = 0; i < 900; i++) frame();
        const int frames = 5000;
        long walking = 0;
        var watch = new Stopwatch();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < frames; i++) walking += frame();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}: {what}, {people} people ({100.0 * walking / frames / Math.Max(1, people):F0}% walking), " +
                          $"{frames} frames, {watch.Elapsed.TotalMicroseconds / frames:F1} µs/frame, {bytes / (double)frames:F2} B/frame");
        return bytes == 0 ? 0 : 1;
    }

    [FrameProbe("scene-walk")]
    static int Walk()
    {
        using var s = new Session();
        var shuttle = new Shuttle(s.Scene);
        return Measure("scene-walk", $"level {GameParams._CurLv}, {s.Pits} pits, scene alone", shuttle.People, () =>
        {
            s.Host.RunFrame();
            s.Scene.OnUpdate(17);
            return shuttle.Step();
        });
    }

    [FrameProbe("scene-rebuild")]
    static int Rebuild()
    {
        using var s = new Session();
        void Once()
        {
            s.Scene.ClearCylinder();
            s.Scene.Sync2UI(s.Group);
            s.Host.RunFrame();
        }
        for (int i = 0; i < 50; i++) Once();
        int loads = 0;
        for (int i = 0; i < s.Scene.Count; i++) loads += s.Scene[i].ModelLoads;
        const int rounds = 2000;
        var watch = new Stopwatch();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < rounds; i++) Once();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int loadsAfter = 0;
        for (int i = 0; i < s.Scene.Count; i++) loadsAfter += s.Scene[i].ModelLoads;
        Console.WriteLine($"scene-rebuild: level {GameParams._CurLv}, {s.Pits} pits, {rounds} rebuilds (clear, build, one frame), " +
                          $"{watch.Elapsed.TotalMicroseconds / rounds:F1} µs each, {bytes / (double)rounds:F2} B each, models made {loadsAfter - loads}");
        return bytes == 0 && loadsAfter == loads ? 0 : 1;
    }
}

/// <summary>
/// The whole game in a window on the largest level, as a player sees it (scene, HUD, banner), portrait (540x960)
/// and landscape (1280x720, 1920x1080): frames per second and bytes per frame while every person walks, and where
/// a frame goes. Fails when a steady frame allocates.
/// </summary>
internal static class SceneRenderProbe
{
    static readonly (int Width, int Height)[] Sizes = [(540, 960), (1280, 720), (1920, 1080)];

    [FrameProbe("scene-render", NeedsDisplay = true)]
    static int Run()
    {
        int failures = 0;
        // PELORIN_PROBE_SIZE=1920x1080 measures one size alone.
        var only = Environment.GetEnvironmentVariable("PELORIN_PROBE_SIZE");
        foreach (var (width, height) in Sizes)
            if (string.IsNullOrEmpty(only) || only == $"{width}x{height}") failures += RunAt(width, height);
        return failures;
    }

    static int RunAt(int width, int height)
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        var dir = Directory.CreateTempSubdirectory("pelorin-scene-render-").FullName;
        int result = 0;
        using (var host = new EngineHost(new RaylibBackend(), new HostOptions { Width = width, Height = height, DataDir = dir }))
        {
            var scene = GameWalkProbe.OpenLargestLevel(host, 900);
            if (scene == null)
            {
                Console.WriteLine($"scene-render: the game window never showed the level at {width}x{height}");
                return 1;
            }
            // As fast as it goes: the game caps the frame rate at the display's.
            host.TargetFrameRate = 0;
            var shuttle = new SceneProbes.Shuttle(scene);
            // Warm: what the game does once in its first seconds (the banner, the first pulse of an idle button drawn at a new size) is not a frame's cost.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 300 || warm.Elapsed.TotalSeconds < 20; i++) { host.RunFrame(); shuttle.Step(); }
            const int frames = 600;
            var times = new long[frames];
            long walking = 0;
            using var process = Process.GetCurrentProcess();
            var watch = new Stopwatch();
            var allocations = Pelorin.Bench.Core.FrameAllocations.Watch(host);
            var cpu = process.TotalProcessorTime;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.RunFrame();
                walking += shuttle.Step();
                times[i] = Stopwatch.GetTimestamp() - start;
            }
            watch.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocations.Dispose();
            if (bytes != 0)
            {
                allocations.Report("scene-render");
                result = 1;
            }
            // Processor time of all threads (the rasteriser's too): the frame's cost even when other work shares the machine.
            process.Refresh();
            var cpuMs = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            Console.WriteLine($"scene-render: level {GameParams._CurLv} at {width}x{height}, whole game, {shuttle.People} people " +
                              $"({100.0 * walking / frames / Math.Max(1, shuttle.People):F0}% walking), {frames} frames, " +
                              $"{frames / watch.Elapsed.TotalSeconds:F1} fps, {watch.Elapsed.TotalMilliseconds / frames:F2} ms/frame, " +
                              $"{cpuMs:F2} ms processor time/frame " +
                              $"(LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}, load {LoadAverage()})");
            // On a shared machine the mean takes every stall from other work; the middle and the quick tenth of the
            // frames say more about the frame itself.
            Array.Sort(times);
            double median = times[frames / 2] * 1000.0 / Stopwatch.Frequency, quick = times[frames / 10] * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"scene-render: median frame {median:F2} ms ({1000 / median:F1} fps), quickest tenth {quick:F2} ms ({1000 / quick:F1} fps), " +
                              $"{bytes / (double)frames:F2} B/frame");
            // Where a frame goes: the same frames again with every stage waiting for the rasteriser (or, with
            // PELORIN_PROBE_NOWAIT=1, not waiting: the main thread's share, the rasteriser's then shows at present).
            bool wait = Environment.GetEnvironmentVariable("PELORIN_PROBE_NOWAIT") != "1";
            var stages = new StageTimer(finish: wait);
            host.StageListener = stages;
            stages.Begin();
            for (int i = 0; i < 200; i++) { host.RunFrame(); shuttle.Step(); }
            host.StageListener = null;
            Console.WriteLine($"scene-render: per stage, {(wait ? "each waiting for the GPU" : "main thread")} (200 frames):");
            stages.Print("scene-render");
            if (Pelorin.Bench.Core.FrameTrace.Requested) Pelorin.Bench.Core.FrameTrace.Print(host, 1200, 0);
            if (Environment.GetEnvironmentVariable("PELORIN_PROBE_SHOT") is { Length: > 0 } shot)
            {
                host.CaptureNextFrame(Path.Combine(Path.GetDirectoryName(shot) ?? ".", $"{Path.GetFileNameWithoutExtension(shot)}-{width}x{height}.png"));
                host.RunFrame();
            }
            host.Shutdown();
        }
        GameSession.Start();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return result;
    }

    // The one-minute load average: a frame rate measured on a busy machine says little alone.
    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}

/// <summary>The whole game headless (controllers, game window, HUD, scene) on the largest level with everybody walking.</summary>
internal static class GameWalkProbe
{
    [FrameProbe("game-walk")]
    static int Run()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        var dir = Directory.CreateTempSubdirectory("pelorin-game-walk-").FullName;
        int result;
        using (var host = new EngineHost(new HeadlessBackend(), new HostOptions { Width = 540, Height = 960, FixedStepSeconds = 1 / 60.0, DataDir = dir }))
        {
            var scene = OpenLargestLevel(host, 600);
            if (scene == null)
            {
                Console.WriteLine("game-walk: the game window never showed the level");
                return 1;
            }
            var shuttle = new SceneProbes.Shuttle(scene);
            result = SceneProbes.Measure("game-walk", $"level {GameParams._CurLv}, {scene.Count} pits, whole game", shuttle.People, () =>
            {
                host.RunFrame();
                return shuttle.Step();
            });
        }
        GameSession.Start();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return result;
    }

    /// <summary>Boots the game on the largest level (tutorial done) and runs frames until its scene shows; null if it never does.</summary>
    internal static Man3DCtrl? OpenLargestLevel(EngineHost host, int maxFrames)
    {
        host.Preferences.SetInt(GameParams._CurLvKey, 949);
        host.Preferences.SetInt(ManGuide.Key, 1);
        GameBoot.Install(host);
        for (int i = 0; i < maxFrames; i++)
        {
            host.RunFrame();
            if (FindScene() is { Count: > 0 } scene) return scene;
        }
        return null;
    }

    static Man3DCtrl? FindScene()
    {
        var modules = GameSession.Current.Registry?.GameModules;
        if (modules == null) return null;
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is ManEventListen flow) return flow._ManGameWnd?._Man3DCtrl;
        return null;
    }
}
