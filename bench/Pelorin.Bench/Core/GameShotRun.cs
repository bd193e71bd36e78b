using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>
/// What every screenshot probe of the booted game sets up: the output folder (PELORIN_SHOTS, else a
/// default), a fresh game session on a new data folder with seeded randomness, and a 540 × 960 window host; disposing
/// it starts a clean session and removes the data folder.
/// </summary>
sealed class GameShotRun : IDisposable
{
    GameShotRun(string outDir, string dataDir)
    {
        OutDir = outDir;
        DataDir = dataDir;
    }

    public string OutDir { get; }
    public string DataDir { get; }

    /// <summary>For probes marked <see cref="FrameProbeAttribute.NeedsDisplay"/>: the runner has checked the display.</summary>
    public static GameShotRun Open(string defaultOutDir, string name, int seed)
    {
        var outDir = Path.GetFullPath(Environment.GetEnvironmentVariable("PELORIN_SHOTS") ?? defaultOutDir);
        Directory.CreateDirectory(outDir);
        GameSession.Start();
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        RandomSource.Reseed(seed);
        return new GameShotRun(outDir, dataDir);
    }

    /// <summary>A window host on this run's data folder, stepping 1/60 s a frame.</summary>
    public EngineHost NewHost() => new(new RaylibBackend(), new HostOptions
    {
        Width = 540, Height = 960, FixedStepSeconds = 1 / 60.0, DataDir = DataDir,
    });

    /// <summary>Runs frames (real time passing for web answers) until <paramref name="condition"/> holds; false after <paramref name="frames"/>.</summary>
    public static bool Until(EngineHost host, Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs <paramref name="seconds"/> of game time at 60 frames a second.</summary>
    public static void Frames(EngineHost host, double seconds)
    {
        int n = Math.Max(1, (int)Math.Round(seconds * 60));
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    /// <summary>Saves the next frame as a PNG.</summary>
    public static void Capture(EngineHost host, string path)
    {
        host.CaptureNextFrame(path);
        host.RunFrame();
    }

    /// <summary>A touch on the middle of pit <paramref name="i"/>, through the touch message a tap sends.</summary>
    public static void Tap(ManEventListen flow, int i)
    {
        var p = flow._ManGameWnd!._Man3DCtrl![i]._Pos;
        MsgBus.SendVec3(MessageId.ManTouch, new System.Numerics.Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset));
    }

    public void Dispose()
    {
        GameSession.Start();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
