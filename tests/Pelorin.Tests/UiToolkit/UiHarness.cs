using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

/// <summary>The toolkit's process-wide parts (root, packages, tween clock) make these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UI toolkit";
}

/// <summary>A headless host with the UI root installed, a fixed 60 fps step, and the errors the run logged.</summary>
public sealed class UiHarness : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-ui-" + Guid.NewGuid().ToString("N"));
    readonly Action<string> _onError;

    public UiHarness(int width = 720, int height = 1280)
    {
        Log.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend, new HostOptions { Width = width, Height = height, FixedStepSeconds = 1 / 60.0, DataDir = _dir });
        Root = GRoot.Install(Host);
        _onError = e => Errors.Add(e);
        Log.ErrorLogged += _onError;
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }
    public GRoot Root { get; }
    public List<string> Errors { get; } = new();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60 - 1e-6));

    public static UIPackage? Load(string json, string path = "UI/Test") => UIPackage.AddPackageFromText(path, json);

    /// <summary>Makes a component of the test package and puts it on the root.</summary>
    public GComponent Show(string package, string name)
    {
        var com = (GComponent)UIPackage.CreateObject(package, name)!;
        Root.AddChild(com);
        return com;
    }

    public void Dispose()
    {
        Log.ErrorLogged -= _onError;
        Root.Uninstall();
        UIPackage.RemoveAllPackages();
        UILocalization.Reset();
        UIConfig.Reset();
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Time { get; set; }
    public float DeltaTime { get; set; }
    public double RealTimeSinceStartup => Time;
    public long FrameCount { get; set; }

    public void Advance(double seconds)
    {
        Time += seconds;
        DeltaTime = (float)seconds;
        FrameCount++;
    }
}
