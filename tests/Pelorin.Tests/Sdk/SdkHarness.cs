using System.Numerics;
using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin.Tests.Sdk;

/// <summary>The SDK stand-ins keep process-wide state, so their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "Sdk";
}

/// <summary>
/// A headless host at a fixed 1/60 s step with the desktop SDK installed on settings built from the shipped
/// file plus the overrides a test gives; a fresh temporary data folder, removed on dispose.
/// </summary>
public sealed class SdkHarness : IDisposable
{
    public const double Step = 1.0 / 60.0;

    public SdkHarness(params (string Key, string Value)[] overrides) : this(null, overrides) { }

    /// <summary>A harness whose games services and analytics go through <paramref name="network"/>.</summary>
    public SdkHarness(HttpMessageHandler? network, params (string Key, string Value)[] overrides) : this(network, null, overrides) { }

    /// <summary>A harness whose SDK screens take their words from <paramref name="texts"/>.</summary>
    public SdkHarness(HttpMessageHandler? network, IOverlayTextSource? texts, params (string Key, string Value)[] overrides)
        : this(null, network, texts, overrides) { }

    /// <summary>A harness on <paramref name="dataDir"/>, which it leaves in place (a second start on the same folder).</summary>
    public static SdkHarness On(string dataDir, params (string Key, string Value)[] overrides) => new(dataDir, null, null, overrides);

    SdkHarness(string? dataDir, HttpMessageHandler? network, IOverlayTextSource? texts, (string Key, string Value)[] overrides)
    {
        Log.EchoToConsole = false;
        RandomSource.Reseed(99);
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pelorin-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend, new HostOptions { Width = 540, Height = 960, FixedStepSeconds = Step, DataDir = DataDir });
        Settings = ProductSettings.Load(Host.Resources.ContentRoot, null, new Dictionary<string, string?>());
        foreach (var (k, v) in overrides) Settings.Set(k, v);
        DesktopSdk.Install(Host, Settings, network, texts);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    readonly bool _ownsDataDir;

    public EngineHost Host { get; }
    public HeadlessBackend Backend { get; }
    public ProductSettings Settings { get; }
    public string DataDir { get; }
    public int MainThreadId { get; }
    public AdOverlay Overlay => DesktopSdk.Overlay!;
    public double Now => Host.Clock.RealTimeSinceStartup;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of simulated real time.</summary>
    public void Advance(double seconds) => Frames((int)Math.Ceiling(seconds / Step - 1e-9));

    /// <summary>Runs frames until <paramref name="done"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.RunFrame();
        }
        return done();
    }

    /// <summary>Runs frames (about one a millisecond of wall time) until <paramref name="done"/> holds, for answers that
    /// come over real HTTP; false after <paramref name="seconds"/> of wall time.</summary>
    public bool AwaitReal(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (done()) return true;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Clicks the centre of the overlay's close button (press one frame, release the next).</summary>
    public void ClickClose()
    {
        var r = Overlay.CloseButtonRect;
        Backend.InjectClick(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Frames(2);
    }

    public void Dispose()
    {
        DesktopSdk.Shutdown();
        Host.Dispose();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
