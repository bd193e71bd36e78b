using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>
/// What every screenshot probe of the booted game sets up: a display check, the output folder (PELORIN_SHOTS, else a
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

    /// <summary>Null (with the reason printed) when there is no display to draw in.</summary>
    public static GameShotRun? Open(string defaultOutDir, string name, int seed)
    {
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.WriteLine("no display; run under xvfb-run -a");
            return null;
        }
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

    public void Dispose()
    {
        GameSession.Start();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
