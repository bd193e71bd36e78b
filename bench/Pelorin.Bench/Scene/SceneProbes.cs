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
            GameStatics.ResetAll();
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
            GameStatics.ResetAll();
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

    [FrameProbe("scene-walk")]
    static int Walk()
    {
        using var s = new Session();
        var scene = s.Scene;
        int people = 0;
        for (int i = 0; i < scene.Count; i++) people += scene[i]._ManUIs.Count;
        // Everybody shuttles between their own place and the same place on the pit one row further on.
        var home = new Vector3[people];
        var away = new Vector3[people];
        var men = new ManUI[people];
        int n = 0;
        for (int i = 0; i < scene.Count; i++)
        {
            var pit = scene[i];
            var other = scene[(i + pit._Column) % scene.Count];
            for (int k = 0; k < pit._ManUIs.Count; k++, n++)
            {
                men[n] = pit._ManUIs[k];
                home[n] = pit._Points[k];
                away[n] = other._Points[k];
            }
        }
        void Frame(ref long walking)
        {
            s.Host.RunFrame();
            scene.OnUpdate(17);
            for (int i = 0; i < men.Length; i++)
            {
                var man = men[i];
                if (man._Run) { walking++; continue; }
                var target = Vector3.DistanceSquared(man._Root!.Position, home[i]) < 0.01f ? away[i] : home[i];
                man.Run(target);
            }
        }
        long ignored = 0;
        for (int i = 0; i < 900; i++) Frame(ref ignored);
        const int frames = 5000;
        long walkingFrames = 0;
        var watch = new Stopwatch();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < frames; i++) Frame(ref walkingFrames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"scene-walk: level {GameParams._CurLv}, {s.Pits} pits, {people} people ({100.0 * walkingFrames / frames / people:F0}% walking), " +
                          $"{frames} frames, {watch.Elapsed.TotalMicroseconds / frames:F1} µs/frame, {bytes / (double)frames:F2} B/frame");
        return bytes == 0 ? 0 : 1;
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
