using Pelorin.Engine;

namespace Pelorin.Tests.EngineAudio;

/// <summary>A headless host over a temporary data folder (and, when asked, a temporary content folder).</summary>
sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(string? contentRoot = null)
    {
        DataDir = Directory.CreateTempSubdirectory("pelorin-av-").FullName;
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend, new HostOptions
        {
            FixedStepSeconds = 1.0 / 60,
            DataDir = DataDir,
            ContentRoot = contentRoot ?? ResourceLoader.DefaultContentRoot(),
        });
    }

    public string DataDir { get; }
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    /// <summary>Runs frames (with a short real pause each, for answers from other threads) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
